namespace Mirrorspear.Yieldmesh;

/// <summary>The device's grade; <see cref="Poor"/> stops advertising and analytics when the settings say so.</summary>
public enum DeviceQualityLevel
{
    Poor = 0,
    Medium = 1,
    High = 2,
}
