using Mirrorspear.Engine;

namespace Mirrorspear.Game.Props;

/// <summary>A platform inside the arena that the spear sticks into like a wall.</summary>
public partial class Platform : Behaviour
{
    public Collider? platformCollider;

    protected override void Start() => RegisterPlatform();

    public void RegisterPlatform() { }
}
