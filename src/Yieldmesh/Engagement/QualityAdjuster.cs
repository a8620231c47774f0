/*
 * Grades the device and keeps rendering within what it can bear. Update drives it: it smooths the
 * frame time and, while both switches are on, runs a first-frame step and a timed assessment, and
 * the first-frame step also starts a repeating battery check that assesses again. Each assessment
 * goes through AdjustQualitySettings, which reads the memory, compares it and the last measured
 * frame rate with the thresholds and CurrentQuality, and hands one grade to Apply. Apply writes
 * the settings, then Graded stores the grade and tells the listener. While isBatteryLow is set,
 * battery saving rules and assessments return at once.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Grades the device by its free memory and frame rate and sets the rendering settings of that grade; it
/// only ever lowers the grade once set. Halves the resolution while the frame rate stays low, and saves
/// the battery when it runs low. A poor grade, with the settings' low-memory switch, stops the hub's
/// adverts and analytics.
/// </summary>
public sealed class QualityAdjuster : Behaviour
{
    /// <summary>
    /// Each thread has its own value here; Awake fills only that of the thread it runs on.
    /// </summary>
    [ThreadStatic] private static QualityAdjuster? _Instance;
    public bool EnableQualityAdjuster;
    public bool KeepCheckingQuality;
    /// <summary>
    /// Gates the lowered render scale, and also the muting of the sound in battery saving.
    /// </summary>
    public bool ChangeResolution;
    /// <summary>
    /// UnDefined is the only grade from which an assessment can reach UltraHigh, so it also means
    /// that nothing has been decided yet.
    /// </summary>
    public DeviceQualityLevel CurrentQuality = DeviceQualityLevel.UnDefined;
    public int totalMemory { get; private set; }
    public long usedMemory { get; private set; }
    public long availableMemory { get; private set; }
    public float checkInterval = 45f;
    public float lastCheckTime = 0f;
    public int minTargetFrameRate = 30;
    /// <summary>
    /// The four thresholds are in mebibytes and must rise in this order. A lower bound belongs to
    /// the better grade: on a first assessment with a good frame rate, 499 gives Poor, 999 Low,
    /// 1000 Medium, 2000 High and 3000 UltraHigh.
    /// </summary>
    public int PoorMemoryThreshold = 500;
    public int lowMemoryThreshold = 1000;
    public int mediumMemoryThreshold = 2000;
    public int highMemoryThreshold = 3000;
    public int width, height;
    /// <summary>
    /// Starts just above minTargetFrameRate, so assessments made before the first timed measurement
    /// are decided by memory alone and not by a rate nobody has measured.
    /// </summary>
    public int averageFrameRate = 31;
    public bool isBatteryLow;
    public bool DoOnce;
    public float deviceTemp;
    public Action<DeviceQualityLevel>? QualityChaged;
    /// <summary>
    /// Receives true when AdjustDynamicResolution lowers the scale and false when it restores it.
    /// </summary>
    public Action<bool>? ResolutionChanged;
    /// <summary>
    /// Set once Update has reported the current grade to the listener, so a listener added after
    /// the grading still hears it, but only once from there.
    /// </summary>
    private bool iscalled;
    public bool lowResolution;

    // The frame time smoothed over about a second of frames, in real time, so slow motion does not read as speed.
    private float smoothFrameTime = 1f / 60f;
    private bool lowMemorySubscribed;

    public static QualityAdjuster? Instance => HubObjects.Find(ref _Instance);

    protected override void Awake()
    {
        // A destroyed holder does not count, so a new instance may take its place; a second live
        // one removes its whole scene object, not just this component.
        if (_Instance is { isDestroyed: false } other && other != this)
        {
            Destroy(sceneObject);
            return;
        }
        _Instance = this;
        if (transform.parent is null) DontDestroyOnLoad(sceneObject);
    }

    protected override void Start()
    {
        // The full size that later halvings start from. While width is still 0, SetResolution
        // falls back to a scale of 1.
        width = Screen.width;
        height = Screen.height;
    }

    private void log(string msg) => Yieldmesh.LogIfHub("Quality Adjuster:: " + msg);

    /// <summary>
    /// Null while the hub or its services are missing; each reader brings its own fallback.
    /// </summary>
    private static IDevice? Device => Yieldmesh.Instance?.services?.Device;

    public DeviceQualityLevel getDeviceQuality() => CurrentQuality;

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // Each frame moves the average a twentieth of the way to the newest frame time, so one 0.2
        // s hitch at 60 frames a second lifts it only to about 0.026 s. This runs before the
        // switches are tested, so the average is already current when checking is turned on.
        if (dt > 0f) smoothFrameTime += (dt - smoothFrameTime) * 0.05f;
        if (!EnableQualityAdjuster || !KeepCheckingQuality) return;
        if (Time.time - lastCheckTime > checkInterval)
        {
            // The floor on the frame time keeps the division away from zero and the result at
            // 10000 or less; a smoothed 0.04 s gives 25.
            averageFrameRate = (int)Math.Round(1.0 / Math.Max(smoothFrameTime, 1e-4f), MidpointRounding.ToEven);
            log(string.Format(CultureInfo.InvariantCulture, "Average FPS: {0}", averageFrameRate));
            AdjustQualitySettings("IntervalCheckUpdated");
            lastCheckTime = Time.time;
        }
        if (!DoOnce)
        {
            DoOnce = true;
            AdjustQualitySettings("DoOnceUpdate");
            // CheckQualityAgain lets this step run again, so the earlier repetition is cancelled
            // first; otherwise the battery checks would pile up.
            CancelInvoke(nameof(CheckBatteryStatus));
            InvokeRepeating(nameof(CheckBatteryStatus), 0f, 70f);
            SubscribeLowMemory();
        }
        if (QualityChaged is not null && !iscalled)
        {
            iscalled = true;
            Run(() => QualityChaged(CurrentQuality), "Quality callback");
        }
    }

    /// <summary>One assessment: reads the memory, then sets the grade by the rule (downwards only once set).</summary>
    public void AdjustQualitySettings(string caller)
    {
        // Battery saving holds its own settings until CheckBatteryStatus clears the flag; without
        // this test a new grade would overwrite its frame rate.
        if (isBatteryLow) return;
        var device = Device;
        totalMemory = device?.SystemMemorySizeMb ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576);
        usedMemory = GC.GetTotalMemory(false) / 1048576;
        availableMemory = totalMemory - usedMemory;
        log(string.Format(CultureInfo.InvariantCulture, "Total Memory {0} Used Memory {1} Available Memory {2} from {3}", totalMemory, usedMemory, availableMemory, caller));
        long free = GetFreeRAM();
        // When the system cannot tell, free memory is estimated as the total less this process's
        // managed heap, which leaves out what other processes and native code use.
        availableMemory = free == -1 ? totalMemory - usedMemory : free;
        deviceTemp = GetDeviceTemperature();
        log(string.Format(CultureInfo.InvariantCulture,
            "Device Actual Total Memory is {0} and used memory is {1} and Available Memory is {2} Temprature is {3} and Current Quality is {4} and ChangeResolution value {5}",
            totalMemory, usedMemory, availableMemory, deviceTemp, CurrentQuality, B(ChangeResolution)));

        long m = availableMemory;
        int f = averageFrameRate;
        var q = CurrentQuality;
        if (m < PoorMemoryThreshold && q != DeviceQualityLevel.Poor)
        {
            SetPoorQuality();
            setFirebaseEvent("PoorQuality", m);
            log(string.Format(CultureInfo.InvariantCulture, "Applying poor-quality settings due to low memory {0} or FPS drop {1}.", m, f));
            AdjustDynamicResolution();
            return;
        }
        // Either cause is enough: with 1500 free but 25 frames a second, a Medium device still
        // drops to Low. Poor and Low are left out so that the grade is neither raised nor applied
        // twice.
        if ((m < lowMemoryThreshold || f < minTargetFrameRate) && q is not (DeviceQualityLevel.Poor or DeviceQualityLevel.Low))
        {
            SetLowQuality();
            setFirebaseEvent("LowQuality", m);
            log(string.Format(CultureInfo.InvariantCulture, "Applying low-quality settings due to low memory {0} or FPS drop {1}.", m, f));
            AdjustDynamicResolution();
            return;
        }
        // The "or" words belong to the pattern, so the memory range applies to all three grades.
        // With 1500 free, High falls to Medium, while Low stays Low because it is not listed.
        if (m >= lowMemoryThreshold && m < mediumMemoryThreshold && q is DeviceQualityLevel.High or DeviceQualityLevel.UltraHigh or DeviceQualityLevel.UnDefined)
        {
            SetMediumQuality();
            setFirebaseEvent("MedQuality", m);
            log("Applying medium-quality settings.");
        }
        else if (m >= mediumMemoryThreshold && m < highMemoryThreshold && q is DeviceQualityLevel.UltraHigh or DeviceQualityLevel.UnDefined)
        {
            SetHighQuality();
            setFirebaseEvent("HighQuality", m);
            log("Applying high-quality settings.");
        }
        else if (m >= highMemoryThreshold && q == DeviceQualityLevel.UnDefined)
        {
            SetUltraQuality();
            setFirebaseEvent("UltraQuality", m);
            log("Applying ultra-quality settings.");
        }
        else
        {
            log(string.Format(CultureInfo.InvariantCulture, "Quality Settings Remains Unchanged to {0} with Change Resolution Value {1}", CurrentQuality, B(ChangeResolution)));
        }
    }

    public void setFirebaseEvent(string eventName, long availableMemory)
    {
        if (!FirebaseManager.Instance.isFirebaseOkToUse()) return;
        try
        {
            // The parameter hides the property of the same name. The amount is cut to 32 bits
            // before being widened again, so a value beyond the int range would wrap.
            Yieldmesh.Instance?.services?.Firebase?.Analytics.LogEvent(eventName, "AvaileableMemory", (long)unchecked((int)availableMemory));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Exeption Logging Quality event {0}", e));
        }
    }

    /// <summary>Free memory in mebibytes as the system reports it; -1 when it cannot tell.</summary>
    public long GetFreeRAM()
    {
        try
        {
            // Thrown so that a missing device takes the same path as a failed reading: reported,
            // logged and answered with -1.
            var device = Device ?? throw new InvalidOperationException("the memory information is not available");
            return device.GetAvailableMemoryMb();
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log("Failed to get available RAM: " + e.Message);
            return -1;
        }
    }

    /// <summary>
    /// Returns -1 when there is no device or the reading fails. The assessment only logs the value;
    /// it has no part in choosing the grade.
    /// </summary>
    public float GetDeviceTemperature()
    {
        try
        {
            var device = Device ?? throw new InvalidOperationException("the battery service is not available");
            return device.BatteryTemperature;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Log.Error("Failed to get device temperature: " + e.Message);
            return -1f;
        }
    }

    /// <summary>The repeated battery check: a discharging battery under 20 % saves power, otherwise the grade is assessed again.</summary>
    public void CheckBatteryStatus()
    {
        // The repetition goes on while checking is off, but does nothing and leaves isBatteryLow
        // as it was.
        if (!KeepCheckingQuality) return;
        // No battery service reads as a full, charging battery, as a desktop has.
        var device = Device;
        var status = device?.BatteryStatus ?? BatteryStatus.Charging;
        float level = device?.BatteryLevel ?? 1f;
        if (status == BatteryStatus.Discharging && level < 0.2f)
        {
            isBatteryLow = true;
            EnableBatterySavingMode();
            log("Battery level is low. Enabling battery-saving mode.");
        }
        else
        {
            // Must be cleared before the assessment, which returns at once while the flag is set.
            isBatteryLow = false;
            AdjustQualitySettings("CheckBattery");
            log("Battery level is sufficient. Restoring standard quality settings.");
        }
    }

    public void EnableBatterySavingMode()
    {
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 30;
        if (ChangeResolution)
        {
            SetResolution(width / 2, height / 2);
            AudioListener.pause = true;
            AudioListener.volume = 0f;
        }
        log("Battery-saving mode enabled.");
    }

    public void AdjustDynamicResolution()
    {
        if (!ChangeResolution || isBatteryLow) return;
        int f = averageFrameRate;
        // The gap between the two limits stops the scale from flickering: with a target of 30 it
        // halves below 25, restores above 30, and from 25 to 30 stays as it is.
        if (f < minTargetFrameRate - 5 && !lowResolution)
        {
            // The scale comes from the widths alone: 1080 gives 540 / 1080 = 0.5.
            SetResolution(width / 2, height / 2);
            log(string.Format(CultureInfo.InvariantCulture, "Lowering resolution for SRP to {0}x{1}", width / 2, height / 2));
            lowResolution = true;
            if (ResolutionChanged is { } lowered) Run(() => lowered(true), "Resolution callback");
        }
        else if (f > minTargetFrameRate && lowResolution)
        {
            SetResolution(width, height);
            log("Restoring resolution for SRP to native resolution.");
            lowResolution = false;
            if (ResolutionChanged is { } restored) Run(() => restored(false), "Resolution callback");
        }
    }

    // The window keeps its size (and is not made full screen on a desktop): the scene is drawn at the lower
    // resolution and scaled up, as a phone's lowered surface is.
    private void SetResolution(int w, int h)
        => QualitySettings.renderScale = width > 0 ? Math.Clamp(w / (float)width, 0.1f, 1f) : 1f;

    public void SetPoorQuality()
    {
        Apply(DeviceQualityLevel.Poor, ShadowQuality.Disable, null, 0f, 0f, 0, 3, AnisotropicFiltering.Disable, 0, 30);
        log("Setting POOR QUALITY...");
    }

    /// <summary>
    /// Differs from Poor only in the grade and the mipmap limit, which is left as it stands.
    /// </summary>
    public void SetLowQuality()
        => Apply(DeviceQualityLevel.Low, ShadowQuality.Disable, null, 0f, 0f, 0, null, AnisotropicFiltering.Disable, 0, 30);

    public void SetMediumQuality()
        => Apply(DeviceQualityLevel.Medium, ShadowQuality.All, ShadowResolution.Medium, 10f, 1f, 2, null, AnisotropicFiltering.ForceEnable, 0, 45);

    public void SetHighQuality()
        => Apply(DeviceQualityLevel.High, ShadowQuality.All, ShadowResolution.High, 20f, 0.5f, 2, 1, AnisotropicFiltering.ForceEnable, 2, 60);

    public void SetUltraQuality()
        => Apply(DeviceQualityLevel.UltraHigh, ShadowQuality.All, ShadowResolution.VeryHigh, 30f, 0.1f, 4, null, AnisotropicFiltering.ForceEnable, 2, 60);

    /// <summary>
    /// One grade's rendering settings, then the grade itself. A null resolution or mipmap limit leaves that
    /// setting as it stands (the grades without shadows have no resolution to choose).
    /// </summary>
    private void Apply(DeviceQualityLevel level, ShadowQuality shadows, ShadowResolution? shadowResolution, float shadowDistance,
        float shadowNearPlaneOffset, int shadowCascades, int? mipmapLimit, AnisotropicFiltering anisotropic, int antiAliasing, int frameRate)
    {
        QualitySettings.shadows = shadows;
        if (shadowResolution is { } resolution) QualitySettings.shadowResolution = resolution;
        QualitySettings.shadowDistance = shadowDistance;
        QualitySettings.shadowNearPlaneOffset = shadowNearPlaneOffset;
        QualitySettings.shadowCascades = shadowCascades;
        if (mipmapLimit is { } limit) QualitySettings.globalTextureMipmapLimit = limit;
        QualitySettings.anisotropicFiltering = anisotropic;
        QualitySettings.antiAliasing = antiAliasing;
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = frameRate;
        // Comes last, so a listener finds the new settings already in place.
        Graded(level);
    }

    private void Graded(DeviceQualityLevel level)
    {
        // Stored before the callback, so a listener that calls getDeviceQuality gets the new
        // grade. iscalled is not touched here, so a listener present from the start can hear the
        // first grade twice, here and from Update, and must bear the repeat.
        CurrentQuality = level;
        if (QualityChaged is { } changed) Run(() => changed(level), "Quality callback");
    }

    /// <summary>The platform's low-memory warning: low quality at once, memory given back, and no second warning until the first-frame step runs again.</summary>
    protected override void OnLowMemory()
    {
        // Nothing is heard before the first-frame step has run, so an adjuster that was never
        // switched on leaves the settings alone.
        if (!lowMemorySubscribed) return;
        lowMemorySubscribed = false;
        Log.Info("Low memory warning received.");
        SetLowQuality();
        GC.Collect();
    }

    /// <summary>
    /// The next Update with both switches on reports the current grade to the listener once more.
    /// </summary>
    public void resetCustomActionCallBack() => iscalled = false;

    /// <summary>
    /// The first-frame step runs again at the next Update with both switches on. CurrentQuality is
    /// kept, so that assessment can lower the grade but not raise it.
    /// </summary>
    public void CheckQualityAgain() => DoOnce = false;

    // The warning is heard from the first-frame step on, once.
    private void SubscribeLowMemory() => lowMemorySubscribed = true;

    private static void Run(Action callback, string what)
    {
        // An exception from a listener ends here; let through, it would cut the assessment short
        // before its event, its log and the resolution step.
        try { callback(); }
        catch (Exception e) { Yieldmesh.ReportException(e); Yieldmesh.LogIfHub("Exception in " + what + ": " + e.Message); }
    }

    private static string B(bool b) => b ? "True" : "False";
}
