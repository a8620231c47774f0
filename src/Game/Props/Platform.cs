using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Props;

/// <summary>A platform inside the arena that the spear sticks into like a wall.</summary>
public class Platform : Behaviour
{
    public Collider? platformCollider;

    protected override void Start() => RegisterPlatform();

    public void RegisterPlatform()
    {
        var list = GameManager.instance?.spearMovementScript?.AllWallsColliders;
        if (platformCollider is not null && list is not null && !list.Contains(platformCollider)) list.Add(platformCollider);
    }
}
