namespace Mirrorspear.Yieldmesh;

/// <summary>The device's grade; <see cref="Poor"/> stops advertising and analytics when the settings say so.</summary>
public enum DeviceQualityLevel
{
    Poor = 1,
    Low = 2,
    Medium = 3,
    High = 4,
    UltraHigh = 5,
    UnDefined = 6,
}
