/*
 * Records crash-reporting calls and hands out a simulated messaging token. Subscribing to
 * TokenReceived starts a delivery through the scheduler, so a handler runs in a later frame, never
 * inside the subscription.
 */
using System.Globalization;

namespace Mirrorspear.Services;

/// <summary>Crash reporting's collection switch and the messaging token.</summary>
internal sealed partial class FirebaseSimulator
{
    public bool IsCrashlyticsCollectionEnabled
    {
        get => crashlytics;
        set
        {
            crashlytics = value;
            ctx.Recorder.Call(S, "Crashlytics.SetCollectionEnabled", ("value", value));
        }
    }

    void IFirebaseCrashlytics.Log(string message) => ctx.Recorder.Call(S, "Crashlytics.Log", ("message", message));

    // ---- messaging ----

    public event EventHandler<MessagingTokenEventArgs>? TokenReceived
    {
        add
        {
            bool first = tokenReceived is null;
            tokenReceived += value;
            ctx.Recorder.Call(S, "Messaging.SubscribeTokenReceived");
            // A handler added while the first delivery is still waiting schedules none of its own,
            // since that delivery reaches all subscribers. Once the token exists, each newcomer
            // gets its own delivery.
            if (first || token is not null) DeliverToken(value);
        }
        remove => tokenReceived -= value;
    }

    private void DeliverToken(EventHandler<MessagingTokenEventArgs>? only)
    {
        // Decided at subscription time: a failed answer or no connection schedules nothing.
        var a = ctx.Decide(ServiceKeys.Messaging);
        if (a.Kind != AnswerKind.Success || !ctx.Online) return;
        ctx.Scheduler.After(Math.Max(0, ctx.Settings.Firebase.TokenDelay), () =>
        {
            // Must be read before the next line fills the token, or the first delivery would reach
            // one handler only.
            bool firstDelivery = token is null;
            token ??= "sim-fcm-" + ctx.NextInt(int.MaxValue).ToString("x8", CultureInfo.InvariantCulture);
            ctx.Recorder.Event(S, "Messaging.TokenReceived", ("token", ServiceRecorder.Mask(token)));
            var args = new MessagingTokenEventArgs(token);
            Raise.Event(firstDelivery ? tokenReceived : only, "Firebase token handler", this, args);
        });
    }
}
