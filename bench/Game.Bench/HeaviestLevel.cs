using Mirrorspear.Game.Levels;

namespace Mirrorspear.Game.Bench;

/// <summary>
/// The shipped level with the most to simulate and draw, chosen from the files themselves so it stays right as
/// levels are added: a level with a barrel (an explosion) wins over one without, then the most bodies at once.
/// </summary>
internal static class HeaviestLevel
{
    /// <summary>Bodies of one enemy once it is a ragdoll (pelvis, spine, head, arms, forearms, legs, shins).</summary>
    private const int RagdollBodies = 11;

    public static int Bodies(LevelData l)
    {
        int hurdleItems = 0;
        foreach (var h in l.Hurdles) hurdleItems += h.Items;
        return l.Enemies.Count * RagdollBodies + l.Props.Count + l.Eggs.Count + l.Pickups.Count + hurdleItems
            + l.Mirrors.Count + l.Platforms.Count;
    }

    public static bool Explodes(LevelData l) => l.Props.Exists(p => p.Kind == LevelPropKind.Barrel);

    /// <summary>The index of the heaviest level; GAME_BENCH_LEVEL (an index) overrides it.</summary>
    public static int Pick(LevelLibrary library)
    {
        if (Environment.GetEnvironmentVariable("GAME_BENCH_LEVEL") is { } forced && int.TryParse(forced, out int f)
            && f >= 0 && f < library.Levels.Count) return f;
        int best = 0;
        for (int i = 1; i < library.Levels.Count; i++)
        {
            var a = library.Levels[i];
            var b = library.Levels[best];
            if ((Explodes(a), Bodies(a)).CompareTo((Explodes(b), Bodies(b))) > 0) best = i;
        }
        return best;
    }
}
