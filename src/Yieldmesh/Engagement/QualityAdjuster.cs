namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The device-quality adjuster's switches and its current grade. The grading itself belongs to the
/// quality work; the hub only reads whether it is on and whether the device is poor.
/// </summary>
public sealed class QualityAdjuster
{
    public static QualityAdjuster Instance => PerEngine<QualityAdjuster>.Get();

    public bool EnableQualityAdjuster;
    public bool KeepCheckingQuality;
    public bool ChangeResolution;
    public DeviceQualityLevel CurrentQuality = DeviceQualityLevel.High;

    public void AdjustQualitySettings(string callingPlace) => Yieldmesh.LogIfHub("Quality Adjuster:: Adjusting quality from " + callingPlace);
}
