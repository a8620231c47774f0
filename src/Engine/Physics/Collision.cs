namespace Mirrorspear.Engine;

/// <summary>Placeholder; the physics layer replaces this file.</summary>
public sealed class Collision
{
    public Collider? collider { get; init; }
}
