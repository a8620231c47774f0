/*
 * Runs LoadingDots on a hand-built canvas under a headless host, then reads back which dots are
 * active and how full the bar is. Both tests create the host before they call Screen, because the
 * scene objects are built and stepped under it.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Tests.Screens;

/// <summary>The loading screen's bar fills over its time; its three dots count one, two, three and round again.</summary>
public sealed class LoadingDotsTests
{
    private static (LoadingDots Dots, Image Bar, SceneObject[] Marks) Screen(int dotCount)
    {
        var canvas = RectTransform.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = RectTransform.CreateUiObject("Bar", canvas.transform).AddComponent<Image>();
        bar.type = Image.Type.Filled;
        var marks = new SceneObject[dotCount];
        for (int i = 0; i < dotCount; i++) marks[i] = RectTransform.CreateUiObject("Dot" + i, canvas.transform);
        var go = new SceneObject("Loading");
        // The object stays inactive until the bar, time and dots are assigned, so the component
        // does not start with them unset.
        go.SetActive(false);
        var d = go.AddComponent<LoadingDots>();
        d.fillBar = bar;
        d.LoadingTime = 2f;
        d.dots = marks;
        go.SetActive(true);
        return (d, bar, marks);
    }

    private static string Shown(SceneObject[] marks) => string.Concat(marks.Select(m => m.activeSelf ? "o" : "."));

    [Fact]
    public void The_dots_count_up_every_half_second_and_the_bar_fills()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.05;
        var (_, bar, marks) = Screen(3);
        var seen = new List<string>();
        host.Step();
        // Samples fall at about 0, 0.5, 1, 1.5 and 2 seconds, so the fourth shows the count
        // starting over. The loop runs 2.5 seconds in all, past the 2 second loading time.
        for (int i = 0; i < 5; i++)
        {
            seen.Add(Shown(marks));
            host.RunFor(0.5);
        }
        Assert.Equal(["o..", "oo.", "ooo", "o..", "oo."], seen);
        Assert.Equal(1f, bar.fillAmount, 3);
    }

    [Fact]
    public void Two_dots_are_refused_with_the_error_and_the_bar_still_fills()
    {
        using var host = new HeadlessHost();
        var (_, bar, marks) = Screen(2);
        host.RunFor(2.5);
        Assert.True(host.LogCapture.Contains("Please assign exactly 3 dots.", LogLevel.Error));
        // After the refusal the dots keep the active state they were built with.
        Assert.All(marks, m => Assert.True(m.activeSelf));
        Assert.Equal(1f, bar.fillAmount, 3);
    }
}
