using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// The services' frame step, on a scene object that survives scene loads: delivers the answers that are
/// due, keeps the overlay's countdowns and the engine's reachability flag current, and fires due
/// notifications.
/// </summary>
public sealed class ServicesDriver : Behaviour
{
    internal PlatformServices? services;

    protected override void Update() => services?.Step();
}
