/*
 * Draws a two-column panel of hub state and turns clicks on it into hub calls. Each Draw refreshes
 * one shared snapshot, then lays out both columns from it, every section passing on the y where
 * the next begins. A click met while drawing only stores a delegate in the pending field; Pump,
 * which must be called before the frame, takes it out and runs it, and its outcome shows in the
 * status line of the next drawing. Fonts are loaded by the first Draw and released by Dispose, so
 * a panel that was never drawn holds nothing to free.
 */
using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Engine.Raylib;
using Mirrorspear.Services;
using Mirrorspear.Yieldmesh;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Hub = Mirrorspear.Yieldmesh.Yieldmesh;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Mirrorspear.App.Inspector;

/// <summary>
/// The hub inspector beside the game (F3, or --inspector at start): what the hub holds and decided, live, with
/// buttons that call the hub's public operations so a person can watch a gate refuse. It reads the hub and
/// changes nothing the hub decides; a button press runs before the next frame, as a tap would.
/// </summary>
internal sealed class InspectorPanel : ISidePanel, IDisposable
{
    public const int PanelWidth = 800;
    /// <summary>
    /// Line is the step between text rows, two pixels more than the text size so rows don't touch.
    /// </summary>
    private const int Line = 15, TextSize = 13, Pad = 12;

    private static readonly Color Back = new(22, 24, 30, 255);
    private static readonly Color Card = new(34, 37, 46, 255);
    private static readonly Color Ink = new(225, 228, 235, 255);
    private static readonly Color Dim = new(140, 146, 160, 255);
    private static readonly Color Bad = new(240, 120, 100, 255);
    private static readonly Color Good = new(110, 205, 140, 255);
    private static readonly Color Accent = new(90, 150, 240, 255);

    private readonly EngineRuntime runtime;
    private readonly HubInspection inspection = new();
    private readonly List<(string Label, Action Run)> buttons = new();
    /// <summary>
    /// Holds one operation at most; a second click before Pump replaces the first.
    /// </summary>
    private Action? pending;
    /// <summary>
    /// The selected analytics tab, used as the key into the snapshot's events.
    /// </summary>
    private string events = HubInspection.AnalyticsServices[0];
    /// <summary>
    /// The last message, kept until another replaces it; null until the first one.
    /// </summary>
    private string? status;
    private Raylib_cs.Font font, bold;
    private bool fontsLoaded;

    public int Width => PanelWidth;

    public InspectorPanel(EngineRuntime runtime)
    {
        this.runtime = runtime;
        // Each action looks the hub up when it runs, not here, so the panel can be built before
        // there is a hub; without one, a press does nothing.
        buttons.Add(("Interstitial", () => Hub.Instance?.ShowInterestitial(Hub.Placeholders.LevelComplete, "Inspector")));
        buttons.Add(("Rewarded video", () => Hub.Instance?.showRewardedVideoAds(Hub.Placeholders.Reward, "Inspector", () => Say("reward paid"), () => Say("no reward"))));
        buttons.Add(("Rewarded interstitial", () => Hub.Instance?.showRVInter(Hub.Placeholders.Reward, "Inspector", () => Say("reward paid"), () => Say("no reward"))));
        buttons.Add(("Banner", () => Hub.Instance?.ShowBanner(Hub.Placeholders.GamePlay, "Inspector", AdSize.Banner, AdPosition.Bottom, BannerPosition.BottomCenter, false)));
        buttons.Add(("Hide banner", () => Hub.Instance?.hideBanner()));
        buttons.Add(("Rating offer", () => { if (Hub.Instance is { } h) Say(h.ShowRateUsDialog(h.UserReviewLevelNo) ? "rating offered" : "rating not offered"); }));
        buttons.Add(("Level progression", () => Hub.Instance?.logLevelProgression(LevelStatus.LevelComplete, LevelType.Classic, 1, LevelFailReason.NotApplicable)));
        buttons.Add(("Power-up used", () => Hub.Instance?.logPowerUpUsage(PowerUpNames.PowerUp1, "Inspector")));
    }

    private void Say(string text) => status = text;

    /// <summary>Runs the operation a button asked for; called before the frame, outside drawing.</summary>
    public void Pump()
    {
        // The slot is emptied before the call, so an operation that throws is not run again on the
        // next frame.
        var run = pending;
        pending = null;
        if (run is null) return;
        try { run(); }
        catch (Exception e) { Log.Exception(e, "Inspector"); status = e.GetType().Name + ": " + e.Message; }
    }

    public void Draw(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        // Loading waits for drawing because raylib needs its window open to make font textures.
        LoadFonts();
        var services = PlatformServices.For(runtime);
        inspection.Read(Hub.Instance, services, runtime.Clock.realtimeSinceStartupAsDouble);
        RL.DrawRectangle(x, y, width, height, Back);
        // Three pads frame two equal columns: a width of 800 gives (800 - 36) / 2 = 382 each,
        // starting at x + 12 and x + 406.
        int colWidth = (width - 3 * Pad) / 2;
        int left = x + Pad, right = left + colWidth + Pad;
        DrawLeft(left, y + Pad, colWidth, y + height - Pad, services);
        DrawRight(right, y + Pad, colWidth, y + height - Pad);
    }

    private void DrawLeft(int x, int y, int w, int bottom, PlatformServices? services)
    {
        Text("Hub inspector", x, y, 18, Ink, bold);
        y += 26;
        y = Rows("Session", inspection.Session, x, y, w, 112);
        y = Rows("Networks", inspection.Networks, x, y, w, 112);
        y = Rows("Formats", inspection.Formats, x, y, w, 190);
        // The buttons come before the chart, which grows with each new format paid: they must not move under the pointer.
        Header("Try it", x, y, w);
        y += 20;
        int bw = (w - 8) / 2, bh = 26;
        for (int i = 0; i < buttons.Count; i++)
        {
            // Two buttons to a row, filled left to right: index 5 lands in the second column of
            // the third row, 64 pixels down.
            int bx = x + (i % 2) * (bw + 8), by = y + (i / 2) * (bh + 6);
            if (Button(buttons[i].Label, bx, by, bw, bh, Accent)) { var run = buttons[i].Run; pending = run; }
        }
        // Adding one before halving counts a half-filled last row as a whole one; 8 buttons take 4
        // rows, 7 would too.
        y += (buttons.Count + 1) / 2 * (bh + 6) + 4;
        Text("Services profile" + (services is null ? "" : ": " + services.Settings.Profile), x, y, TextSize, Dim, font);
        y += 18;
        int pw = (w - 3 * 6) / 4;
        for (int i = 0; i < ServiceProfiles.Names.Length; i++)
        {
            string name = ServiceProfiles.Names[i];
            int px = x + (i % 4) * (pw + 6), py = y + (i / 4) * 28;
            bool on = services?.Settings.Profile == name;
            // Button stands first in the condition because it also draws; without services the
            // profiles still show but a click is ignored. The message follows the switch, so it is
            // not shown when the switch throws.
            if (Button(name, px, py, pw, 22, on ? Good : Card) && services is not null) pending = () => { services.SwitchProfile(name); Say("services: " + name); };
        }
        y += (ServiceProfiles.Names.Length + 3) / 4 * 28 + 4;
        if (status is not null && y < bottom) Text(status, x, y, TextSize, Dim, font);
        // The status row takes its space even when empty, so the chart doesn't jump when a message
        // appears.
        y += Line + 8;
        Chart(x, y, w, bottom);
    }

    private void DrawRight(int x, int y, int w, int bottom)
    {
        Header("Last advert decisions", x, y, w);
        y += 20;
        if (inspection.Decisions.Count == 0) { Text(inspection.HubPresent ? "none yet" : "no hub in this run", x, y, TextSize, Dim, font); y += Line; }
        foreach (var d in inspection.Decisions)
        {
            // Stops before a two-row entry would enter the space kept for the events below.
            if (y + 2 * Line > bottom - 340) break;
            Text(Fit(d.Label, w), x, y, TextSize, Ink, font);
            Text(Fit("  " + d.Value, w), x, y + Line - 1, TextSize, d.Warn ? Bad : Good, font);
            y += 2 * Line + 2;
        }
        // Pins the events heading to a fixed height, however many decisions there are: with bottom
        // at 948 it sits at 618. Only in a panel too short for that does it follow the text above.
        y = Math.Max(y + 6, bottom - 330);
        Header("Analytics events", x, y, w);
        y += 20;
        int tw = (w - 12) / 3;
        for (int i = 0; i < HubInspection.AnalyticsServices.Length; i++)
        {
            string name = HubInspection.AnalyticsServices[i];
            int count = inspection.Events.TryGetValue(name, out var l) ? l.Count : 0;
            // Picking a tab changes nothing outside the panel, so it skips the pending slot and
            // the list below switches in this same drawing.
            if (Button(name + " (" + count.ToString(CultureInfo.InvariantCulture) + ")", x + i * (tw + 6), y, tw, 22, events == name ? Accent : Card)) events = name;
        }
        y += 28;
        if (inspection.Events.TryGetValue(events, out var list))
            foreach (var e in list)
            {
                if (y + Line > bottom) break;
                Text(Fit(e, w), x, y, TextSize, Ink, font);
                y += Line;
            }
    }

    /// <summary>
    /// Returns the y for the next section. Values are cut to the room right of the label column;
    /// labels are not cut, so labelWidth must suit the longest.
    /// </summary>
    private int Rows(string title, List<InspectorRow> rows, int x, int y, int w, int labelWidth)
    {
        Header(title, x, y, w);
        y += 20;
        foreach (var r in rows)
        {
            Text(r.Label, x, y, TextSize, Dim, font);
            Text(Fit(r.Value, w - labelWidth), x + labelWidth, y, TextSize, r.Warn ? Bad : Ink, font);
            y += Line;
        }
        return y + 8;
    }

    // The session's paid value by format, one bar per network.
    private int Chart(int x, int y, int w, int bottom)
    {
        Header("Revenue this session", x, y, w);
        y += 20;
        var bars = inspection.Revenue;
        if (bars.Count == 0)
        {
            Text("no paid impression yet", x, y, TextSize, Dim, font);
            return y + Line + 8;
        }
        // Max throws on an empty sequence, so the empty case has to return before this.
        double top = bars.Max(b => b.Value);
        // The 70 pixels leave room for the figure after the longest bar; a column of 382 gives
        // bars up to 162.
        int labelWidth = 150, barMax = w - labelWidth - 70;
        foreach (var b in bars)
        {
            if (y + Line > bottom) break;
            // Lengths are relative to the largest value: with 0.02 on top, 0.01 gets 81 of 162
            // pixels. A top of zero would divide by zero, so it gives 0, drawn below as a
            // two-pixel stub.
            int len = top <= 0 ? 0 : (int)Math.Round(barMax * b.Value / top);
            Text(Fit(b.Format + " " + b.Network, labelWidth), x, y, TextSize, Dim, font);
            RL.DrawRectangle(x + labelWidth, y + 2, Math.Max(2, len), Line - 4, b.Network == "MAX" ? Accent : Good);
            Text(b.Value.ToString("0.0000", CultureInfo.InvariantCulture), x + labelWidth + Math.Max(2, len) + 6, y, TextSize, Ink, font);
            y += Line;
        }
        return y + 8;
    }

    private void Header(string title, int x, int y, int w)
    {
        Text(title, x, y, 14, Accent, bold);
        RL.DrawRectangle(x, y + 17, w, 1, Card);
    }

    /// <summary>
    /// Draws the button and tests it in one go, so it must be called on every frame it should show.
    /// It is true only on the frame the left button goes down over it; the right and bottom edges
    /// are outside, so touching buttons can't both answer.
    /// </summary>
    private bool Button(string label, int x, int y, int w, int h, Color colour)
    {
        var mouse = RL.GetMousePosition();
        bool over = mouse.X >= x && mouse.X < x + w && mouse.Y >= y && mouse.Y < y + h;
        RL.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.3f, 6, over ? Lighter(colour) : colour);
        var size = RL.MeasureTextEx(bold, label, TextSize, 0);
        Text(label, x + (w - (int)size.X) / 2, y + (h - TextSize) / 2, TextSize, Ink, bold);
        return over && RL.IsMouseButtonPressed(MouseButton.Left);
    }

    /// <summary>
    /// Capped because a byte cast would wrap: blue 240 + 24 = 264 would become 8 and darken the
    /// button.
    /// </summary>
    private static Color Lighter(Color c) => new((byte)Math.Min(255, c.R + 24), (byte)Math.Min(255, c.G + 24), (byte)Math.Min(255, c.B + 24), c.A);

    private void Text(string text, int x, int y, int size, Color colour, Raylib_cs.Font f)
        => RL.DrawTextEx(f, text, new Vector2(x, y), size, 0, colour);

    // Cuts a line to the width with an ellipsis rather than letting it run into the next column.
    private string Fit(string text, int width)
    {
        if (RL.MeasureTextEx(font, text, TextSize, 0).X <= width) return text;
        int lo = 0, hi = text.Length;
        // Binary search for the longest prefix that fits with the ellipsis. Rounding mid up keeps
        // it moving: with lo 4 and hi 5, mid is 5, whereas 4 would loop forever. If nothing fits,
        // lo stays 0 and the ellipsis stands alone.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (RL.MeasureTextEx(font, text[..mid] + "…", TextSize, 0).X <= width) lo = mid; else hi = mid - 1;
        }
        return text[..lo] + "…";
    }

    private unsafe void LoadFonts()
    {
        if (fontsLoaded) return;
        // Set before loading, so a load that throws is not tried again on every frame.
        fontsLoaded = true;
        string fonts = Path.Combine(runtime.Application.contentPath, "fonts");
        font = Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        bold = Load(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
    }

    private static Raylib_cs.Font Load(string path)
    {
        if (!File.Exists(path)) return RL.GetFontDefault();
        // Only listed characters get glyphs: 32 to 126, 160 to 255, the ellipsis Fit appends and
        // two dashes. Text needing others must have them added here.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2026, 0x2013, 0x2014];
        var f = RL.LoadFontEx(path, 26, codepoints, codepoints.Length);
        // Glyphs are rasterised at 26 and drawn at 13 to 18, so they are smoothed as they shrink.
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public void Dispose()
    {
        if (!fontsLoaded) return;
        // A missing file leaves raylib's own default font here, which belongs to raylib and must
        // not be unloaded.
        if (font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
        if (bold.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(bold);
        // Makes a second Dispose do nothing.
        fontsLoaded = false;
    }
}
