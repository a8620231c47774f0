/*
 * Takes a headless hub run into the game, cuts its network and checks what a full-screen advert
 * request then does. Each test starts from OfflineInGame, then asks for an interstitial or calls
 * the gate directly; with the check on, that opens the dialog and drops Time.timeScale to 0.1.
 * Dialog and ButtonOf find the live component and its buttons, and the tests press Retry, Quit or
 * Esc on them. Network mode is changed through the run's settings, with a frame stepped after each
 * change and before the next request or press.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The connectivity gate of the full-screen requests and the blocking no-internet dialog behind it.</summary>
public class NoInternetDialogTests
{
    /// <summary>A run in the game with the check as the fetched settings say; then the network goes away.</summary>
    private static HubRun OfflineInGame(bool check)
    {
        // The flag reaches the hub as part of the remote AdsConfig document, not by a direct call.
        string doc = Docs.Edit(d => d.Settings()["SDKEnableNoInternetCheck"] = check);
        var run = HubRun.Start(configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc);
        // The game is reached before the cut, because the settings document has to be fetched
        // while the network is still up.
        run.RunUntilGame();
        run.Services.Settings.Network.Mode = NetworkMode.Offline;
        run.Host.Step();
        return run;
    }

    private static NoInternetDialog Dialog(HubRun run) => run.Hub.NoInternetDialog!.GetComponent<NoInternetDialog>()!;

    /// <summary>
    /// A button sitting on an object called "Face" is known by its parent's name, any other by its
    /// own, so "Retry" matches either Retry itself or Retry/Face. Inactive children are searched
    /// too, and Single throws when no button or more than one matches.
    /// </summary>
    private static Button ButtonOf(SceneObject layout, string name)
        => layout.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.name == "Face" ? b.transform.parent!.name == name : b.name == name);

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void Offline_a_full_screen_request_opens_the_dialog_only_with_the_check_on(bool check, bool dialog, bool passes)
    {
        using var run = OfflineInGame(check);
        var hub = run.Hub;
        // The fetched flag ends up in the preferences as 1 or 0, which shows that the document
        // arrived before the network went.
        Assert.Equal(check ? 1 : 0, Preferences.GetInt("EnableNoInternetCheck"));
        // True means the request may go on: with the check off the gate lets it pass even offline.
        Assert.Equal(passes, hub.checkForNoInternetDialog());
        // The request fails offline in both cases, so only the dialog and the time scale tell a
        // blocked request from one that passed the gate.
        Assert.False(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        Assert.Equal(dialog, hub.NoInternetDialog!.activeSelf);
        Assert.Equal(dialog ? 0.1f : 1f, Time.timeScale);
        run.Host.Step();
        // Offline twice (or more) in a run: one event.
        Assert.Single(run.Events("NoInternetConnection"));
    }

    [Fact]
    public void Retry_stays_while_offline_and_opens_the_wifi_settings_then_closes_once_online()
    {
        using var run = OfflineInGame(check: true);
        var hub = run.Hub;
        hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete);
        run.Host.Step();
        var layout = Dialog(run).portrait!;
        Assert.True(layout.activeSelf);
        // The dialog covers the game: a press anywhere lands on it, not on the aim.
        run.Host.PointerDown(new System.Numerics.Vector2(60, 60));
        run.Host.Step();
        Assert.True(UiPointer.IsPointerOverUi());
        run.Host.PointerUp(new System.Numerics.Vector2(60, 60));
        run.Host.Step();
        // Pressed while still offline, so the dialog must stay open and time must stay slowed.
        run.Press(ButtonOf(layout, "Retry"));
        Assert.True(hub.NoInternetDialog!.activeSelf);
        Assert.Equal(0.1f, Time.timeScale);
        Assert.Single(run.Feed.Named(ServiceKeys.Device, "openWifiSettings"));
        // The desktop has no settings to open: the press still answers.
        Assert.Contains(NoInternetDialog.StillOffline, run.Feed.Toasts);

        run.Services.Settings.Network.Mode = NetworkMode.Online;
        run.Host.Step();
        // The launch may already have logged this line, so the count is taken here and the
        // successful retry must add exactly one.
        int starts = run.Count("Yieldmesh: Call Sent to Initialize Firebase Method");
        run.Press(ButtonOf(layout, "Retry"));
        Assert.False(hub.NoInternetDialog.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(starts + 1, run.Count("Yieldmesh: Call Sent to Initialize Firebase Method"));
    }

    [Fact]
    public void Esc_is_a_retry_and_Quit_leaves_the_app_with_its_event()
    {
        using var run = OfflineInGame(check: true);
        var hub = run.Hub;
        hub.ShowInterestitial(Yieldmesh.Placeholders.Revive);
        run.Host.Step();
        // Offline, Esc acts like a failed retry: the dialog stays. The second press, once online,
        // closes it.
        run.PressEscape();
        Assert.True(hub.NoInternetDialog!.activeSelf);
        run.Services.Settings.Network.Mode = NetworkMode.Online;
        run.Host.Step();
        run.PressEscape();
        Assert.False(hub.NoInternetDialog.activeSelf);

        // A second loss of network in the same run must open the dialog again, or there would be
        // no Quit button to press.
        run.Services.Settings.Network.Mode = NetworkMode.Offline;
        run.Host.Step();
        hub.ShowInterestitial(Yieldmesh.Placeholders.Revive);
        run.Host.Step();
        run.Press(ButtonOf(Dialog(run).portrait!, "Quit"));
        Assert.True(run.Host.Runtime.Application.isQuitRequested);
        Assert.Single(run.Events("AppQuitNoInternet"));
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, true)]
    [InlineData(ScreenOrientation.LandscapeRight, false)]
    [InlineData(ScreenOrientation.Portrait, false)]
    public void The_dialog_is_laid_out_in_landscape_only_for_landscape_left(ScreenOrientation orientation, bool landscape)
    {
        using var run = OfflineInGame(check: true);
        // The orientation is set before the gate opens the dialog, and the layouts are read
        // straight after with no frame between. LandscapeRight therefore expects the portrait
        // layout.
        run.Host.Runtime.Screen.orientation = orientation;
        run.Hub.checkForNoInternetDialog();
        var dialog = Dialog(run);
        Assert.Equal(landscape, dialog.landscape!.activeSelf);
        Assert.Equal(!landscape, dialog.portrait!.activeSelf);
    }
}
