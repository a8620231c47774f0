using System.Collections;
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The bridge to the second analytics and remote-configuration service, on its own object that the hub
/// switches on after the scene switch when the service is wanted. It starts the library, fetches the
/// remote configurations (retrying while the library is still starting) and hands them to the game, and
/// turns the hub's analytics calls into the service's custom and advert events.
/// </summary>
public sealed partial class ByteBrewHelper : Behaviour
{
    [ThreadStatic] private static ByteBrewHelper? _Instance;

    /// <summary>The live bridge, or null while its object has never been switched on (or the service is off).</summary>
    public static ByteBrewHelper? Instance => _Instance is { isDestroyed: false } i ? i : null;

    public int totalInterestitialAds = 0;
    public int totalRewardedVideoAds = 0;
    public int currentLevelNumber = -1;
    public string currentLevelType = "Default";
    public string currentLevelStatus = "Default";
    public DateTime LevelStartTime = HubClock.Now;
    public int retryCounter = 0;
    public Action? customRemoteValuesMethod;
    private Routine? CR_retryConfig;

    /// <summary>Retries of the remote fetch while the library starts, and the seconds between them.</summary>
    public const int MaxRetries = 11;
    public const float RetryDelaySeconds = 3f;

    private static Yieldmesh? Hub => Yieldmesh.Instance;
    private static IByteBrew? Library => Hub?.services?.ByteBrew;
    private static bool Enabled => Hub?.EnableByteBrew ?? false;

    /// <summary>The bridge's own lines, written whatever the hub's log switch says.</summary>
    private static void BBLog(string msg) => Log.Info("Yieldmesh BB:: " + msg);

    private static bool Disabled(string suffix)
    {
        if (Enabled) return false;
        BBLog("Bytebrew is DISABLED from Yieldmesh Prefab, Make sure you have enabled it before using" + suffix);
        return true;
    }

    private static void Fail(string format, Exception e) => BBLog(string.Format(CultureInfo.InvariantCulture, format, e));

    protected override void Awake()
    {
        try
        {
            if (Disabled(". Awake")) return;
            if (Instance is { } other && other != this)
            {
                Destroy(sceneObject);
                return;
            }
            _Instance = this;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB Awake {0}", e);
        }
    }

    protected override void Start()
    {
        try
        {
            if (Disabled(" Start.")) return;
            Library?.InitializeByteBrew();
            fetchByteBrewRemoteConfig();
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB Start {0}", e);
        }
    }

    /// <summary>Keeps the game's callback for the arrival of the remote configurations.</summary>
    public void setRemoteConfigOnSuccess(Action SuccessMethod)
    {
        try
        {
            if (Disabled(" setRemoteConfigOnSuccess.")) return;
            customRemoteValuesMethod = SuccessMethod;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB SetremoteConfig {0}", e);
        }
    }

    /// <summary>Asks for the remote configurations once the library has started; until then retries every 3 s, at most 11 times, online only.</summary>
    public void fetchByteBrewRemoteConfig()
    {
        try
        {
            if (!Enabled)
            {
                BBLog("Bytebrew is DISABLED from Yieldmesh Prefab. Enable it before using. FetchByteBrew");
                return;
            }
            var library = Library;
            if (library is not null && library.IsByteBrewInitialized())
            {
                BBLog("Fetching Byte Brew Remote Values");
                library.RemoteConfigsUpdated(OnRemoteConfigsUpdated);
                StopRetry();
                return;
            }
            BBLog("Remote fetch failed. Retrying...");
            if ((Hub?.checkForInternetOnly() ?? false) && retryCounter < MaxRetries)
            {
                retryCounter++;
                StopRetry();
                CR_retryConfig = StartRoutine(retryConfig());
            }
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in fetchByteBrewRemoteConfig: {0}", e);
        }
    }

    // Real time: the kill camera's slow motion must not stretch the retries.
    public IEnumerator retryConfig()
    {
        yield return Wait.Realtime(RetryDelaySeconds);
        CR_retryConfig = null;
        fetchByteBrewRemoteConfig();
    }

    private void StopRetry()
    {
        if (CR_retryConfig is null) return;
        StopRoutine(CR_retryConfig);
        CR_retryConfig = null;
    }

    private void OnRemoteConfigsUpdated()
    {
        BBLog("Byte Brew Update Started");
        if (customRemoteValuesMethod is not null)
        {
            try { customRemoteValuesMethod(); }
            catch (Exception e) { Yieldmesh.ReportException(e); Fail("Error in BB remote values callback {0}", e); }
        }
        else
        {
            BBLog("Bytebrew Remote Values are not set.");
        }
        BBLog("Byte Brew Update End");
    }

    /// <summary>A remote configuration value the service sent, or <paramref name="defaultValue"/>.</summary>
    public string getRemoteConfigForKey(string key, string defaultValue)
    {
        try
        {
            return Library?.GetRemoteConfigForKey(key, defaultValue) ?? defaultValue;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB getRemoteConfigForKey {0}", e);
            return defaultValue;
        }
    }

    /// <summary>Whether the library has finished starting; when not, it is asked to start again.</summary>
    public bool isByteBrewInitialized()
    {
        try
        {
            if (Disabled(". isByteBrewInitialized")) return false;
            var library = Library;
            if (library is null) return false;
            if (library.IsByteBrewInitialized()) return true;
            library.InitializeByteBrew();
            return false;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB isByteBrewInitialized {0}", e);
            return false;
        }
    }

    /// <summary>Counts a paid full-screen advert toward the current level's figures.</summary>
    public void AdWatched(AdFormats adFormat)
    {
        try
        {
            if (Disabled(" AdWatched.")) return;
            if (adFormat is AdFormats.RewardedVideo or AdFormats.RewardedInterestitial) totalRewardedVideoAds++;
            else if (adFormat == AdFormats.Interestitial) totalInterestitialAds++;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB AdWatched {0}", e);
        }
    }

    public void ResetAds()
    {
        try
        {
            if (Disabled(". ResetAds")) return;
            totalInterestitialAds = 0;
            totalRewardedVideoAds = 0;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB ResetAds {0}", e);
        }
    }

    /// <summary>Seconds since the current level started, on the local clock.</summary>
    public double TimeTakenInSeconds => (HubClock.Now - LevelStartTime).TotalSeconds;

    public void initializeForiOS() { }
}
