/*
 * Makes one advert request under one refusing condition per case and checks the message, the
 * screen, the callback and the remembered placeholder. A row of Cases names the gate and the
 * request: Document edits the settings for that gate, the test starts a run in the matching state,
 * and Ask sends the request. Memory then reads back what the hub kept, to be compared with the
 * placeholder from Slot that Ask passed in. The gate and request names are plain strings shared by
 * these helpers, so a new one must be added wherever it is matched.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>
/// Each advert request of the game against the hub's gates: offline, switched off in the document, a later
/// start session, asked for before the hub initialised. Each refusal says why in its own line, shows
/// nothing, and remembers the request's placeholder only where the gate comes after the memory.
/// </summary>
public class RequestGateTests
{
    private const string NotInitialized = "!!!!SDK is not Initialized. Make sure you have called init funtion.!!!";

    /// <summary>
    /// Each request that keeps a memory has its own placeholder, so a value stored under the wrong
    /// request would show. None of them may be Default, because that is what an untouched memory
    /// holds.
    /// </summary>
    private static Yieldmesh.Placeholders Slot(string request) => request switch
    {
        "banner" => Yieldmesh.Placeholders.GamePlay,
        "bigbanner" => Yieldmesh.Placeholders.Shop,
        "inter" => Yieldmesh.Placeholders.LevelComplete,
        "rv" => Yieldmesh.Placeholders.Reward,
        "rvinter" => Yieldmesh.Placeholders.Selection1,
        _ => Yieldmesh.Placeholders.Default,
    };

    /// <summary>
    /// Only the interstitial call has its result checked, and it must be false in every case. The
    /// banner requests take no callback, so done stays unused for them. An unknown name throws, so
    /// a mistyped row fails instead of passing without a request.
    /// </summary>
    private static void Ask(Yieldmesh hub, string request, Action done)
    {
        switch (request)
        {
            case "banner": hub.ShowBanner(Slot(request), "sub", AdSize.Banner, AdPosition.Bottom, BannerPosition.BottomCenter, false); break;
            case "bigbanner": hub.showBigBanner(Slot(request), "sub", AdPosition.Bottom, AdViewPosition.BottomCenter); break;
            case "second": hub.showSecondBanner(AdSize.Banner, AdPosition.Top, BannerPosition.TopCenter); break;
            case "inter": Assert.False(hub.ShowInterestitial(Slot(request), "sub", done)); break;
            case "rv": hub.showRewardedVideoAds(Slot(request), "sub", done); break;
            case "rvinter": hub.showRVInter(Slot(request), "sub", done); break;
            default: throw new ArgumentOutOfRangeException(nameof(request));
        }
    }

    /// <summary>The request's remembered placeholder and sub-placeholder, or null for a request that keeps none.</summary>
    private static (Yieldmesh.Placeholders, string)? Memory(Yieldmesh hub, string request) => request switch
    {
        "banner" => (hub.Placeholder_Banner, hub.banner_subPlaceholder),
        "bigbanner" => (hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder),
        "inter" => (hub.Placeholder_Inter, hub.Inter_subPlaceholder),
        "rv" => (hub.Placeholder_RV, hub.RV_subPlaceholder),
        "rvinter" => (hub.Placeholder_RVInter, hub.RVInter_subPlaceholder),
        _ => null,
    };

    /// <summary>
    /// Only the "disabled" and "session" gates change the settings; for the other gates the base
    /// document is used as it is, and the refusal comes from the state of the run.
    /// </summary>
    private static string Document(string gate) => Docs.Edit(d =>
    {
        var banners = new[] { "SimpleBanner", "MedRect", "DoubleBanners" };
        if (gate == "disabled")
        {
            foreach (var r in banners) d.Record("BannerAds", r)["Enabled"] = false;
            d.Record("LevelComplete", "Inter")["Enabled"] = false;
            d.Record("Reward", "RV")["Enabled"] = false;
            d.Record("RVInters", "RVInter")["Enabled"] = false;
        }
        else if (gate == "session")
        {
            foreach (var r in banners)
            {
                // Switched on explicitly, since a disabled record would be refused with a
                // different line before its session number mattered.
                d.Record("BannerAds", r)["Enabled"] = true;
                d.Record("BannerAds", r)["Network"] = 1;
                // The test's run is session 1, so a start session of 2 refuses the request; the
                // log shows the pair as "2/1".
                d.Record("BannerAds", r)["StartFromSession"] = 2;
            }
            d.Record("LevelComplete", "Inter")["StartFromSession"] = 2;
        }
    });

    /// <summary>
    /// The last column shows whether a gate comes before or after the hub stores the placeholder.
    /// Offline, the interstitial is remembered when the request gets as far as the modules, but not
    /// when the connectivity check stops it first; the rewarded requests are remembered in both.
    /// The toasts differ only in the capitals of "internet connection", and those swap between the
    /// two offline gates, so the exact text tells which path refused.
    /// </summary>
    public static TheoryData<string, string, string, bool> Cases => new()
    {
        // gate, request, the line (hub prefix left out; "toast:" for a message to the player), remembered
        { "offline", "banner", "No Internet to Show Banner Ads", false },
        { "offline", "bigbanner", "No Internet to Show MRect Banner Ads", false },
        { "offline", "second", "No Internet to Show Double Banner Ads", false },
        // Offline with the no-internet check off, full-screen requests go on to modules that have nothing.
        { "offline", "inter", "Max Inter Ad Failed to Show.", true },
        { "offline", "rv", "toast:Rewarded Videos are Not Available. Check your internet connection.", true },
        { "offline", "rvinter", "toast:Rewarded Videos are Not Available. Check your Internet Connection.", true },
        // With the check on, the connectivity gate stops them (and opens the no-internet dialog).
        { "offline-check", "inter", "No Internet to Show Inter Ads", false },
        { "offline-check", "rv", "toast:Rewarded Videos are Not Available. Check your Internet Connection.", true },
        { "offline-check", "rvinter", "toast:Rewarded Videos are Not Available. Check your internet connection.", true },
        { "disabled", "banner", "Banners are Disabled from Json", true },
        { "disabled", "bigbanner", "MedRect are Disabled from Json", true },
        { "disabled", "second", "Double Banners Cant be Shown as they are Disabled.", false },
        { "disabled", "inter", "Inter are Disabled from Json for Placeholder: LevelComplete", true },
        { "disabled", "rv", "RV are Disabled from Json for Placeholder: Reward", true },
        { "disabled", "rvinter", "Rewarded Inters are Nor Admob or They are Not Enabled.", true },
        { "session", "banner", "Banners Cannot be Shown Due to Session Number.2/1", true },
        { "session", "bigbanner", "MedRect Cannot be Shown Due to Session Number.", true },
        { "session", "second", "Double Banners Cannot be Shown Due to Session Number.2/1", false },
        { "session", "inter", "Inters Cannot be Shown Due to Session Number. 2/1", true },
        { "early", "bigbanner", NotInitialized, true },
        { "early", "inter", NotInitialized, true },
        { "early", "rv", NotInitialized, true },
        { "early", "rvinter", NotInitialized, true },
    };

    /// <summary>
    /// For "session" with "inter", the document sets the start session to 2, the run reaches the
    /// game in session 1, the request returns false and logs "2/1", and the memory holds
    /// LevelComplete with "sub".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_refused_request_says_why_shows_nothing_and_remembers_only_past_its_memory(string gate, string request, string line, bool remembered)
    {
        string doc = Document(gate);
        bool offline = gate.StartsWith("offline", StringComparison.Ordinal);
        // The scene is not loaded yet, so the preference below can be set before the hub starts.
        // The document is passed both locally and as the fetched value, so the gate holds before
        // and after the fetch.
        using var run = HubRun.Start(offline ? ServiceProfiles.Offline : ServiceProfiles.Default,
            configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc, localAdsConfig: doc, load: false);
        if (gate == "offline-check") Preferences.SetInt("EnableNoInternetCheck", 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        var hub = run.Hub;
        // One frame is enough for the hub to exist but not to be initialised, which is the state
        // this gate needs.
        if (gate == "early") run.Host.Step();
        else
        {
            run.RunUntilGame();
            run.Host.RunFor(3); // the first loads are in
        }
        // Puts the last advert two minutes back, so that a recent advert is not what refuses the
        // request.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        // Banners may already be visible from the start, so the check below compares with this
        // count and not with zero.
        int banners = run.Services.Overlay.Banners.Count(b => b.IsVisible);
        int calls = 0;

        Ask(hub, request, () => calls++);

        if (line.StartsWith("toast:", StringComparison.Ordinal))
            Assert.Contains(run.Services.Overlay.Toasts, t => t.Message == line["toast:".Length..]);
        else
            Assert.True(run.Logged("Yieldmesh: " + line), $"'{line}' was not logged");
        // Asking before initialisation is the only one of these refusals that also asks the
        // application to quit.
        Assert.Equal(gate == "early", run.Host.Runtime.Application.isQuitRequested);
        // The "or" parts belong to the pattern after "is", so the gate condition applies to all
        // three names: "offline" with "rv" expects no dialog.
        Assert.Equal(gate == "offline-check" && request is "inter" or "rv" or "rvinter", run.Logged("Yieldmesh: Showing Internet Dialog."));
        // A few frames pass first, so an advert or callback that arrives late would still be
        // caught.
        run.Host.Step(3);
        Assert.Null(run.Services.Overlay.CurrentFullScreen);
        Assert.Equal(banners, run.Services.Overlay.Banners.Count(b => b.IsVisible));
        Assert.Equal(0, calls);
        // The second banner has no memory, so Memory returns null and the comparison is skipped. A
        // request refused before the hub stores it must leave the starting pair, Default and
        // "Default".
        if (Memory(hub, request) is { } memory)
            Assert.Equal(remembered ? (Slot(request), "sub") : (Yieldmesh.Placeholders.Default, "Default"), memory);
    }
}
