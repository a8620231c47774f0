/*
 * Gives the flow tests a game without a screen: a hub that writes down the calls it receives, and
 * a fixture that starts a GameManager on a headless host. The fixture's constructor installs the
 * hub in the static HubBridge.hub, stores the starting level and takes one step, so a test begins
 * after the manager's first frame. The hub and the current host are shared through statics, so a
 * fixture has to be disposed before another test sets up its own.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;

namespace Mirrorspear.Game.Tests.Flow;

/// <summary>Records what the game asks of the hub.</summary>
internal sealed class RecordingHub : IAdvertHub
{
    public readonly List<string> Requests = [];
    public readonly List<string> Events = [];

    public void ShowBanner(HubBridge.Placeholders placeholder, string subPlaceholder, HubBridge.AdSize admobSize,
        HubBridge.AdPosition admobPosition, HubBridge.BannerPosition maxPosition, bool expandable)
        => Requests.Add($"ShowBanner {placeholder} '{subPlaceholder}' {admobSize} {admobPosition} {maxPosition} {expandable}");

    /// <summary>
    /// Answers true as if the ad had come up, but never invokes closed; the record only tells
    /// whether a callback was passed.
    /// </summary>
    public bool ShowInterestitial(HubBridge.Placeholders placeholder, string? subPlaceholder, Action? closed)
    {
        Requests.Add($"ShowInterestitial {placeholder} {subPlaceholder ?? "null"} {(closed is null ? "no callback" : "callback")}");
        return true;
    }

    public void showRewardedVideoAds(HubBridge.Placeholders placeholder, string subPlaceholder, Action? completed, Action? failed)
        => Requests.Add($"showRewardedVideoAds {placeholder}");

    public void logEvent(string eventName) => Events.Add(eventName);

    /// <summary>The level at which this hub brings up its rating dialog (none by default).</summary>
    public int RatingLevel = -1;
    public readonly List<int> RatingOffers = [];
    public readonly List<string> Progress = [];

    /// <summary>
    /// The offer is recorded before the answer, so a test also sees the offers this hub turns down.
    /// </summary>
    public bool ShowRateUsDialog(int level)
    {
        RatingOffers.Add(level);
        return level == RatingLevel;
    }

    public void logLevelProgression(bool completed, int level) => Progress.Add((completed ? "Complete " : "Start ") + level);

    public readonly List<string> PowerUps = [];

    public void logPowerUpUsage(int slot, string gameName) => PowerUps.Add(slot + " " + gameName);
}

/// <summary>A headless engine with a game manager over plain level templates (no set-up behaviour, so the
/// tests drive the transitions themselves) and a hub that records.</summary>
internal sealed class FlowFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingHub Hub = new();
    public readonly GameManager Game;
    public readonly SceneObject[] Templates;

    public FlowFixture(int templates = 3, int storedLevel = 0, bool load = true, Action<GameManager>? configure = null)
    {
        Host = new HeadlessHost().MakeCurrent();
        HubBridge.hub = Hub;
        // A fixed seed makes random choices repeat from run to run.
        Engine.Random.InitState(1234);
        PlayerUtilites.CurrentLevel = storedLevel;
        Templates = new SceneObject[templates];
        for (int i = 0; i < templates; i++) Templates[i] = SceneObject.CreateTemplate("Template " + i);
        var go = new SceneObject("GameManager");
        Game = go.AddComponent<GameManager>();
        Game.Levels = Templates;
        Game.DontSpwanLevelWhileDeveloping = !load;
        // Runs after the fixture's own settings and before the first step, so a test can override
        // them in time for the level load.
        configure?.Invoke(Game);
        Host.Step();
    }

    /// <summary>
    /// Counts by prefix: "LevelStart" matches both LevelStart1 and LevelStart2.
    /// </summary>
    public int LevelEvents(string name) => Hub.Events.Count(e => e.StartsWith(name, StringComparison.Ordinal));

    public void Dispose()
    {
        HubBridge.hub = null;
        Host.Dispose();
    }
}
