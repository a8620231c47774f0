using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// Delivers the simulated services' answers: each call is due after a delay of real time (the game's time
/// scale does not stretch it) and never in the frame that scheduled it, so no callback runs inside the
/// call that caused it. Pumped once a frame on the main thread by <see cref="ServicesDriver"/>.
/// </summary>
public sealed class ServiceScheduler
{
    private struct Pending
    {
        public long Id;
        public double Due;
        public int Frame;
        public Action Call;
    }

    private readonly Clock clock;
    private readonly List<Pending> pending = new(64);
    private readonly List<Pending> due = new(64);
    private long nextId = 1;

    internal ServiceScheduler(Clock clock) => this.clock = clock;

    /// <summary>Real seconds since the engine started.</summary>
    public double Now => clock.realtimeSinceStartupAsDouble;

    /// <summary>Calls waiting to be delivered.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Runs <paramref name="call"/> once <paramref name="seconds"/> of real time have passed, at the earliest in the next frame.</summary>
    public long After(double seconds, Action call)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) seconds = double.IsPositiveInfinity(seconds) ? double.MaxValue : 0;
        long id = nextId++;
        pending.Add(new Pending { Id = id, Due = Now + seconds, Frame = clock.frameCount, Call = call });
        return id;
    }

    /// <summary>Runs <paramref name="call"/> in the next frame.</summary>
    public long Post(Action call) => After(0, call);

    /// <summary>Drops a waiting call; false when it ran already or never existed.</summary>
    public bool Cancel(long id)
    {
        if (id == 0) return false;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Id != id) continue;
            pending.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool IsPending(long id)
    {
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Id == id) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in the order of their due times (ties in the order asked).</summary>
    internal void Pump()
    {
        if (pending.Count == 0) return;
        double now = Now;
        int frame = clock.frameCount;
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (p.Due <= now + 1e-9 && p.Frame < frame)
            {
                due.Add(p);
                pending.RemoveAt(i);
            }
        }
        if (due.Count == 0) return;
        if (due.Count > 1) due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Id.CompareTo(b.Id));
        for (int i = 0; i < due.Count; i++)
        {
            try { due[i].Call(); }
            catch (Exception e) { Log.Exception(e, "Service callback"); }
        }
        due.Clear();
    }
}
