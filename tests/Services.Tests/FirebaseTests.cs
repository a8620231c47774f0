/*
 * Exercises the simulated Firebase services: the dependency check, remote configuration, analytics
 * and messaging. Answers come through callbacks in later frames, so the tests keep the answer in a
 * nullable local and run the host until it is set. Remote configuration has an order to respect:
 * defaults are set, values are fetched, and only Activate puts the fetched values in force.
 * Analytics and messaging are checked through the records they leave in the fixture's feed.
 */
namespace Mirrorspear.Services.Tests;

public class FirebaseTests
{
    [Theory]
    [InlineData(ServiceProfiles.Default, DependencyStatus.Available)]
    [InlineData(ServiceProfiles.Failing, DependencyStatus.UnavailableOther)]
    public void The_dependency_check_answers_with_the_status(string profile, DependencyStatus expected)
    {
        using var f = new ServiceFixture(profile: profile);
        DependencyStatus? status = null;
        f.Services.Firebase.CheckAndFixDependencies(s => status = s);
        // Still null straight after the call: the answer must not come from inside
        // CheckAndFixDependencies, even when the status is a failure.
        Assert.Null(status);
        f.Until(() => status is not null, 2);
        Assert.Equal(expected, status);
    }

    [Fact]
    public void Fetched_values_take_effect_only_after_activation_and_read_as_the_asked_type()
    {
        using var f = new ServiceFixture(s =>
        {
            s.Firebase.RemoteValues["AdsConfig"] = "{\"Configs\":{}}";
            s.Firebase.RemoteValues["Timer"] = "45";
            s.Firebase.RemoteValues["On"] = "true";
        });
        var rc = f.Services.Firebase.RemoteConfig;
        bool defaultsSet = false;
        // The keys are chosen to cover each source: Timer has a default of 30 and a remote 45,
        // Rate has a default only, On is remote only, and Missing is in neither set.
        rc.SetDefaults(new Dictionary<string, object?> { ["AdsConfig"] = "local", ["Timer"] = 30, ["Rate"] = 0.6, ["Var1"] = 2 }, () => defaultsSet = true);
        f.Until(() => defaultsSet);
        Assert.Equal("local", rc.GetValue("AdsConfig").StringValue);
        Assert.Equal(ValueSource.DefaultValue, rc.GetValue("Timer").Source);

        RemoteConfigFetchResult? fetch = null;
        rc.Fetch(TimeSpan.FromHours(12), r => fetch = r);
        f.Until(() => fetch is not null);
        Assert.True(fetch!.IsSuccessful);
        // A successful fetch alone changes nothing a reader sees; the default still answers until
        // Activate has run.
        Assert.Equal("local", rc.GetValue("AdsConfig").StringValue);
        bool? changed = null;
        rc.Activate(c => changed = c);
        f.Until(() => changed is not null);
        Assert.True(changed);

        Assert.Equal("{\"Configs\":{}}", rc.GetValue("AdsConfig").StringValue);
        Assert.Equal(45, rc.GetValue("Timer").LongValue);
        Assert.True(rc.GetValue("On").BooleanValue);
        // Activation lays the remote values over the defaults and does not replace the whole set,
        // so Rate still reads 0.6.
        Assert.Equal(0.6, rc.GetValue("Rate").DoubleValue);
        Assert.Equal(ValueSource.RemoteValue, rc.GetValue("Timer").Source);
        Assert.Equal(ValueSource.StaticValue, rc.GetValue("Missing").Source);
        // A key known to neither side reads as 0 and reports StaticValue as its source; it does
        // not throw.
        Assert.Equal(0, rc.GetValue("Missing").LongValue);
        // A value that exists but cannot be read as the asked type does throw: the JSON text is no
        // number, and "45" is no boolean.
        Assert.Throws<FormatException>(() => rc.GetValue("AdsConfig").LongValue);
        Assert.Throws<FormatException>(() => rc.GetValue("Timer").BooleanValue);
    }

    [Fact]
    public void An_offline_fetch_fails_and_keeps_the_defaults_in_force()
    {
        // The remote value is set although the network is offline, so reading "default" at the end
        // shows that it never got through.
        using var f = new ServiceFixture(s => { s.Network.Mode = NetworkMode.Offline; s.Firebase.RemoteValues["K"] = "remote"; });
        var rc = f.Services.Firebase.RemoteConfig;
        rc.SetDefaults(new Dictionary<string, object?> { ["K"] = "default" }, null);
        RemoteConfigFetchResult? fetch = null;
        rc.Fetch(TimeSpan.Zero, r => fetch = r);
        f.Until(() => fetch is not null);
        Assert.False(fetch!.IsSuccessful);
        Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
        bool? changed = null;
        rc.Activate(c => changed = c);
        f.Until(() => changed is not null);
        // Activate still answers after a failed fetch, with false because there was nothing new to
        // put in force.
        Assert.False(changed);
        Assert.Equal("default", rc.GetValue("K").StringValue);
    }

    [Fact]
    public void Analytics_events_reach_the_feed_with_their_parameters_and_names_the_service_refuses_are_dropped()
    {
        using var f = new ServiceFixture();
        var a = f.Services.Firebase.Analytics;
        // Each consent type shows up in the feed as its own prompt, "analytics." and the type's
        // name, which the last check of this test looks for.
        a.SetConsent(new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus> { [AnalyticsConsentType.AdStorage] = AnalyticsConsentStatus.Denied });
        a.LogEvent("LevelComplete5");
        a.LogEvent("SDKStartTime", "Seconds", 3L);
        a.LogEvent("ad_impression", new AnalyticsParameter("ad_platform", "AppLovin"), new AnalyticsParameter("value", 0.012));
        // A refused name is logged and dropped without an exception, so the feed below holds the
        // other three events in the order of the calls.
        a.LogEvent("bad name!");
        Assert.Equal(["LevelComplete5", "SDKStartTime", "ad_impression"], f.Feed.AnalyticsEvents.Select(e => e.Name));
        Assert.Equal(3L, f.Feed.AnalyticsEvents[1]["Seconds"]);
        Assert.Equal(0.012, f.Feed.AnalyticsEvents[2]["value"]);
        Assert.True(f.Host.LogCapture.Contains("drops the event 'bad name!'"));
        Assert.Contains(f.Feed.ConsentAnswers, c => c.Prompt == "analytics.AdStorage" && c.Answer == "Denied");
    }

    [Fact]
    public void The_messaging_token_arrives_after_the_first_subscription_and_is_logged_masked()
    {
        using var f = new ServiceFixture();
        string? token = null;
        // Subscribing is the only messaging call made here, and it is enough to bring the token,
        // though not within the subscription itself.
        f.Services.Firebase.Messaging.TokenReceived += (_, e) => token = e.Token;
        Assert.Null(token);
        f.Until(() => token is not null, 2);
        // Single also requires that the token was logged exactly once.
        var logged = (string)f.Feed.Named(ServiceKeys.Firebase, "Messaging.TokenReceived").Single()["token"]!;
        Assert.NotEqual(token, logged);
        // The mask keeps the length, so it covers characters and does not cut them off.
        Assert.Equal(token!.Length, logged.Length);
    }
}
