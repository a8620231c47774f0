namespace Mirrorspear.Services;

/// <summary>
/// An asynchronous platform request (review flow, update check): done once the service answers, on the
/// main thread in a later frame. A service that never answers leaves it not done for good, so callers
/// that wait on it need a time-out of their own.
/// </summary>
public sealed class ServiceOperation<TResult, TError> where TError : struct, Enum
{
    private Action<ServiceOperation<TResult, TError>>? completed;

    public bool IsDone { get; private set; }

    /// <summary>Done without an error.</summary>
    public bool IsSuccessful { get; private set; }

    public TError Error { get; private set; }

    private TResult? result;

    /// <summary>The answer; the default value until the operation succeeded.</summary>
    public TResult? GetResult() => result;

    /// <summary>Called once when the operation is done; a handler added after that is called in the next frame.</summary>
    public event Action<ServiceOperation<TResult, TError>>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone && scheduler is not null) scheduler.Post(() => value(this));
            else completed += value;
        }
        remove => completed -= value;
    }

    private readonly ServiceScheduler? scheduler;

    internal ServiceOperation(ServiceScheduler? scheduler) => this.scheduler = scheduler;

    internal void Succeed(TResult value) => Finish(value, default, true);

    internal void Fail(TError error) => Finish(default, error, false);

    private void Finish(TResult? value, TError error, bool success)
    {
        if (IsDone) return;
        result = value;
        Error = error;
        IsSuccessful = success;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<ServiceOperation<TResult, TError>>)h)(this); }
            catch (Exception e) { Mirrorspear.Engine.Log.Exception(e, "Service operation handler"); }
        }
    }
}
