using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>Presses the hub's own buttons as a player would: a click at the button's centre on the screen.</summary>
internal static class Clicks
{
    public static void Press(this HubRun run, Button button)
    {
        Assert.True(button.isActiveAndEnabled, button.name + " is not on screen");
        run.Host.Click(button.GetComponent<RectTransform>()!.screenRect.center);
        run.Host.Step();
    }

    public static void PressEscape(this HubRun run)
    {
        run.Host.KeyDown(KeyCode.Escape);
        run.Host.Step();
        run.Host.KeyUp(KeyCode.Escape);
        run.Host.Step();
    }
}
