/*
 * Checks that resizing the window changes the reported screen orientation and that three dialogs
 * pick their layout from it. The first test sets an orientation by hand and resizes a bare host;
 * the second sizes a full hub run before the game loads, then opens the rating, no-internet and
 * tracking dialogs in turn. The network is cut only after the rating dialog has been checked.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>A window wider than tall is a landscape screen, so the hub's dialogs choose their landscape layouts.</summary>
public sealed class WindowShapeLayoutTests
{
    [Theory]
    [InlineData(540, 960, ScreenOrientation.Portrait, ScreenOrientation.Portrait)]
    [InlineData(960, 540, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    // Already turned to the side that fits: the side is kept.
    [InlineData(960, 540, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(540, 960, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait)]
    [InlineData(540, 960, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown)]
    // A square window says nothing new.
    [InlineData(700, 700, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft)]
    public void The_screen_reports_the_orientation_of_its_shape(int w, int h, ScreenOrientation before, ScreenOrientation after)
    {
        using var host = new HeadlessHost(300, 400);
        // Set after the host is built and before the resize, so SetSize alone accounts for any
        // change: 960 by 540 from Portrait gives LandscapeLeft, while LandscapeRight already fits
        // and stays.
        host.Runtime.Screen.orientation = before;
        host.Runtime.Screen.SetSize(w, h);
        Assert.Equal(after, host.Runtime.Screen.orientation);
    }

    [Theory]
    [InlineData(960, 540, true)]
    [InlineData(540, 960, false)]
    public void The_rating_no_internet_and_tracking_dialogs_follow_the_window_shape(int w, int h, bool landscape)
    {
        string doc = Docs.Edit(d =>
        {
            var c = d.Settings();
            // The review level matches the 3 passed to ShowRateUsDialog below, and the no-internet
            // check must be on for its dialog to open.
            c["SDKEnableInAppReview"] = true;
            c["byPassCutomRateUsDialog"] = false;
            c["UserReviewLevelNo"] = 3;
            c["SDKEnableNoInternetCheck"] = true;
        });
        // The same document serves as local and remote settings, so the run sees these values
        // whichever one it reads.
        using var run = HubRun.Start(localAdsConfig: doc, configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc);
        run.Host.Runtime.Screen.SetSize(w, h);
        run.RunUntilGame();
        run.Host.RunFor(1);

        Assert.True(run.Hub.ShowRateUsDialog(3));
        var rating = run.Hub.RateUsDialog!.transform;
        // Single demands that exactly one DialogType child is active; two layouts shown together
        // would throw here.
        var shown = Enumerable.Range(0, rating.childCount).Select(i => rating.GetChild(i).sceneObject)
            .Where(o => o.activeSelf && o.name.Contains("DialogType")).Select(o => o.name).Single();
        Assert.Equal(landscape ? "LandscapeDialogType2" : "PortraitDialogType2", shown);

        run.Services.Settings.Network.Mode = NetworkMode.Offline;
        run.Host.Step();
        Assert.False(run.Hub.checkForNoInternetDialog());
        var noInternet = run.Hub.NoInternetDialog!.GetComponent<NoInternetDialog>()!;
        Assert.Equal((landscape, !landscape), (noInternet.landscape!.activeSelf, noInternet.portrait!.activeSelf));

        // Built and activated by hand instead of through the hub, then given one frame before its
        // layouts are read.
        var tracking = TrackingExplanationBuilder.Build();
        tracking.sceneObject.SetActive(true);
        run.Host.Step();
        Assert.Equal((landscape, !landscape), (tracking.landscape!.activeSelf, tracking.portrait!.activeSelf));
    }
}
