using Mirrorspear.Engine;

namespace Mirrorspear.Game.Props;

/// <summary>A mirror that turns the spear; vertical ones flip its vertical motion, horizontal ones its sideways motion.</summary>
public partial class Mirror : Behaviour
{
    public enum MirrorType { Vertical = 0, Horizontal = 1 }

    public Collider? mirrorCollider;
    public MirrorType mirrorType;

    protected override void Start() => RegisterMirror();

    public void RegisterMirror() { }

    public void UnregisterMirror() { }
}
