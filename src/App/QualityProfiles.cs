using Mirrorspear.Engine;
using Mirrorspear.Services;
using Mirrorspear.Yieldmesh;

namespace Mirrorspear.App;

/// <summary>
/// <c>--quality-profile</c>: the simulated device reads the free memory of one of the quality adjuster's
/// grades for the whole run, and the adjuster is graded so at the first frame, so a scene without the hub
/// draws at that grade too. The hub's own assessments read the same memory and keep the grade.
/// </summary>
internal static class QualityProfiles
{
    public static readonly string[] Names = ["poor", "low", "medium", "high", "ultra"];

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>Free memory inside the adjuster's band for each grade (its limits are 500, 1000, 2000 and 3000 MB).</summary>
    public static long FreeMemoryMb(string name) => name switch
    {
        "poor" => 400,
        "low" => 800,
        "medium" => 1500,
        "high" => 2500,
        _ => 4000,
    };

    public static void Apply(PlatformServices services, string name)
    {
        var memory = services.Settings.Memory;
        memory.Real = false;
        memory.AvailableMb = FreeMemoryMb(name);
        memory.TotalMb = (int)Math.Max(memory.TotalMb, memory.AvailableMb + 1024);
        var holder = new SceneObject("Quality Profile");
        EngineObject.DontDestroyOnLoad(holder);
        holder.AddComponent<QualityProfileGrade>().profile = name;
    }
}

/// <summary>Grades the quality adjuster (the hub's, or one of its own where the scene has no hub) at the first frame.</summary>
internal sealed class QualityProfileGrade : Behaviour
{
    public string profile = "high";

    protected override void Start()
    {
        var adjuster = QualityAdjuster.Instance;
        if (adjuster is null)
        {
            var holder = new SceneObject("QualityAdjuster");
            adjuster = holder.AddComponent<QualityAdjuster>();
        }
        switch (profile)
        {
            case "poor": adjuster.SetPoorQuality(); break;
            case "low": adjuster.SetLowQuality(); break;
            case "medium": adjuster.SetMediumQuality(); break;
            case "high": adjuster.SetHighQuality(); break;
            default: adjuster.SetUltraQuality(); break;
        }
        Log.Info($"Quality profile '{profile}': graded {adjuster.CurrentQuality}.");
        Destroy(sceneObject);
    }
}
