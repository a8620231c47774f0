using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The hub's tracking explanation comes before the platform's prompt only on a device that asks for it.</summary>
public sealed class TrackingPlatformTests
{
    [Theory]
    [InlineData(DevicePlatform.Android, TrackingStatus.NotDetermined, false, false)]
    [InlineData(DevicePlatform.Ios, TrackingStatus.NotDetermined, true, true)]
    // Answered in an earlier run: the platform answers at once, without asking or explaining again.
    [InlineData(DevicePlatform.Ios, TrackingStatus.Authorized, false, false)]
    public void The_explanation_shows_on_a_device_that_asks_and_its_answer_reaches_the_hub_once(
        DevicePlatform platform, int stored, bool explained, bool prompted)
    {
        using var run = HubRun.Start(configure: s =>
        {
            s.Device.Platform = platform;
            s.Tracking.Status = stored;
        }, setUp: hub => TrackingExplanationBuilder.ShowWhereAsked(hub));
        run.Host.Step();
        var dialog = run.Hub.GetComponentInChildren<ATTDialog>();
        Assert.Equal(explained, dialog is { sceneObject.activeSelf: true });
        Assert.Null(run.Services.Overlay.FindPrompt("tracking"));
        if (explained)
        {
            // The platform's prompt comes only after the explanation was read.
            dialog!.portrait!.GetComponentInChildren<Button>()!.onClick.Invoke();
            Assert.True(run.Host.RunUntil(() => run.Services.Overlay.FindPrompt("tracking") is not null, 2));
        }
        run.RunUntilGame(15);
        Assert.Equal(prompted, run.Feed.ConsentAnswers.Any(a => a.Prompt == "tracking"));
        Assert.Equal(platform == DevicePlatform.Ios, run.Logged("Yieldmesh: ByeBrew Initiated..."));
        // Consent and the tracking answer both ask for analytics: it starts once.
        Assert.Single(run.Feed.Named(ServiceKeys.Firebase, "CheckAndFixDependencies"));
    }
}
