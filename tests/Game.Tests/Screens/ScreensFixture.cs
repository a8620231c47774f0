using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Tests.Screens;

/// <summary>The game's singletons are process statics: these tests run alone, never beside other classes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSingletons
{
    public const string Name = "Game singletons";
}

/// <summary>A stand-in hub that answers every rewarded request the way a test chooses, a frame later, as the real one does.</summary>
public sealed class FakeHub : IAdvertHub
{
    public enum Outcome { Watched, Failed, ClosedEarly }

    public Outcome rewarded = Outcome.Watched;
    public readonly List<string> calls = [];
    public readonly List<string> events = [];

    public void ShowBanner(HubBridge.Placeholders placeholder, string subPlaceholder, HubBridge.AdSize admobSize,
        HubBridge.AdPosition admobPosition, HubBridge.BannerPosition maxPosition, bool expandable)
        => calls.Add($"ShowBanner {placeholder} '{subPlaceholder}'");

    public bool ShowInterestitial(HubBridge.Placeholders placeholder, string? subPlaceholder, Action? closed)
    {
        calls.Add($"ShowInterestitial {placeholder} {subPlaceholder ?? "null"}");
        return true;
    }

    public void showRewardedVideoAds(HubBridge.Placeholders placeholder, string subPlaceholder, Action? completed, Action? failed)
    {
        calls.Add($"showRewardedVideoAds {placeholder} '{subPlaceholder}'");
        var answer = rewarded switch
        {
            Outcome.Watched => completed,
            Outcome.Failed => failed,
            _ => null, // closed before the end: no reward, no failure
        };
        if (answer is not null) Tweens.DelayedCall(0f, answer);
    }

    public void logEvent(string eventName) => events.Add(eventName);
}

/// <summary>A headless engine with the game's sounds and screens, and a game manager that loads no level.</summary>
internal sealed class ScreensFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AudioManager Audio;
    public readonly UIController Ui;
    public readonly GameManager Game;

    public ScreensFixture(IAdvertHub? hub = null, string? dataPath = null)
    {
        Host = new HeadlessHost(dataPath: dataPath);
        HubBridge.hub = hub;
        HubBridge.ResetReport();
        var gm = new SceneObject("GameManager");
        gm.SetActive(false);
        Game = gm.AddComponent<GameManager>();
        Game.DontSpwanLevelWhileDeveloping = true;
        gm.SetActive(true);
        Audio = GameAudio.Build();
        Ui = GameScreens.Build();
        GameWiring.Connect(Game, null, Ui, Audio);
        Host.Step(2);
    }

    /// <summary>The centre of an element on the screen, for clicks.</summary>
    public static System.Numerics.Vector2 CentreOf(SceneObject so) => so.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>Clicks the button of a chunky, round or text button object (its face carries the button).</summary>
    public void Press(SceneObject buttonRoot)
    {
        var button = buttonRoot.GetComponentInChildren<Button>() ?? throw new InvalidOperationException(buttonRoot.name + " has no button");
        Host.Click(CentreOf(button.sceneObject));
    }

    public SceneObject Find(string path) => Ui.transform.Find(path)?.sceneObject ?? throw new InvalidOperationException("no " + path);

    public void Dispose()
    {
        HubBridge.hub = null;
        Host.Dispose();
    }
}
