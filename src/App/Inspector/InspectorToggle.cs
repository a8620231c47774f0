using Mirrorspear.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.App.Inspector;

/// <summary>
/// F3 opens and closes the hub inspector. Opening widens the window by the panel so the game keeps its size;
/// a window that cannot widen (full screen, or at the display's edge) gives the panel part of the game's room.
/// </summary>
internal sealed class InspectorToggle : IDisposable
{
    private readonly RaylibHost host;
    private InspectorPanel? panel;
    // What opening added to the window and where it stood, so closing gives exactly that back.
    private int widenedBy;
    private int? leftBefore;

    public InspectorToggle(RaylibHost host, bool open)
    {
        this.host = host;
        if (open) Open(widen: false);
    }

    public bool IsOpen => panel is not null;

    public void BeforeFrame()
    {
        if (host.KeyPressedThisFrame(KeyboardKey.F3))
        {
            if (panel is null) Open(widen: true);
            else Close();
        }
        panel?.Pump();
    }

    /// <summary>
    /// The window's left edge and width once widened by <paramref name="panelWidth"/>: never wider than the
    /// display, and moved left as far as it must so that its right edge stays on the display.
    /// </summary>
    internal static (int Left, int Width) Widened(int left, int width, int panelWidth, int displayLeft, int displayWidth)
    {
        if (displayWidth <= 0) return (left, width + panelWidth); // no display reading: widen as asked
        int w = Math.Max(width, Math.Min(width + panelWidth, displayWidth));
        int x = Math.Clamp(left, displayLeft, Math.Max(displayLeft, displayLeft + displayWidth - w));
        return (x, w);
    }

    private void Open(bool widen)
    {
        panel = new InspectorPanel(host.Runtime);
        if (widen && !host.Runtime.Screen.fullScreen)
        {
            int w = RL.GetScreenWidth();
            var at = RL.GetWindowPosition();
            int monitor = RL.GetCurrentMonitor();
            var (x, width) = Widened((int)at.X, w, InspectorPanel.PanelWidth,
                (int)RL.GetMonitorPosition(monitor).X, RL.GetMonitorWidth(monitor));
            if (x != (int)at.X)
            {
                leftBefore = (int)at.X;
                RL.SetWindowPosition(x, (int)at.Y);
            }
            widenedBy = width - w;
            RL.SetWindowSize(width, RL.GetScreenHeight());
        }
        else if (!widen) widenedBy = InspectorPanel.PanelWidth; // the window was opened wider for it
        host.SidePanel = panel;
    }

    private void Close()
    {
        host.SidePanel = null;
        panel?.Dispose();
        panel = null;
        if (!host.Runtime.Screen.fullScreen && widenedBy > 0 && RL.GetScreenWidth() > widenedBy + 90)
            RL.SetWindowSize(RL.GetScreenWidth() - widenedBy, RL.GetScreenHeight());
        if (!host.Runtime.Screen.fullScreen && leftBefore is { } x) RL.SetWindowPosition(x, (int)RL.GetWindowPosition().Y);
        widenedBy = 0;
        leftBefore = null;
    }

    public void Dispose()
    {
        if (panel is null) return;
        host.SidePanel = null;
        panel.Dispose();
        panel = null;
    }
}
