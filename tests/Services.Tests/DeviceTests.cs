/*
 * Checks the simulated device: plug-in calls, battery, memory and network readings, toasts and the
 * tracking prompt. Most tests change the fixture's settings, some while it is running, and step
 * the host so that the device passes the new values on to the engine and the feed. Two areas go
 * beyond the simulated values: the network probe runs on a worker thread and is steered with wait
 * handles, and the battery reader is pointed at a folder laid out like a Linux power-supply
 * directory.
 */
namespace Mirrorspear.Services.Tests;

public class DeviceTests
{
    [Fact]
    public void The_plug_ins_log_what_they_are_asked_and_refuse_what_the_platform_lacks()
    {
        using var f = new ServiceFixture();
        var d = f.Services.Device;
        d.CallStatic(DevicePlugins.QualityControl, "create");
        d.CallStatic(DevicePlugins.QualityControl, "start");
        d.CallStatic(DevicePlugins.PlatformUtility, DevicePlugins.OpenWifiSettings);
        // An unknown method and an unknown class both throw, and neither may leave a record in the
        // list checked below.
        Assert.Throws<PluginException>(() => d.CallStatic(DevicePlugins.QualityControl, "explode"));
        Assert.Throws<PluginException>(() => d.CallStatic("com.example.Missing", "start"));
        // Start-up and connectivity records are filtered out because the device writes them
        // unasked. Quality-control calls carry a class prefix, while the settings call is logged
        // by its method name alone.
        Assert.Equal(["QualityControl.create", "QualityControl.start", "openWifiSettings"],
            f.Feed.Of(ServiceKeys.Device).Where(r => r.Kind == ServiceRecordKind.Event && r.Name is not ("servicesStarted" or "Connectivity")).Select(r => r.Name));
        Assert.Equal(false, f.Feed.Named(ServiceKeys.Device, "openWifiSettings").Single()["opened"]);
    }

    [Fact]
    public void Readings_follow_the_settings_and_connectivity_reaches_the_engine()
    {
        using var f = new ServiceFixture(s =>
        {
            s.Battery.Level = 0.15f;
            s.Battery.Status = BatteryStatus.Discharging;
            s.Memory.TotalMb = 3000;
            s.Memory.AvailableMb = 450;
        });
        var d = f.Services.Device;
        Assert.Equal(0.15f, d.BatteryLevel);
        Assert.Equal(BatteryStatus.Discharging, d.BatteryStatus);
        Assert.Equal(3000, d.SystemMemorySizeMb);
        Assert.Equal(450, d.GetAvailableMemoryMb());
        Assert.Equal("Mirrorspear", d.ProductName);

        // Settings are read while running, so one step is enough to carry the change to the device
        // and the engine.
        f.Settings.Network.Mode = NetworkMode.Offline;
        f.Host.Step();
        Assert.Equal(NetworkReachability.NotReachable, d.InternetReachability);
        Assert.False(f.Host.Runtime.Application.internetReachable);

        f.Settings.Network.Mode = NetworkMode.Flaky;
        f.Settings.Network.FlakyPeriod = 4;
        var seen = new HashSet<NetworkReachability>();
        // The set keeps distinct readings, so a count of 2 means that the network changed at least
        // once and showed no third state.
        for (int i = 0; i < 300; i++) { f.Host.Step(); seen.Add(d.InternetReachability); }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Free_memory_under_the_warning_limit_raises_the_low_memory_warning_once_until_it_recovers()
    {
        using var f = new ServiceFixture(s => { s.Memory.AvailableMb = 500; s.Memory.LowMemoryWarningMb = 300; });
        int warnings = 0;
        f.Host.Runtime.Application.lowMemory += () => warnings++;
        f.Host.RunFor(3);
        Assert.Equal(0, warnings);
        f.Settings.Memory.AvailableMb = 200;
        // Memory stays under the limit of 300 for all 3 seconds, yet just one warning is due.
        f.Host.RunFor(3);
        Assert.Equal(1, warnings);
        // 400 is above the limit and arms the warning again, so the drop to 250 that follows
        // counts as the second.
        f.Settings.Memory.AvailableMb = 400;
        f.Host.RunFor(1.5);
        f.Settings.Memory.AvailableMb = 250;
        f.Host.RunFor(1.5);
        Assert.Equal(2, warnings);
        Assert.Equal(250L, f.Feed.Named(ServiceKeys.Device, "LowMemoryWarning").Last()["availableMb"]);
    }

    [Fact]
    public void The_machines_own_readings_are_sane()
    {
        using var f = new ServiceFixture(s => { s.Battery.Real = true; s.Memory.Real = true; });
        var d = f.Services.Device;
        Assert.InRange(d.BatteryLevel, 0f, 1f);
        Assert.True(d.SystemMemorySizeMb > 0);
        long free = d.GetAvailableMemoryMb();
        // -1 is accepted as the answer when free memory can't be read; otherwise it must be
        // positive and no larger than the total.
        Assert.True(free == -1 || (free > 0 && free <= d.SystemMemorySizeMb));
    }

    [Fact]
    public void A_toast_shows_for_a_while_and_the_tracking_prompt_answers_with_the_status()
    {
        using var f = new ServiceFixture();
        var d = f.Services.Device;
        d.ShowToast("Rewarded Videos are Not Available. Check your Internet Connection.");
        Assert.Single(f.Services.Overlay.Toasts);
        Assert.Equal("Rewarded Videos are Not Available. Check your Internet Connection.", Assert.Single(f.Feed.Toasts));
        // The toast has to be gone by 2.2 seconds, while its text stays in the feed.
        f.Host.RunFor(2.2);
        Assert.Empty(f.Services.Overlay.Toasts);

        int? status = null;
        d.RequestTrackingAuthorization(s => status = s);
        var prompt = f.Services.Overlay.FindPrompt("tracking")!;
        prompt.ButtonFor("Ask App Not to Track")!.onClick.Invoke();
        f.Until(() => status is not null);
        Assert.Equal(TrackingStatus.Denied, status);
        Assert.Equal(TrackingStatus.Denied, d.TrackingAuthorizationStatus);
        // Reset so that the second answer can be told from the first. The choice is already made,
        // so this request must be answered without a prompt.
        status = null;
        d.RequestTrackingAuthorization(s => status = s);
        f.Until(() => status is not null);
        Assert.Empty(f.Services.Overlay.Prompts);
    }

    /// <summary>
    /// The order of the wait handles carries this test: the probe sets started, blocks on gate,
    /// then sets probed. This holds a lookup open for as long as the frames need to run, without
    /// relying on sleeps.
    /// </summary>
    [Fact]
    public void The_machines_network_is_probed_on_a_worker_and_its_answer_reaches_the_game_on_the_main_thread()
    {
        using var f = new ServiceFixture();
        var d = (DeviceSimulator)f.Services.Device;
        int mainThread = Environment.CurrentManagedThreadId, calls = 0, probeThread = 0;
        using var gate = new ManualResetEventSlim(false);
        using var probed = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        d.Probe = () =>
        {
            // The first lookup answers at once and gives the device a known reading; later ones go
            // on to block. The count is atomic because the probe runs off the main thread.
            if (Interlocked.Increment(ref calls) == 1) return NetworkReachability.ReachableViaLocalAreaNetwork;
            probeThread = Environment.CurrentManagedThreadId;
            started.Set();
            gate.Wait(TimeSpan.FromSeconds(30)); // a lookup that hangs
            probed.Set();
            return NetworkReachability.NotReachable;
        };
        f.Settings.Network.Mode = NetworkMode.Real;
        f.Host.Step();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, d.InternetReachability);

        // The next reading falls due and hangs: the frames go on with the last answer, and no second probe piles up.
        f.Host.RunFor(6);
        Assert.Equal(1, d.ProbesInFlight);
        // The worker may not have reached the probe yet when the frames are done.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        // One finished lookup and one hanging: a third call would mean that a new probe was
        // started on top of the blocked one.
        Assert.Equal(2, Volatile.Read(ref calls));
        // The thread id is written before started is set, so it can be read reliably after the
        // wait above.
        Assert.NotEqual(mainThread, probeThread);
        Assert.True(f.Host.Runtime.Application.internetReachable);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, d.InternetReachability);

        gate.Set();
        Assert.True(probed.Wait(TimeSpan.FromSeconds(30)));
        // The probe sets probed just before it returns, so the device may still count it as in
        // flight for a moment. Stepping too early could miss the result.
        Assert.True(SpinWait.SpinUntil(() => d.ProbesInFlight == 0, TimeSpan.FromSeconds(30)));
        // The worker's result reaches the engine and the feed in a frame step, so one is needed
        // before the new reading can be checked.
        f.Host.Step();
        Assert.False(f.Host.Runtime.Application.internetReachable);
        Assert.Equal(NetworkReachability.NotReachable, d.InternetReachability);
        Assert.Equal(NetworkReachability.NotReachable, f.Feed.Named(ServiceKeys.Device, "Connectivity").Last()["reachability"]);
    }

    /// <summary>
    /// Supplies are separated by "|", with the fields name, type, capacity, status and temperature
    /// separated by ":". A null level means that no battery is expected. In the last case a
    /// capacity of 130 is held to 1 and an unknown status word becomes Unknown.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]                                              // no power-supply folder (a container)
    [InlineData("AC:Mains:1", null, null)]                                    // a desktop on mains only
    [InlineData("AC:Mains:1|BAT0:Battery:42:Discharging:312", 0.42f, BatteryStatus.Discharging)]
    [InlineData("BAT0:Battery:100:Full", 1f, BatteryStatus.Full)]
    [InlineData("BAT0:Battery:87:Not charging", 0.87f, BatteryStatus.NotCharging)]
    [InlineData("BAT0:Battery:lots:Charging|BAT1:Battery:7:Charging", 0.07f, BatteryStatus.Charging)] // an unreadable one is passed over
    [InlineData("BAT0:Battery:130:Weird", 1f, BatteryStatus.Unknown)]
    public void The_power_supply_gives_the_first_readable_battery_and_none_reads_as_no_battery(string supplies, float? level, BatteryStatus? status)
    {
        string root = Path.Combine(Path.GetTempPath(), "power-" + Guid.NewGuid().ToString("N"));
        try
        {
            // An empty text makes no folder at all, so the reader has to cope with a root that
            // doesn't exist.
            foreach (var supply in supplies.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = supply.Split(':');
                string dir = Path.Combine(root, p[0]);
                Directory.CreateDirectory(dir);
                // The values end in a line break, as they do on Linux, so the reader has to strip
                // it.
                File.WriteAllText(Path.Combine(dir, "type"), p[1] + "\n");
                // The mains entry gets a capacity file too, holding 1, so the reader must go by
                // the type and not by the presence of that file.
                if (p.Length > 2) File.WriteAllText(Path.Combine(dir, "capacity"), p[2] + "\n");
                if (p.Length > 3) File.WriteAllText(Path.Combine(dir, "status"), p[3] + "\n");
                if (p.Length > 4) File.WriteAllText(Path.Combine(dir, "temp"), p[4] + "\n");
            }
            var reading = MachineReadings.Battery(root);
            if (level is null)
            {
                Assert.Null(reading);
                return;
            }
            Assert.NotNull(reading);
            Assert.Equal(level.Value, reading!.Value.Level, 3);
            Assert.Equal(status, reading.Value.Status);
            // Temperature is stored in tenths of a degree: 312 reads as 31.2.
            if (supplies.Contains(":312")) Assert.Equal(31.2f, reading.Value.TemperatureC, 3);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Without_a_battery_the_device_reads_full_and_charging()
    {
        using var f = new ServiceFixture(s => s.Battery.Real = true);
        var d = f.Services.Device;
        // The result depends on the machine that runs the test. With a battery the device must
        // report its level; without one it falls back to full and charging.
        if (MachineReadings.Battery() is { } own)
        {
            Assert.Equal(own.Level, d.BatteryLevel);
            return;
        }
        Assert.Equal(1f, d.BatteryLevel);
        Assert.Equal(BatteryStatus.Charging, d.BatteryStatus);
    }
}
