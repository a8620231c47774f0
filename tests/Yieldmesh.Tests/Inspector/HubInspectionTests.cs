/*
 * Checks the read-only view that HubInspection builds of a hub and its services: rows for formats,
 * session, revenue, events and decisions, with a warning mark on those that need attention. Each
 * call to Read takes the state as it is at that moment, so the tests read again after the hub has
 * moved on. The view must not alter the hub or add to the services' records, and it must also work
 * when there is no hub.
 */
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

public class HubInspectionTests
{
    [Fact]
    public void After_an_interstitial_the_inspection_shows_the_interval_running_the_revenue_and_the_events_and_changes_nothing()
    {
        using var run = HubRun.Start();
        run.RunUntilAdsReady();
        var hub = run.Hub;
        hub.adTimerInter = 30;
        // With an interval of 30 seconds and the last advert 120 seconds ago, the interval has run
        // out, so its row carries no warning and the first show is allowed.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        var inspection = new HubInspection();
        inspection.Read(hub, run.Services, run.Now);
        Assert.Contains(inspection.Formats, r => r.Label == "Interstitial MAX" && r.Value.StartsWith("loaded", StringComparison.Ordinal));
        Assert.Contains(inspection.Session, r => r.Label == "interval" && !r.Warn);

        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        run.RunUntilLogged("InterHandleAdClosed event received");
        // A second one at once meets the interval.
        Assert.False(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        var shownAt = hub.lastAdShownTime;
        // Both values are taken after the refused request and before the next read, so a change
        // found at the end could only come from the inspection.
        int logged = run.Feed.Records.Count;

        inspection.Read(hub, run.Services, run.Now);
        var interval = Assert.Single(inspection.Session, r => r.Label == "interval");
        Assert.True(interval.Warn);
        // The row gives the time passed, the interval and the rest, in the form "1.5 s of 30 s:
        // 28.5 s to go".
        Assert.Matches(@"^\d+\.\d s of 30 s: \d+\.\d s to go$", interval.Value);
        Assert.Contains(inspection.Revenue, b => b.Format == "Interstitial" && b.Network == "MAX" && b.Value > 0);
        Assert.Contains("ShowAdRequested", string.Join("\n", inspection.Events["firebase"]));
        Assert.Equal(2, inspection.Decisions.Count);
        // Decisions are listed newest first: index 0 is the refusal with its reason, index 1 the
        // advert that was shown.
        var refused = inspection.Decisions[0];
        Assert.True(refused.Warn);
        Assert.Matches(@"interval \d+\.\d s of 30 s", refused.Value);
        Assert.False(inspection.Decisions[1].Warn);
        Assert.Contains(inspection.Session, r => r.Label == "advert document" && (r.Value.StartsWith("local", StringComparison.Ordinal) || r.Value.StartsWith("remote", StringComparison.Ordinal)));

        // Reading is no request: the hub's clock and the services' records are as they were.
        Assert.Equal(shownAt, hub.lastAdShownTime);
        Assert.Equal(logged, run.Feed.Records.Count);
    }

    [Fact]
    public void Under_no_fill_each_format_shows_its_retries_and_the_seconds_to_the_next_load()
    {
        using var run = HubRun.Start(ServiceProfiles.NoFill);
        run.RunUntilGame();
        var inspection = new HubInspection();
        // Reads anew on each check, because the wait before a retry is a passing state. The
        // failure message is built afterwards and so lists the rows of the last read.
        Assert.True(run.Host.RunUntil(() =>
        {
            inspection.Read(run.Hub, run.Services, run.Now);
            return inspection.Formats.Any(r => r.Label == "Interstitial MAX" && r.Value.Contains("retry 1, next in", StringComparison.Ordinal));
        }, 20), string.Join("\n", inspection.Formats));
        var inter = Assert.Single(inspection.Formats, r => r.Label == "Interstitial MAX");
        // One digit before the point means the first retry must be due in under ten seconds.
        Assert.Matches(@"^not loaded, retry 1, next in \d\.\d s$", inter.Value);
        Assert.True(inter.Warn);
        Assert.Contains(inspection.Formats, r => r.Label == "Rewarded AdMob");
    }

    [Fact]
    public void Without_a_hub_the_inspection_says_so_and_still_lists_the_services_events()
    {
        using var run = HubRun.Start(load: false);
        var inspection = new HubInspection();
        inspection.Read(null, run.Services, run.Now);
        Assert.False(inspection.HubPresent);
        // With no hub the session part shrinks to one row, and that row is a warning.
        Assert.True(Assert.Single(inspection.Session).Warn);
        // Every analytics service must have its entry even when nothing was recorded, so a reader
        // can look it up without checking first.
        Assert.All(HubInspection.AnalyticsServices, s => Assert.True(inspection.Events.ContainsKey(s), s));
    }
}
