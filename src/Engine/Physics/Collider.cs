namespace Mirrorspear.Engine;

/// <summary>Placeholder; the physics layer replaces this file.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
}
