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

    public InspectorToggle(RaylibHost host, bool open)
    {
        this.host = host;
        if (open) Open(widen: false);
    }

    public bool IsOpen => panel is not null;

    public void BeforeFrame()
    {
        if (RL.IsKeyPressed(KeyboardKey.F3))
        {
            if (panel is null) Open(widen: true);
            else Close();
        }
        panel?.Pump();
    }

    private void Open(bool widen)
    {
        panel = new InspectorPanel(host.Runtime);
        if (widen && !host.Runtime.Screen.fullScreen) RL.SetWindowSize(RL.GetScreenWidth() + InspectorPanel.PanelWidth, RL.GetScreenHeight());
        host.SidePanel = panel;
    }

    private void Close()
    {
        host.SidePanel = null;
        panel?.Dispose();
        panel = null;
        if (!host.Runtime.Screen.fullScreen && RL.GetScreenWidth() > InspectorPanel.PanelWidth + 90)
            RL.SetWindowSize(RL.GetScreenWidth() - InspectorPanel.PanelWidth, RL.GetScreenHeight());
    }

    public void Dispose()
    {
        if (panel is null) return;
        host.SidePanel = null;
        panel.Dispose();
        panel = null;
    }
}
