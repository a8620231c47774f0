/*
 * Registers the wall's collider whenever the component is enabled, so the collider and wallType
 * must be in place by then; PropBuilder builds walls switched off for this reason.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Props;

/// <summary>One arena wall: fills the game manager's slot for its side and the spear's surface list.</summary>
public class WallCollider : Behaviour
{
    public enum WallType { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public WallType wallType;

    protected override void OnEnable() => WallColliding();

    public void WallColliding()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var own = GetComponent<Collider>();
        // The last wall enabled for a side takes over that side's slot.
        switch (wallType)
        {
            case WallType.Left: gm.LeftWallCollider = own; break;
            case WallType.Right: gm.RightWallCollider = own; break;
            case WallType.Top: gm.TopWallCollider = own; break;
            case WallType.Bottom: gm.BottomWallCollider = own; break;
        }
        var list = gm.spearMovementScript?.AllWallsColliders;
        // Enabling runs this again, so the Contains check prevents a duplicate entry.
        if (own is not null && list is not null && !list.Contains(own)) list.Add(own);
    }
}
