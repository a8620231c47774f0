using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Game.Autoplay;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.App;

/// <summary>
/// <c>--check-levels</c>: reads every level file, and plays each one that reads well on its own headless engine
/// with the automatic player, one row per file. It also throws at sampled aims on every level and compares the
/// preview's colour with what each throw did.
/// </summary>
public static class LevelCheck
{
    /// <summary>Throws the automatic player may take before a level counts as one it cannot complete.</summary>
    public const int MaxThrows = 40;

    /// <summary>Real seconds of frames one level may take.</summary>
    public const double LevelSeconds = 240;

    /// <summary>The least share of sampled aims whose colour must match the throw.</summary>
    public const double LeastAgreement = 0.98;

    /// <summary>How long after the spear comes to rest a kill still counts as the throw's.</summary>
    public const double AfterRestSeconds = 1.5;

    /// <summary>Aims spread evenly over the arc, and aims two degrees either side of where the colour changes.</summary>
    public const int EvenAims = 16, EdgeAims = 8;

    /// <summary>Aims sampled from where the spear rests after a first kill: fewer, as each one replays that kill.</summary>
    public const int AfterKillEvenAims = 5, AfterKillEdgeAims = 3;

    public sealed record Row(string File, string Name, int Enemies, int Props, int Throws, double Seconds, string Result, bool Ok);

    public sealed record Report(IReadOnlyList<Row> Rows, int Aims, int AimsAgreeing)
    {
        public int Failed => Rows.Count(r => !r.Ok);
        public double Agreement => Aims == 0 ? 1 : (double)AimsAgreeing / Aims;
    }

    /// <summary>Checks the levels of <paramref name="contentPath"/> (the app's own content folder by default) and
    /// prints the table and the totals; 1 when a level is refused or cannot be completed.</summary>
    public static int Run(TextWriter stdout, TextWriter stderr, string? contentPath = null)
    {
        string content = contentPath ?? Path.Combine(AppContext.BaseDirectory, "content");
        var report = Check(content, (i, n, file) => stderr.WriteLine($"checking level {i + 1} of {n}: {file}"));
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine("file\tname\tenemies\tprops\tthrows\tseconds\tresult");
        foreach (var r in report.Rows)
            stdout.WriteLine(string.Create(inv, $"{r.File}\t{r.Name}\t{r.Enemies}\t{r.Props}\t{r.Throws}\t{r.Seconds:0.0}\t{r.Result}"));
        stdout.WriteLine(string.Create(inv, $"levels_checked: {report.Rows.Count}"));
        stdout.WriteLine(string.Create(inv, $"levels_failed: {report.Failed}"));
        stdout.WriteLine(string.Create(inv, $"preview_aims: {report.Aims}"));
        stdout.WriteLine(string.Create(inv, $"preview_agreement: {report.Agreement:0.000}"));
        return report.Failed > 0 || report.Rows.Count == 0 ? AppMain.Failed : AppMain.Ok;
    }

    /// <summary>Checks every level file of the content folder; <paramref name="progress"/> hears of each file as it starts.</summary>
    public static Report Check(string contentPath, Action<int, int, string>? progress = null)
    {
        LevelLibrary library;
        // The library logs each refused file; the check reports them in its rows instead.
        using (new HeadlessHost().MakeCurrent()) library = LevelLibrary.Load(GameScene.LevelFolder(contentPath));
        var rows = new List<Row>();
        int aims = 0, agreeing = 0;
        for (int i = 0; i < library.Files.Count; i++)
        {
            string file = library.Files[i];
            progress?.Invoke(i, library.Files.Count, file);
            var errors = library.Errors.Where(e => e.File == file).ToList();
            if (errors.Count > 0)
            {
                rows.Add(new Row(file, "", 0, 0, 0, 0, "refused: " + string.Join("; ", errors.Select(e => e.Field.Length == 0 ? e.Reason : e.Field + ": " + e.Reason)), false));
                continue;
            }
            var level = library.Slots[i]!;
            var (throws, seconds, done) = Play(library, contentPath, i);
            rows.Add(new Row(file, level.Name, level.Enemies.Count, level.Props.Count, throws, seconds,
                done ? "completed" : $"not completed in {throws} throws", done));
            var (sampled, matched) = SampleAims(library, contentPath, i);
            aims += sampled;
            agreeing += matched;
            (sampled, matched) = SampleAimsAfterKill(library, contentPath, i);
            aims += sampled;
            agreeing += matched;
        }
        return new Report(rows, aims, agreeing);
    }

    private static GameManager Open(HeadlessHost host, LevelLibrary library, string contentPath, int index)
    {
        host.Runtime.Application.contentPath = contentPath;
        PlayerUtilites.CurrentLevel = index;
        var gm = GameScene.Build(library);
        if (UIController.instance is null) GameScreens.Build();
        return gm;
    }

    private static (int Throws, double Seconds, bool Done) Play(LevelLibrary library, string contentPath, int index)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = Open(host, library, contentPath, index);
        var player = AutoPlayer.Begin(1);
        host.RunUntil(() => gm.CanPlay, 10);
        float start = Time.time;
        bool done = host.RunUntil(() => gm.LevelsCompletedThisRun > 0 || player.Throws >= MaxThrows, LevelSeconds) && gm.LevelsCompletedThisRun > 0;
        return (player.Throws, Time.time - start, done);
    }

    /// <summary>Throws at sampled aims from the level's spawn point, each on a fresh retry of the level, and counts
    /// the aims whose preview colour (green: the throw kills) matched what the throw did.</summary>
    private static (int Aims, int Agreeing) SampleAims(LevelLibrary library, string contentPath, int index)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = Open(host, library, contentPath, index);
        if (!Settle(host, gm)) return (0, 0);
        var angles = AimsToSample(gm);
        int aims = 0, agreeing = 0;
        foreach (float angle in angles)
        {
            if (!Settle(host, gm)) break;
            int completed = gm.LevelsCompletedThisRun;
            if (Throw(host, gm, angle) is not var (green, killed)) continue;
            aims++;
            if (green == killed) agreeing++;
            if (gm.LevelsCompletedThisRun > completed)
            {
                // The throw finished the level: let the kill camera and the completion screen come and go,
                // then play the same level again.
                host.RunFor(4.6);
                PlayerUtilites.CurrentLevel = index;
            }
            // A spear that killed on its way flies on to its wall before the retry.
            host.RunUntil(() => gm.spearMovementScript is not { IsShot: true }, 8);
            gm.ReloadLevel();
        }
        return (aims, agreeing);
    }

    /// <summary>One throw at <paramref name="angle"/> from the level's spawn point: the colour shown and whether it killed.</summary>
    internal static (bool Green, bool Killed)? ThrowFromSpawn(LevelLibrary library, string contentPath, int index, float angle)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = Open(host, library, contentPath, index);
        return Settle(host, gm) ? Throw(host, gm, angle) : null;
    }

    /// <summary>Throws at sampled aims from where the spear rests after a first kill that leaves the level open,
    /// carrying that body: the state a player aims from on the second throw. Each band of green aims from the
    /// spawn point gives one such first kill (up to <see cref="FirstKills"/>); each aim replays it on a fresh retry.</summary>
    private static (int Aims, int Agreeing) SampleAimsAfterKill(LevelLibrary library, string contentPath, int index) =>
        SampleAimsAfterKill(library, contentPath, index, null, null);

    /// <summary>As above; the first kills and the aims after them are given instead of found when not null.</summary>
    internal static (int Aims, int Agreeing) SampleAimsAfterKill(LevelLibrary library, string contentPath, int index,
        IReadOnlyList<float>? firsts, IReadOnlyList<float>? aimsAfter)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = Open(host, library, contentPath, index);
        if (!Settle(host, gm) || gm.CurrentLevelAliveEnemies.Count < 2) return (0, 0);
        int aims = 0, agreeing = 0;
        foreach (float first in firsts ?? GreenBands(gm))
        {
            if (!KillsAt(host, gm, first))
            {
                gm.ReloadLevel();
                if (!Settle(host, gm)) break;
                continue;
            }
            var angles = aimsAfter ?? AimsToSample(gm, AfterKillEvenAims, AfterKillEdgeAims);
            bool ready = true;
            int completed = gm.LevelsCompletedThisRun;
            foreach (float angle in angles)
            {
                if (!ready && !Replay(host, gm, index, completed, first)) break;
                ready = false;
                completed = gm.LevelsCompletedThisRun;
                if (Throw(host, gm, angle) is not var (green, killed)) continue;
                aims++;
                if (green == killed) agreeing++;
            }
            if (!Replay(host, gm, index, completed, null)) break;
        }
        return (aims, agreeing);
    }

    /// <summary>First kills tried on each level: one for each band of green aims, the first along the arc first.</summary>
    public const int FirstKills = 2;

    // The middle of each band of aims the preview shows green from the spawn point.
    private static List<float> GreenBands(GameManager gm)
    {
        var spear = gm.spearMovementScript!;
        var preview = gm.spearLineVisualizerScript!;
        var (start, length) = AutoPlayer.Arc(spear);
        var origin = spear.transform.position;
        var bands = new List<float>();
        float from = -1f;
        for (float a = 0; a <= length + 0.5f; a += 0.5f)
        {
            bool green = a <= length && preview.TraceFrom(origin, AutoPlayer.Direction(start + a));
            if (green && from < 0) from = a;
            else if (!green && from >= 0)
            {
                // Bands narrower than three degrees are edges the sampling above already covers.
                if (a - from >= 3f) bands.Add(SpearMovement.Normalize360(start + (from + a) / 2));
                from = -1f;
            }
        }
        if (bands.Count > FirstKills) bands.RemoveRange(FirstKills, bands.Count - FirstKills);
        return bands;
    }

    // Lets a throw that finished the level or flew on come to an end, retries the level and, given a first
    // kill, replays it.
    private static bool Replay(HeadlessHost host, GameManager gm, int index, int completed, float? first)
    {
        if (gm.LevelsCompletedThisRun > completed)
        {
            host.RunFor(4.6);
            PlayerUtilites.CurrentLevel = index;
        }
        host.RunUntil(() => gm.spearMovementScript is not { IsShot: true }, 8);
        gm.ReloadLevel();
        if (!Settle(host, gm)) return false;
        return first is not { } f || KillsAt(host, gm, f);
    }

    // Throws at the angle; true when it killed, the level stays open and the spear came to rest.
    private static bool KillsAt(HeadlessHost host, GameManager gm, float angle)
    {
        int completed = gm.LevelsCompletedThisRun;
        if (Throw(host, gm, angle) is not (_, true)) return false;
        if (gm.LevelsCompletedThisRun > completed || gm.CurrentLevelAliveEnemies.Count == 0) return false;
        return Settle(host, gm);
    }

    // The level open, the spear resting at its spawn point and the enemies' first frames behind them.
    private static bool Settle(HeadlessHost host, GameManager gm)
    {
        if (!host.RunUntil(() => gm.CanPlay && gm.spearMovementScript is { IsShot: false } s && s.sceneObject.activeInHierarchy, 10)) return false;
        host.Step(20);
        return true;
    }

    private static List<float> AimsToSample(GameManager gm, int evenAims = EvenAims, int edgeAims = EdgeAims)
    {
        var spear = gm.spearMovementScript!;
        var preview = gm.spearLineVisualizerScript!;
        var (start, length) = AutoPlayer.Arc(spear);
        var angles = new List<float>();
        for (int k = 0; k < evenAims; k++) angles.Add(start + (k + 0.5f) * length / evenAims);
        // Where the colour turns is where a preview that lies shows it: aim just inside and just outside.
        var edges = new List<float>();
        bool? last = null;
        var origin = spear.transform.position;
        for (float a = 0; a <= length; a += 0.5f)
        {
            bool green = preview.TraceFrom(origin, AutoPlayer.Direction(start + a));
            if (last is { } l && l != green) { edges.Add(start + a - 2.25f); edges.Add(start + a + 1.75f); }
            last = green;
        }
        int step = Math.Max(1, edges.Count / edgeAims);
        for (int k = 0; k < edges.Count && angles.Count < evenAims + edgeAims; k += step) angles.Add(edges[k]);
        for (int i = 0; i < angles.Count; i++) angles[i] = SpearMovement.Normalize360(angles[i]);
        return angles;
    }

    /// <summary>Aims with the finger as a player would, reads the colour shown as the finger comes up, and follows
    /// the throw until it kills or comes to rest; null when the aim could not be taken.</summary>
    private static (bool Green, bool Killed)? Throw(HeadlessHost host, GameManager gm, float angle)
    {
        var spear = gm.spearMovementScript!;
        var preview = gm.spearLineVisualizerScript!;
        if (!AutoPlayer.PointerFor(spear, angle, out var screen)) return null;
        host.PointerDown(screen);
        for (int f = 0; f < 36; f++)
        {
            if (AutoPlayer.PointerFor(spear, angle, out var s)) screen = s;
            host.PointerMove(screen);
            host.Step();
        }
        bool green = preview.EnemyInPath;
        int dead = gm.CurrentLevelDeadEnemies.Count;
        host.PointerUp(screen);
        host.Step();
        if (!spear.IsShot) return null;
        host.RunUntil(() => gm.CurrentLevelDeadEnemies.Count > dead || !spear.IsShot, 8);
        // What the throw set going kills a moment after it rests: a blast, the multi-spear's extras.
        if (gm.CurrentLevelDeadEnemies.Count == dead) host.RunUntil(() => gm.CurrentLevelDeadEnemies.Count > dead, AfterRestSeconds);
        return (green, gm.CurrentLevelDeadEnemies.Count > dead);
    }
}
