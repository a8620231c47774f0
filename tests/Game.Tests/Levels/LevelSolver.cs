using System.Numerics;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Props;

namespace Mirrorspear.Game.Tests.Levels;

/// <summary>
/// Plays a level on paper: straight throws in the plane, mirrors turning the spear by their type, walls and
/// platforms stopping it, enemies as boxes at their starting places. It walks every sequence of throws that
/// kill and reports where the spear can be left with enemies it can no longer reach.
/// </summary>
internal sealed class LevelSolver
{
    public const float EnemyHalfWidth = 0.26f;
    public const float EnemyHeight = 1.75f;
    private const float AngleStep = 0.5f;
    private const int MaxBounces = 8;

    private readonly List<Solid> solids = new();
    private readonly List<(Vector2 Min, Vector2 Max)> enemies = new();

    private enum SolidKind { Wall, Mirror }

    private sealed record Solid(string Name, Vector2 Min, Vector2 Max, SolidKind Kind, Mirror.MirrorType Type);

    public LevelSolver(LevelData level)
    {
        if (level.Arena == LevelController.EnvironmentType.Basic)
        {
            float w = ArenaBounds.HalfWidth, t = ArenaBounds.WallThickness, b = ArenaBounds.Floor, r = ArenaBounds.Roof;
            solids.Add(new Solid("left", new(-w - t, b - t), new(-w, r + t), SolidKind.Wall, default));
            solids.Add(new Solid("right", new(w, b - t), new(w + t, r + t), SolidKind.Wall, default));
            solids.Add(new Solid("down", new(-w, b - t), new(w, b), SolidKind.Wall, default));
            solids.Add(new Solid("up", new(-w, r), new(w, r + t), SolidKind.Wall, default));
        }
        foreach (var wall in level.Walls)
            solids.Add(new Solid(LevelParser.Side(wall.Side), wall.Position - wall.Size / 2, wall.Position + wall.Size / 2, SolidKind.Wall, default));
        for (int i = 0; i < level.Platforms.Count; i++)
        {
            // Two halves, as the game builds them: the top one aims like the floor, the underside like the roof.
            var p = level.Platforms[i];
            var min = p.Position - p.Size / 2;
            var max = p.Position + p.Size / 2;
            solids.Add(new Solid("platform" + i + "_down", new Vector2(min.X, p.Position.Y), max, SolidKind.Wall, default));
            solids.Add(new Solid("platform" + i + "_up", min, new Vector2(max.X, p.Position.Y), SolidKind.Wall, default));
        }
        for (int i = 0; i < level.Mirrors.Count; i++)
        {
            var m = level.Mirrors[i];
            var half = m.Type == Mirror.MirrorType.Vertical ? new Vector2(m.Length / 2, 0.1f) : new Vector2(0.1f, m.Length / 2);
            solids.Add(new Solid("mirror" + i, m.Position - half, m.Position + half, SolidKind.Mirror, m.Type));
        }
        foreach (var e in level.Enemies)
        {
            var p = EnemyCentreOfPlay(e);
            float lift = EnemyBuilder.RideHeight(e.Type) * e.Scale;
            enemies.Add((new Vector2(p.X - EnemyHalfWidth * e.Scale, p.Y + lift), new Vector2(p.X + EnemyHalfWidth * e.Scale, p.Y + lift + EnemyHeight * e.Scale)));
        }
        start = (level.SpawnPosition, solids.FindIndex(s => s.Name == SpawnWallName(level.SpearWall)));
    }

    private readonly (Vector2 Position, int Standing) start;

    // A walker is judged at its first walk point, where it goes first; others where they start.
    private static Vector2 EnemyCentreOfPlay(EnemyData e) => e.Position;

    private static string SpawnWallName(LevelController.SpearWall wall) => LevelParser.Side(LevelParser.SideOf(wall));

    /// <summary>Every dead end found (spear position and the enemies left), at most <paramref name="limit"/>.</summary>
    public List<string> DeadEnds(int limit = 5)
    {
        var found = new List<string>();
        var seen = new HashSet<(int, int, int)>();
        Walk(start.Position, start.Standing, (1 << enemies.Count) - 1, found, seen, limit, 0);
        return found;
    }

    /// <summary>True when some sequence of throws kills every enemy.</summary>
    public bool CanBeCompleted() => Complete(start.Position, start.Standing, (1 << enemies.Count) - 1, 0, new HashSet<(int, int, int)>());

    private bool Complete(Vector2 at, int standing, int alive, int depth, HashSet<(int, int, int)> seen)
    {
        if (alive == 0) return true;
        if (depth > enemies.Count + 3 || !seen.Add(Key(at, alive))) return false;
        foreach (var (pos, stand, left) in Throws(at, standing, alive, killingOnly: false))
            if (Complete(pos, stand, left, depth + 1, seen)) return true;
        return false;
    }

    private void Walk(Vector2 at, int standing, int alive, List<string> found, HashSet<(int, int, int)> seen, int limit, int depth)
    {
        if (alive == 0 || found.Count >= limit || !seen.Add(Key(at, alive))) return;
        var next = Throws(at, standing, alive, killingOnly: true);
        if (next.Count == 0)
        {
            // Nothing to kill from here (the top of a ledge throws upward only): one throw to another wall must
            // open a kill, or the player is stuck.
            foreach (var (pos, stand, _) in Throws(at, standing, alive, killingOnly: false))
                next.AddRange(Throws(pos, stand, alive, killingOnly: true));
        }
        if (next.Count == 0)
        {
            found.Add($"spear at ({at.X:0.00}, {at.Y:0.00}) on {solids[standing].Name} with enemies {Describe(alive)} left");
            return;
        }
        foreach (var (pos, stand, left) in next) Walk(pos, stand, left, found, seen, limit, depth + 1);
    }

    private static (int, int, int) Key(Vector2 p, int alive) => ((int)MathF.Round(p.X * 10), (int)MathF.Round(p.Y * 10), alive);

    private string Describe(int alive)
    {
        var names = new List<string>();
        for (int i = 0; i < enemies.Count; i++) if ((alive & (1 << i)) != 0) names.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(", ", names);
    }

    /// <summary>One representative throw per run of neighbouring angles with the same outcome.</summary>
    private List<(Vector2, int, int)> Throws(Vector2 at, int standing, int alive, bool killingOnly)
    {
        var result = new List<(Vector2, int, int)>();
        (int Stuck, int Left)? runKey = null;
        var run = new List<(Vector2, int, int)>();
        void Flush()
        {
            if (run.Count > 0) result.Add(run[run.Count / 2]);
            run.Clear();
        }
        var (arcStart, arcLength) = Arc(solids[standing].Name);
        for (float step = 0; step <= arcLength; step += AngleStep)
        {
            float a = (arcStart + step) % 360f;
            float rad = a * MathF.PI / 180f;
            var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            var outcome = Fly(at, dir, standing, alive);
            if (outcome is not { } o || (killingOnly && o.Left == alive)) { Flush(); runKey = null; continue; }
            if (runKey != (o.Stuck, o.Left)) { Flush(); runKey = (o.Stuck, o.Left); }
            run.Add((o.Position, o.Stuck, o.Left));
        }
        Flush();
        return result;
    }

    // The aim arcs the spear keeps to on each wall (the game's spear settings), chosen by the same words in the
    // same order; elsewhere it aims freely.
    private static (float Start, float Length) Arc(string standing)
    {
        if (standing.Contains("left", StringComparison.Ordinal)) return (170f, 200f);
        if (standing.Contains("right", StringComparison.Ordinal)) return (350f, 200f);
        if (standing.Contains("up", StringComparison.Ordinal)) return (100f, 160f);
        if (standing.Contains("down", StringComparison.Ordinal)) return (280f, 160f);
        return (0f, 359.5f);
    }

    private (Vector2 Position, int Stuck, int Left)? Fly(Vector2 from, Vector2 dir, int off, int alive)
    {
        for (int bounce = 0; bounce <= MaxBounces; bounce++)
        {
            float best = float.MaxValue;
            int hit = -1;
            for (int i = 0; i < solids.Count; i++)
            {
                if (i == off) continue;
                if (RayBox(from, dir, solids[i].Min, solids[i].Max, out float t) && t > 1e-4f && t < best) { best = t; hit = i; }
            }
            if (hit < 0) return null;
            for (int e = 0; e < enemies.Count; e++)
                if ((alive & (1 << e)) != 0 && RayBox(from, dir, enemies[e].Min, enemies[e].Max, out float te, allowInside: true) && te < best)
                    alive &= ~(1 << e);
            var point = from + dir * best;
            var s = solids[hit];
            if (s.Kind == SolidKind.Wall) return (point, hit, alive);
            dir = s.Type == Mirror.MirrorType.Vertical ? new Vector2(dir.X, -dir.Y) : new Vector2(-dir.X, dir.Y);
            from = point;
            off = hit;
        }
        return null;
    }

    private static bool RayBox(Vector2 o, Vector2 d, Vector2 min, Vector2 max, out float t, bool allowInside = false)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y, lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        t = tMin;
        if (tMax < MathF.Max(tMin, 0f)) return false;
        if (tMin < 0f) { if (!allowInside) return false; t = 0f; }
        return true;
    }
}
