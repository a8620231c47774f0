/*
 * Exercises the JSON-lines logs the services write under the data folder, the in-memory feed,
 * seeded answers, null arguments and the limits on log size. Most tests build a ServiceFixture,
 * call the simulated services, run the headless host until callbacks have come, and then look at
 * files, the feed or the host's captured log. Where a fixture is used, the services are disposed
 * before their files are read, because that closes them. The cap test goes without the fixture and
 * writes to ServiceLogFiles directly, with a disk measurement it controls.
 */
using System.Text.Json;

namespace Mirrorspear.Services.Tests;

public class FeedAndLogTests
{
    [Fact]
    public void Every_call_and_event_is_a_json_line_of_its_service_with_time_kind_name_and_parameters()
    {
        using var f = new ServiceFixture();
        bool loaded = false;
        f.Services.Max.Interstitial.OnAdLoadedEvent += (_, _) => loaded = true;
        f.Services.Max.Interstitial.Load("inter");
        f.Until(() => loaded);
        f.Services.Firebase.Analytics.LogEvent("LevelStart1");
        // The fixture disposes the services once more at the end of the test, so Dispose has to
        // bear a second call.
        f.Services.Dispose(); // closes the files

        string[] max = File.ReadAllLines(Path.Combine(f.DataFolder, "services", "max.jsonl"));
        var objects = max.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.All(objects, o =>
        {
            Assert.True(o.GetProperty("t").GetDouble() >= 0);
            Assert.Equal("max", o.GetProperty("service").GetString());
            Assert.Contains(o.GetProperty("kind").GetString(), new[] { "call", "event" });
        });
        var call = objects.First(o => o.GetProperty("name").GetString() == "Load");
        Assert.Equal("call", call.GetProperty("kind").GetString());
        Assert.Equal("inter", call.GetProperty("adUnitId").GetString());
        Assert.Equal("Interstitial", call.GetProperty("format").GetString());
        var loadedLine = objects.First(o => o.GetProperty("name").GetString() == "OnAdLoadedEvent");
        // Strictly later: an answer raised inside Load itself, at the same clock time, would fail
        // here.
        Assert.True(loadedLine.GetProperty("t").GetDouble() > call.GetProperty("t").GetDouble());

        string firebase = File.ReadAllText(Path.Combine(f.DataFolder, "services", "firebase.jsonl"));
        // The analytics event's own name is a parameter, "event"; in the lines read above, "name"
        // holds the method called or the event raised.
        Assert.Contains("\"event\":\"LevelStart1\"", firebase);

        // The next run starts afresh and keeps this one's lines aside, those of services it never calls too.
        using (var next = new ServiceFixture(dataFolder: f.DataFolder))
        {
            // Only Firebase is called in this run, so Max has nothing to log and its earlier file
            // must be moved aside without a new line to prompt it.
            next.Services.Firebase.Analytics.LogEvent("LevelStart2");
            next.Services.Dispose();
        }
        string logs = Path.Combine(f.DataFolder, "services");
        Assert.DoesNotContain("LevelStart1", File.ReadAllText(Path.Combine(logs, "firebase.jsonl")));
        Assert.Contains("LevelStart1", File.ReadAllText(Path.Combine(logs, "firebase.1.jsonl")));
        // The earlier lines must be found under max.1.jsonl alone; a max.jsonl left in place would
        // pass for output of the second run.
        Assert.False(File.Exists(Path.Combine(logs, "max.jsonl")), "a file of the earlier run looks like this run's");
        Assert.Contains("OnAdLoadedEvent", File.ReadAllText(Path.Combine(logs, "max.1.jsonl")));
    }

    [Fact]
    public void The_attribution_developer_key_is_never_written_in_the_clear()
    {
        const string key = "SuperSecretDevKey123";
        using var f = new ServiceFixture();
        f.Services.AppsFlyer.InitSDK(key, "id123", null);
        f.Services.AppsFlyer.StartSDK();
        f.Host.RunFor(1);
        f.Services.Dispose();
        // Reads the files of all services together, so the key turning up in another service's log
        // fails the test too.
        string all = string.Join("\n", Directory.GetFiles(Path.Combine(f.DataFolder, "services")).Select(File.ReadAllText));
        Assert.DoesNotContain(key, all);
        // The mask keeps two characters and the length: a key of 20 characters becomes "Su" and 18
        // asterisks.
        Assert.Contains("Su" + new string('*', key.Length - 2), all);
        // The feed holds its records in memory apart from the files, so it is searched separately;
        // only parameters that are strings are looked at.
        Assert.DoesNotContain(f.Feed.Records, r => r.Parameters.Values.OfType<string>().Any(v => v.Contains(key)));
    }

    [Fact]
    public void A_run_with_the_same_seed_answers_the_same_way()
    {
        static string Run()
        {
            // Half the loads fill and a fifth fail, so eight loads give a mix of answers that two
            // runs would hardly match by chance. Being static, Run captures nothing, and each call
            // gets a fixture and folder of its own.
            using var f = new ServiceFixture(s => { s.Seed = 42; s.Ads.All(b => { b.Fill = 0.5; b.Failure = 0.2; }); });
            var answers = new List<string>();
            var max = f.Services.Max.Interstitial;
            // The time goes in to three decimals, so the two runs must agree on latency and order
            // as well as on the outcome.
            max.OnAdLoadedEvent += (u, _) => answers.Add($"{u} loaded {f.Now:F3}");
            max.OnAdLoadFailedEvent += (u, e) => answers.Add($"{u} {e.Code} {f.Now:F3}");
            for (int i = 0; i < 8; i++) max.Load("u" + i);
            f.Host.RunFor(3);
            return string.Join("; ", answers);
        }
        string first = Run();
        Assert.Equal(first, Run());
        // Makes sure the equal strings hold a real failure and are not merely both empty. It
        // depends on what seed 42 draws, so a change in the order of random draws can turn it.
        Assert.Contains("NoFill", first);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        using var f = new ServiceFixture();
        int heard = 0;
        // The faulty handler subscribes first on purpose: a plain multicast call would end at its
        // exception and the second handler would hear nothing.
        f.Services.Max.Interstitial.OnAdLoadedEvent += (_, _) => throw new InvalidOperationException("hub fault");
        f.Services.Max.Interstitial.OnAdLoadedEvent += (_, _) => heard++;
        f.Services.Max.Interstitial.Load("inter");
        f.Until(() => heard == 1);
        Assert.True(f.Host.LogCapture.Contains("hub fault"));
    }
}

public class BadInputTests
{
    [Fact]
    public void Calls_with_missing_arguments_are_refused_or_answered_but_never_throw()
    {
        using var f = new ServiceFixture();
        var s = f.Services;
        int answers = 0;
        // Counts an answer only if it carries an error, so the 1 expected below means this load
        // was refused through its callback, once.
        s.AdMob.LoadInterstitial(null!, null!, (_, e) => { if (e is not null) answers++; });
        s.AdMob.CreateBannerView(null!, AdSize.Banner, AdPosition.Top).LoadAd(null!);
        s.Max.Interstitial.Load(null!);
        s.Max.Interstitial.Show(null!);
        s.Max.Banners.CreateBanner(null!, BannerPosition.BottomCenter);
        s.Firebase.Analytics.LogEvent(null!);
        s.Firebase.Analytics.SetConsent(null!);
        s.Firebase.RemoteConfig.SetDefaults(null!, null);
        // Reading StringValue straight away requires GetValue to return a usable value even for a
        // null key.
        _ = s.Firebase.RemoteConfig.GetValue(null!).StringValue;
        s.ByteBrew.NewCustomEvent(null!, null!);
        s.AppsFlyer.SendEvent(null!, null!);
        s.AppsFlyer.LogAdRevenue(null!, null);
        s.AppsFlyer.SetConsentData(null!);
        s.Consent.Update(null!, null!);
        s.Notifications.RegisterChannel(null!);
        s.Notifications.SendNotification(null!, "c", 1);
        s.Device.ShowToast(null!);
        s.Review.LaunchReviewFlow(null!);
        s.AppUpdate.StartUpdate(null!, null!);
        // The one call here that must throw. Assert.Throws wants exactly PluginException, so a
        // null reference error would not do. The calls above need no assert, since an exception
        // from them fails the test.
        Assert.Throws<PluginException>(() => s.Device.CallStatic(null!, null!));
        // Three seconds let delayed answers arrive, so that faults raised after the calls are in
        // the log when it is searched.
        f.Host.RunFor(3);
        Assert.Equal(1, answers);
        Assert.DoesNotContain(f.Host.LogCapture.Entries, e => e.Level == Mirrorspear.Engine.LogLevel.Error);
    }

    [Fact]
    public void A_service_log_stops_at_its_cap_and_all_of_them_stop_when_the_disk_nears_its_reserve()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirrorspear-logcap-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host is not handed to ServiceLogFiles, yet its LogCapture must receive the
            // messages, so it has to exist before anything is written.
            using var host = new Mirrorspear.Engine.HeadlessHost();
            long free = long.MaxValue / 2;
            using var files = new ServiceLogFiles(folder);
            // The lambda captures the variable, not its value, so lowering free further down
            // changes what the next measurement returns.
            files.Reserve!.measure = _ => free;
            var big = new Dictionary<string, object?> { ["blob"] = new string('b', 1000) };
            // 1200 records with a blob of 1000 characters come to over 1.2 million bytes, enough
            // to pass a cap of 1 MB.
            for (int i = 0; i < 1200; i++) files.Write(new ServiceRecord(i, "firebase", ServiceRecordKind.Event, "LogEvent", big));
            string path = Path.Combine(folder, "services", "firebase.jsonl");
            // A record is a little over 1000 bytes, so a file that stops for want of room ends
            // less than 2000 bytes below the cap, and it must not go over.
            Assert.InRange(new FileInfo(path).Length, ServiceLogFiles.MaxBytesPerFile - 2000, ServiceLogFiles.MaxBytesPerFile);
            // Many records are refused after the cap is reached, but the message may come only
            // once.
            Assert.Single(host.LogCapture.Entries, e => e.Message.Contains("reached its 1 MB"));

            free = Mirrorspear.Engine.DiskReserve.DefaultReserveBytes + 10; // the disk is nearly full
            // About 200 KB, far below the cap of a single file, so only the disk reserve can be
            // what stops this log.
            for (int i = 0; i < 200; i++) files.Write(new ServiceRecord(i, "max", ServiceRecordKind.Event, "Load", big));
            // Space is measured once every so many bytes: at most that much more goes out before the stop.
            Assert.InRange(new FileInfo(Path.Combine(folder, "services", "max.jsonl")).Length, 0, Mirrorspear.Engine.DiskReserve.MeasureEveryBytes);
            Assert.Single(host.LogCapture.Entries, e => e.Message.Contains("the service logs stop writing there"));
        }
        finally
        {
            // The using variables belong to the try block, so the log files are closed before this
            // deletes their folder.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
