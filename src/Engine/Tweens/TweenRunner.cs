namespace Mirrorspear.Engine;

/// <summary>
/// The engine's tweens: advances every running top-level tween once a frame (after the delayed calls,
/// before LateUpdate), game-time tweens by the scaled delta, real-time ones by the unscaled delta.
/// Tweens run in the order they were made; ones made during the update start on the next one.
/// </summary>
internal sealed class TweenRunner
{
    private Tween?[] items = new Tween?[64];
    private int count;
    private readonly List<Tween> pending = new(16);
    private bool updating;

    internal Ease defaultEase = Ease.OutQuad;
    internal bool defaultAutoKill = true;

    // Shakes draw from their own generator so they leave the game's random sequence alone.
    internal readonly Rng shakeRandom = new(7919);

    public TweenRunner(EngineRuntime runtime) { }

    /// <summary>A runner with no engine, for benchmarks.</summary>
    internal TweenRunner() { }

    internal T Add<T>(T t) where T : Tween
    {
        t.runner = this;
        if (!t.ownEase) t.ease = defaultEase;
        t.autoKill = defaultAutoKill;
        if (!t.ValuesFinite)
        {
            // Refused, not run: it would write NaN or infinity into what it animates.
            Log.Warning($"A {t.GetType().Name} was given a NaN or infinite end value and does nothing.");
            t.KillNow();
            return t;
        }
        if (updating) pending.Add(t);
        else Push(t);
        return t;
    }

    private void Push(Tween t)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = t;
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        updating = true;
        int holes = 0;
        try
        {
            var list = items;
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var t = list[i];
                if (t is null) { holes++; continue; }
                if (t.killed || t.parent is not null) { list[i] = null; holes++; continue; }
                if (t.paused || t.complete) continue;
                if (t.targetObject is { isDestroyed: true } || t.link is { isDestroyed: true })
                {
                    // Its object is gone: nothing left to animate or to call back about.
                    t.KillNow();
                    list[i] = null;
                    holes++;
                    continue;
                }
                try
                {
                    t.Advance(t.realTime ? unscaledDeltaTime : deltaTime, true);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Tween update");
                    if (!t.killed) t.KillNow();
                }
            }
        }
        finally
        {
            updating = false;
        }
        if (holes > 0) Compact();
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++)
                if (!pending[i].killed && pending[i].parent is null) Push(pending[i]);
            pending.Clear();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var t = items[r];
            if (t is null || t.killed || t.parent is not null) continue;
            items[w++] = t;
        }
        Array.Clear(items, w, count - w);
        count = w;
    }

    // ---- queries and bulk control over top-level tweens ----

    private static bool Matches(Tween t, object key)
        => ReferenceEquals(t.targetValue, key) || t.idValue is { } id && (ReferenceEquals(id, key) || id.Equals(key));

    private int ForEachLive(object? key, int action, bool complete)
    {
        int hits = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            int n = pass == 0 ? count : pending.Count;
            for (int i = 0; i < n; i++)
            {
                var t = pass == 0 ? items[i] : i < pending.Count ? pending[i] : null;
                if (t is null || t.killed || t.parent is not null) continue;
                if (key is not null && !Matches(t, key)) continue;
                switch (action)
                {
                    case 0: t.Kill(complete); hits++; break;
                    case 1: if (!t.complete) { t.Complete(); hits++; } break;
                    case 2: if (!t.complete) hits++; break;
                    case 3: if (!t.complete && !t.paused) hits++; break;
                    case 4: t.Pause(); hits++; break;
                    default: t.Play(); hits++; break;
                }
            }
        }
        return hits;
    }

    public int Kill(object key, bool complete) => ForEachLive(key, 0, complete);
    public int KillAll(bool complete) => ForEachLive(null, 0, complete);
    public int Complete(object key) => ForEachLive(key, 1, false);
    public bool IsTweening(object key) => ForEachLive(key, 2, false) > 0;
    public int TotalPlaying() => ForEachLive(null, 3, false);
    public int Pause(object key) => ForEachLive(key, 4, false);
    public int Play(object key) => ForEachLive(key, 5, false);

    /// <summary>Top-level tweens held (running, paused or completed without auto-kill).</summary>
    internal int Count => count + pending.Count;
}
