using Mirrorspear.Engine;

namespace Mirrorspear.Game.Props;

/// <summary>One arena wall: fills the game manager's slot for its side and the spear's surface list.</summary>
public partial class WallCollider : Behaviour
{
    public enum WallType { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public WallType wallType;

    protected override void OnEnable() => WallColliding();

    public void WallColliding() { }
}
