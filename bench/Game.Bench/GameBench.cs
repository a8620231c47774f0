using System.Diagnostics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Autoplay;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Bench;

/// <summary>
/// Frame time and allocation of the game in steady play (the finger held while aiming, the spear in flight),
/// and the same level's bodies run by the engine alone, for the ratio of the two.
/// </summary>
internal static class GameBench
{
    private static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static int Run(bool quick, TextWriter output)
    {
        var library = LevelLibrary.Load(LevelFolder);
        if (library.Levels.Count == 0)
        {
            Console.Error.WriteLine("no playable level in " + LevelFolder);
            return 1;
        }
        int heavy = HeaviestLevel.Pick(library);
        int wanted = quick ? 300 : 1200;
        var game = PlayGame(heavy, wanted);
        double engine = EngineAlone(heavy, quick ? 300 : 900);
        output.WriteLine("level: " + library.Levels[heavy].Name);
        output.WriteLine($"game_frames_measured: {game.Frames}");
        output.WriteLine($"game_frame_ms_median: {game.MedianMs:0.0000}");
        output.WriteLine($"game_frame_ms_p95: {game.P95Ms:0.0000}");
        output.WriteLine($"aiming_frame_ms_median: {game.AimingMedianMs:0.0000}");
        output.WriteLine($"flying_frame_ms_median: {game.FlyingMedianMs:0.0000}");
        output.WriteLine($"alloc_bytes_per_frame: {game.AllocPerFrame:0}");
        output.WriteLine($"alloc_bytes_per_frame_with_events: {game.AllocWithEvents:0}");
        output.WriteLine($"event_frames: {game.EventFrames}");
        output.WriteLine($"kills: {game.Kills.Events}");
        output.WriteLine($"alloc_bytes_per_kill: {game.Kills.PerEvent:0}");
        output.WriteLine($"explosions: {game.Explosions.Events}");
        output.WriteLine($"alloc_bytes_per_explosion: {game.Explosions.PerEvent:0}");
        output.WriteLine($"multi_spear_pickups: {game.Pickups.Events}");
        output.WriteLine($"alloc_bytes_per_multi_spear_pickup: {game.Pickups.PerEvent:0}");
        output.WriteLine($"engine_frame_ms_median: {engine:0.0000}");
        output.WriteLine($"game_over_engine: {game.MedianMs / Math.Max(engine, 1e-6):0.00}");
        return 0;
    }

    private readonly record struct GameFigures(int Frames, double MedianMs, double P95Ms, double AllocPerFrame, double AllocWithEvents, int EventFrames,
        double AimingMedianMs, double FlyingMedianMs, EventAlloc Kills, EventAlloc Explosions, EventAlloc Pickups);

    /// <summary>Counts log lines: every event of play (a throw, a hit, a stick, a kill) writes one; kills and
    /// explosions are told by the sound each plays.</summary>
    private sealed class LineCounter : ILogSink
    {
        public int Count, Kills, Explosions;

        public void Write(in LogEntry entry)
        {
            Count++;
            var m = entry.Message.AsSpan();
            if (!m.StartsWith("Playing Audio: ")) return;
            if (m.EndsWith("ExplosionGrenade")) Explosions++;
            else if (m[15..].StartsWith("EnemyKilled")) Kills++;
        }
    }

    /// <summary>Bytes allocated by the frames of one kind of event (the frame and, unless told otherwise, the two after it).</summary>
    private struct EventAlloc
    {
        public long Bytes;
        public int Events, FramesLeft;

        public void Frame(bool happened, long bytes, int window = 3)
        {
            if (happened) { Events++; FramesLeft = window; }
            if (FramesLeft <= 0) return;
            Bytes += bytes;
            FramesLeft--;
        }

        public readonly double PerEvent => Events == 0 ? double.NaN : (double)Bytes / Events;
    }

    private static GameManager BuildGame(int level)
    {
        PlayerUtilites.CurrentLevel = level;
        var gm = GameScene.Build(LevelLibrary.Load(LevelFolder));
        if (UIController.instance is null) GameScreens.Build();
        return gm;
    }

    private static GameFigures PlayGame(int level, int wanted)
    {
        using var host = new HeadlessHost().MakeCurrent();
        Log.RemoveSink(host.LogCapture);
        var lines = new LineCounter();
        Log.AddSink(lines);
        var gm = BuildGame(level);
        var player = AutoPlayer.Begin(int.MaxValue);
        player.HoldFrames = 45;
        var times = new List<double>(wanted);
        var aimTimes = new List<double>(wanted);
        var flyTimes = new List<double>(wanted);
        long allocated = 0, allocatedAll = 0;
        int steady = 0, steadyAll = 0, completed = 0, guard = 0;
        EventAlloc kills = default, blasts = default, pickups = default;
        // Warm up the code paths: the first rounds of the level are not measured. One round leaves much of the
        // frame in the runtime's first, unoptimised compilation, which a short run would then measure.
        const int warmRounds = 3;
        bool warm = false;
        // GAME_BENCH_TRACE=1 names every steady frame that allocated, on the error stream.
        bool trace = Environment.GetEnvironmentVariable("GAME_BENCH_TRACE") == "1";
        // Frames since the last one in which a log line was written (an event of play).
        int sinceEvent = int.MaxValue / 2;
        while (times.Count < wanted && guard++ < 200_000)
        {
            var spear = gm.spearMovementScript;
            // Steady play is the open level: the flight after the last kill belongs to the kill camera.
            bool open = gm.CanPlay && Time.timeScale == 1f;
            bool aimingBefore = open && spear is not null && spear.isAimingNow && Input.pointerHeld && !Input.pointerDown;
            bool flyingBefore = open && spear is not null && spear.IsShot;
            int lines0 = lines.Count, kills0 = lines.Kills, blasts0 = lines.Explosions;
            var spread0 = gm.multiSpear;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            open = gm.CanPlay && Time.timeScale == 1f;
            bool aimingAfter = open && spear is not null && spear.isAimingNow && Input.pointerHeld;
            bool flyingAfter = open && spear is not null && spear.IsShot;
            // Steady frames: the finger stays down, or the spear flies on, from the frame's start to its end.
            bool steadyFrame = (aimingBefore && aimingAfter) || (flyingBefore && flyingAfter);
            if (gm.LevelsCompletedThisRun > completed)
            {
                completed = gm.LevelsCompletedThisRun;
                warm = completed >= warmRounds;
                // Play the same level again once the completion screen is passed.
                PlayerUtilites.CurrentLevel = level;
            }
            sinceEvent = lines.Count != lines0 ? 0 : sinceEvent + 1;
            if (warm)
            {
                // Every frame counts here, steady or not: the last kill of a round runs under the kill camera.
                // The multi-spear pickup copies the whole spear for each target; the spear that takes it often
                // kills in the same frame, so that frame is the pickup's alone.
                bool pickedUp = !ReferenceEquals(gm.multiSpear, spread0) && gm.multiSpear is not null;
                long eventBytes = pickedUp ? 0 : a1 - a0;
                pickups.Frame(pickedUp, a1 - a0, window: 1);
                kills.Frame(lines.Kills != kills0, eventBytes);
                blasts.Frame(lines.Explosions != blasts0, eventBytes);
            }
            if (!warm || !steadyFrame) continue;
            double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            times.Add(ms);
            (aimingBefore ? aimTimes : flyTimes).Add(ms);
            allocatedAll += a1 - a0;
            steadyAll++;
            // Frames in which something happened (a log line tells), and the two after, in which a kill's
            // ragdoll wakes and the physics library's pools grow to a new peak, make their one-off objects;
            // the rest of steady play must make none.
            if (sinceEvent <= 2) continue;
            allocated += a1 - a0;
            steady++;
            if (trace && a1 - a0 > 0)
                Console.Error.WriteLine($"alloc {a1 - a0} B at frame {Time.frameCount} ({(aimingBefore ? "aiming" : "flying")}, throw {player.Throws})");
        }
        double median = Median(times);
        double p95 = times.Count == 0 ? double.NaN : times[(int)(times.Count * 0.95)];
        Log.RemoveSink(lines);
        return new GameFigures(times.Count, median, p95, steady == 0 ? double.NaN : (double)allocated / steady,
            steadyAll == 0 ? double.NaN : (double)allocatedAll / steadyAll, steadyAll - steady, Median(aimTimes), Median(flyTimes), kills, blasts, pickups);
    }

    /// <summary>Sorts the list and answers its middle value (NaN when empty).</summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }

    /// <summary>The same level's bodies (arena, props, enemies with their ragdolls, the spear) with every game
    /// behaviour removed: what the engine alone costs for them.</summary>
    private static double EngineAlone(int level, int frames)
    {
        using var host = new HeadlessHost().MakeCurrent();
        BuildGame(level);
        host.Step(30);
        var gameAssembly = typeof(GameManager).Assembly;
        foreach (var b in EngineObject.FindObjectsOfType<Behaviour>(includeInactive: true))
            if (b.GetType().Assembly == gameAssembly) EngineObject.DestroyImmediate(b);
        Tweens.KillAll();
        host.Step(60);
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
