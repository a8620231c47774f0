namespace Mirrorspear.Engine;

/// <summary>Placeholder; the physics layer replaces this file. The frame loop calls these.</summary>
internal sealed class PhysicsWorld
{
    public PhysicsWorld(EngineRuntime runtime) { }

    /// <summary>One fixed step of <paramref name="dt"/> game seconds, with contact and trigger callbacks.</summary>
    public void Step(float dt) { }

    public void Dispose() { }
}
