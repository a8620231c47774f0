namespace Mirrorspear.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Nested tweens belong to the sequence: they are not
/// updated, killed by id or by target on their own. Build the sequence before it starts (the next tween
/// update); later additions are refused. Callbacks run in time order, once per loop; with yoyo loops the
/// way back plays the timeline backwards. Incremental loops play like restart loops here. The default
/// ease of a sequence is linear; another ease bends the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start, End;
        public Tween? Tween;
        public Action? Callback;
        public int Order;
    }

    private readonly List<Item> building = new(8);
    private Item[] items = [];
    private float[] breaks = [];
    private float lastStart;

    internal Sequence()
    {
        ease = Ease.Linear;
        ownEase = true;
    }

    public Sequence Append(Tween tween) => Add(duration, tween);

    /// <summary>Adds a tween that starts with the last tween added.</summary>
    public Sequence Join(Tween tween) => Add(lastStart, tween);

    public Sequence Insert(float atSeconds, Tween tween) => Add(NonNegative(atSeconds), tween);

    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Shift(tween.Span);
        Adopt(0f, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (CanBuild()) duration += NonNegative(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (CanBuild()) Shift(NonNegative(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback) => AddCallback(NonNegative(atSeconds), callback);

    private Sequence Add(float at, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Adopt(at, tween);
        return this;
    }

    private Sequence AddCallback(float at, Action callback)
    {
        if (!CanBuild() || callback is null) return this;
        building.Add(new Item { Start = at, End = at, Callback = callback, Order = building.Count });
        if (at > duration) duration = at;
        return this;
    }

    private void Adopt(float at, Tween t)
    {
        if (t.loops < 0)
        {
            Log.Warning("A tween that loops forever cannot be nested in a sequence; it plays once.");
            t.loops = 1;
        }
        t.parent = this;
        t.paused = false;
        float span = t.Span;
        building.Add(new Item { Start = at, End = at + span, Tween = t, Order = building.Count });
        lastStart = at;
        if (at + span > duration) duration = at + span;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < building.Count; i++)
        {
            var it = building[i];
            it.Start += by;
            it.End += by;
            building[i] = it;
        }
        duration += by;
        lastStart += by;
    }

    private bool CanBuild()
    {
        if (started || killed)
        {
            Log.Warning("A sequence cannot change once it has started or been killed.");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween? t)
    {
        if (!CanBuild()) return false;
        if (t is null || t.killed || t.parent is not null || ReferenceEquals(t, this))
        {
            Log.Warning("Only a live tween that is not already in a sequence can be added to a sequence.");
            return false;
        }
        return true;
    }

    private protected override void Startup()
    {
        items = building.ToArray();
        Array.Sort(items, static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
        var set = new SortedSet<float>();
        foreach (var it in items)
        {
            set.Add(it.Start);
            set.Add(it.End);
        }
        breaks = [.. set];
    }

    private float TimelineAt(float p)
    {
        float d = duration;
        float r = EasedAt(p) * d;
        return r < 0f ? 0f : r > d ? d : r;
    }

    private protected override void Render(float from, float to, bool fire)
    {
        float a = TimelineAt(from), b = TimelineAt(to);
        // Frame times summed in floats fall a hair short of round marks: look a hair ahead, in the
        // direction of play, so a callback at 0.75 s runs on the frame that reaches 0.75 s.
        if (b >= a) { a += Eps; b += Eps; }
        else { a -= Eps; b -= Eps; }
        if (fresh)
        {
            fresh = false;
            if (b >= a) a = -1f; // before the start, so what sits at 0 runs too
        }
        RenderRange(a, b, fire);
    }

    private void RenderRange(float a, float b, bool fire)
    {
        int ver = version;
        var br = breaks;
        if (b >= a)
        {
            int i = 0;
            while (i < br.Length && br[i] <= a) i++;
            float cur = a;
            for (; i < br.Length && br[i] < b; i++)
            {
                Forward(cur, br[i], fire);
                if (ver != version) return;
                cur = br[i];
            }
            Forward(cur, b, fire);
        }
        else
        {
            int i = br.Length - 1;
            while (i >= 0 && br[i] >= a) i--;
            float cur = a;
            for (; i >= 0 && br[i] > b; i--)
            {
                Backward(cur, br[i], fire);
                if (ver != version) return;
                cur = br[i];
            }
            Backward(cur, b, fire);
        }
    }

    // From a (exclusive) to b (inclusive).
    private void Forward(float a, float b, bool fire)
    {
        int ver = version;
        var list = items;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly Item it = ref list[i];
            if (it.Start > b) break;
            if (it.Callback is { } cb)
            {
                if (fire && it.Start > a)
                {
                    Call(cb);
                    if (ver != version) return;
                }
                continue;
            }
            if (a >= it.End) continue;
            bool toEnd = b >= it.End;
            it.Tween!.GotoLocal(toEnd ? it.End - it.Start : Math.Max(0f, b - it.Start), toEnd, fire);
            if (ver != version) return;
        }
    }

    // From a (exclusive) down to b (inclusive).
    private void Backward(float a, float b, bool fire)
    {
        int ver = version;
        var list = items;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            ref readonly Item it = ref list[i];
            if (it.Start >= a) continue;
            if (it.Callback is { } cb)
            {
                if (fire && it.Start >= b)
                {
                    Call(cb);
                    if (ver != version) return;
                }
                continue;
            }
            if (b >= it.End) continue;
            it.Tween!.GotoLocal(Math.Max(0f, b - it.Start), false, fire);
            if (ver != version) return;
        }
    }

    private protected override void OnLoopRestart() => RenderRange(duration + 1f, 0f, false);

    private protected override void OnLoopJumpBack() => RenderRange(-1f, duration, false);

    private protected override void OnKilled()
    {
        var list = started ? items : building.ToArray();
        for (int i = 0; i < list.Length; i++)
            if (list[i].Tween is { killed: false } t) t.KillNow();
    }
}
