/*
 * Simulates a consent platform whose status and last answer are kept in a state file. Update must
 * succeed in this run before LoadAndShowConsentFormIfRequired can show a form, even when a status
 * was restored from the file. The form's answer sets and saves the status before the caller's
 * callback is scheduled, and CanRequestAds derives from that status unless the settings override
 * it. Outcomes without a form reach the caller through the same Done method as an answered one.
 */
namespace Mirrorspear.Services;

/// <summary>
/// The simulated consent platform (see <see cref="IConsent"/>): the information update reports the
/// settings' status unless an answer is stored; the form is drawn with two buttons and either answer
/// obtains consent, as the real form does; the answer is kept in the data folder.
/// </summary>
internal sealed class ConsentSimulator : IConsent
{
    private const string S = ServiceKeys.Consent;
    private const string Accept = "Consent", Decline = "Do not consent";
    private readonly ServiceContext ctx;
    private readonly ServiceStateFile state;
    /// <summary>
    /// Not stored, so it starts false in each new object and a fresh Update is needed. Reset clears
    /// it too.
    /// </summary>
    private bool updated;
    private PromptView? form;

    public ConsentSimulator(ServiceContext ctx)
    {
        this.ctx = ctx;
        state = new ServiceStateFile(ctx.DataFolder, "consent.json");
        // A missing or unreadable status falls back to Unknown.
        ConsentStatus = Enum.TryParse<ConsentStatus>(state.Get("status"), out var stored) ? stored : ConsentStatus.Unknown;
    }

    public ConsentStatus ConsentStatus { get; private set; }

    /// <summary>The last form answer ("Consent" or "Do not consent"), if any.</summary>
    public string? LastAnswer => state.Get("answer");

    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        ctx.Recorder.Call(S, "Update", ("underAgeOfConsent", request?.TagForUnderAgeOfConsent ?? false));
        var a = ctx.Decide(S);
        bool online = ctx.Online;
        ctx.Reply(a, () =>
        {
            FormError? error = null;
            // Being offline is tested first, so it is reported as a network error even when the
            // answer was also a failure.
            if (!online) error = new FormError(FormError.NetworkError, "Error making request: the device is offline.");
            else if (a.Kind != AnswerKind.Success) error = new FormError(FormError.InternalError, "Internal error: the consent server answered with an error.");
            if (error is null)
            {
                updated = true;
                // Consent already obtained outlasts the update: a stored Obtained stays even if
                // the settings say Required. Any other status is replaced by the settings' one.
                // After an error the status is left as it was.
                if (ConsentStatus != ConsentStatus.Obtained) ConsentStatus = ctx.Settings.Consent.Status;
            }
            ctx.Recorder.Event(S, "OnConsentInfoUpdated", ("status", ConsentStatus), ("error", error?.Message));
            Raise.Call(onUpdated, error, "Consent update callback");
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDone)
    {
        ctx.Recorder.Call(S, "LoadAndShowConsentFormIfRequired", ("status", ConsentStatus));
        if (!updated)
        {
            Later(onDone, new FormError(FormError.InvalidOperation, "Consent information must be updated before a form is shown."));
            return;
        }
        // Obtained, NotRequired and Unknown all end here without a form and without an error.
        if (ConsentStatus != ConsentStatus.Required)
        {
            Later(onDone, null);
            return;
        }
        if (!ctx.Settings.Consent.FormRequired)
        {
            Later(onDone, new FormError(FormError.InvalidOperation, "No consent form is available for this app."));
            return;
        }
        // The pattern is false for null as well, so a first form, or one after a closed form,
        // passes.
        if (form is { IsClosed: false })
        {
            Later(onDone, new FormError(FormError.InvalidOperation, "A consent form is already showing."));
            return;
        }
        var a = ctx.Decide(S);
        if (!ctx.Online || a.Kind is AnswerKind.Failure or AnswerKind.Unavailable)
        {
            // The copy keeps the answer's other values, such as its latency, and changes just the
            // kind; the failure travels in the FormError instead.
            ctx.Reply(a with { Kind = AnswerKind.Success }, () => Done(onDone, new FormError(FormError.NetworkError, "The consent form could not be loaded.")));
            return;
        }
        ctx.Reply(a, () =>
        {
            ctx.Recorder.Event(S, "FormShown");
            form = new PromptView(ctx.Overlay, "consent", ctx.ProductName + " asks for your consent",
                "We and our partners use data to personalise adverts and measure them.\nYou can change your choice later.",
                [Accept, Decline], answer =>
                {
                    // Both buttons lead to Obtained; which one was pressed is kept apart, under
                    // "answer". Code that needs the actual choice must read LastAnswer, not the
                    // status.
                    ConsentStatus = ConsentStatus.Obtained;
                    state.Set("status", ConsentStatus.ToString());
                    state.Set("answer", answer);
                    ctx.Recorder.Consent("consentForm", answer);
                    ctx.Recorder.Event(S, "FormAnswered", ("answer", answer));
                    // Runs after the status is set and saved, so the callback can already rely on
                    // CanRequestAds and LastAnswer.
                    ctx.Scheduler.Post(() => Done(onDone, null));
                });
            if (ctx.UserIsAuto)
            {
                // The field may point to a newer form by the time the delay ends; the local keeps
                // the press on the form it was scheduled for.
                var f = form;
                ctx.Scheduler.After(ctx.Settings.User.Delay, () => f.Press(ctx.Settings.User.Consents ? Accept : Decline));
            }
        });
    }

    private void Later(Action<FormError?> onDone, FormError? e) => ctx.Scheduler.Post(() => Done(onDone, e));

    private void Done(Action<FormError?> onDone, FormError? e)
    {
        // Recorded for every outcome that comes through here, including those where no form was
        // shown.
        ctx.Recorder.Event(S, "FormDismissed", ("error", e?.Message), ("status", ConsentStatus));
        Raise.Call(onDone, e, "Consent form callback");
    }

    /// <summary>
    /// The pattern test binds tighter than the null fallback, so a configured true or false decides
    /// alone. With a setting of false, even Obtained gives false; with null, the status decides.
    /// </summary>
    public bool CanRequestAds() => ctx.Settings.Consent.CanRequestAds ?? ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public bool IsConsentFormAvailable() => updated && ctx.Settings.Consent.FormRequired;

    /// <summary>
    /// Afterwards the form is refused until Update has succeeded again, and the status then comes
    /// from the settings.
    /// </summary>
    public void Reset()
    {
        ctx.Recorder.Call(S, "Reset");
        ConsentStatus = ConsentStatus.Unknown;
        updated = false;
        state.Set("status", null);
        state.Set("answer", null);
    }
}
