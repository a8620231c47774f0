using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Props;

/// <summary>
/// A mirror that turns the spear. A <see cref="MirrorType.Vertical"/> mirror turns the spear's vertical
/// motion back (its plate lies flat); a <see cref="MirrorType.Horizontal"/> one turns the sideways motion back.
/// </summary>
public class Mirror : Behaviour
{
    public enum MirrorType { Vertical = 0, Horizontal = 1 }

    public Collider? mirrorCollider;
    public MirrorType mirrorType;

    protected override void Start() => RegisterMirror();

    public void RegisterMirror()
    {
        Log.Info("Registering Mirror to GameManager");
        var gm = GameManager.instance;
        if (gm is null) return;
        if (!gm.CurrentLevelMirrors.Contains(this)) gm.CurrentLevelMirrors.Add(this);
        var list = gm.spearMovementScript?.AllWallsColliders;
        if (mirrorCollider is not null && list is not null && !list.Contains(mirrorCollider)) list.Add(mirrorCollider);
    }

    public void UnregisterMirror()
    {
        Log.Info("Unregistering Mirror from GameManager");
        var gm = GameManager.instance;
        if (gm is null) return;
        gm.CurrentLevelMirrors.Remove(this);
        if (mirrorCollider is not null) gm.spearMovementScript?.AllWallsColliders.Remove(mirrorCollider);
    }
}
