using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// One answer the hub gave to an advert request: shown, or which gate refused it and with what values.
/// <paramref name="t"/> is seconds of real time since the engine started.
/// </summary>
public sealed record AdDecision(double t, string request, string placeholder, string sub, string network, string result, string reason);

/// <summary>
/// The hub's recent advert decisions, for the inspector and the decision file. It only records: nothing the
/// hub decides reads it back.
/// </summary>
public sealed class AdDecisionLog
{
    public const int Capacity = 20;
    private readonly Queue<AdDecision> recent = new(Capacity);

    /// <summary>Raised after each decision is recorded (the decision file listens here).</summary>
    public event Action<AdDecision>? Recorded;

    /// <summary>The newest decisions, oldest first, at most <see cref="Capacity"/>.</summary>
    public IReadOnlyCollection<AdDecision> Recent => recent;

    public long Count { get; private set; }

    public void Record(AdDecision decision)
    {
        if (recent.Count == Capacity) recent.Dequeue();
        recent.Enqueue(decision);
        Count++;
        Recorded?.Invoke(decision);
    }
}

/// <summary>Writes every decision as a JSON line to <c>services/hub-decisions.jsonl</c> in the data folder.</summary>
internal static class AdDecisionFile
{
    public const string Name = "hub-decisions";

    public static void Attach(AdDecisionLog decisions, ServiceRecorder recorder)
        => decisions.Recorded += d => recorder.Line(Name,
            ("t", d.t), ("request", d.request), ("placeholder", d.placeholder), ("sub", d.sub),
            ("network", d.network), ("result", d.result), ("reason", d.reason));
}

public sealed partial class Yieldmesh
{
    /// <summary>The recent advert decisions of this hub (what the inspector shows).</summary>
    public AdDecisionLog Decisions { get; } = new();
}
