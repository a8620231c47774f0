namespace Mirrorspear.Engine;

/// <summary>
/// A behaviour that poses the objects under it (the animator). While one is enabled on an object or
/// its parents, rigid bodies there are driven (kinematic); disabling it lets them fall free.
/// </summary>
public abstract class PoseDriver : Behaviour
{
}
