/*
 * Checks the simulated consent platform: updating the consent status, showing the form when one is
 * required, and remembering the answer between runs. The usual path is Update first, then
 * LoadAndShowConsentFormIfRequired from its callback or after it, then an answer given by a button
 * press or by the simulated player. A null error means success in both callbacks, so some tests
 * start from a placeholder error to tell success from no answer.
 */
namespace Mirrorspear.Services.Tests;

public class ConsentTests
{
    [Fact]
    public void A_required_form_is_drawn_answered_by_a_button_and_remembered_in_the_next_run()
    {
        // Both fixtures use this folder, which is how the answer passes from the first run to the
        // second; the random name keeps parallel runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "mirrorspear-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new ServiceFixture(s => s.Consent.Status = ConsentStatus.Required, dataFolder: folder))
            {
                var c = f.Services.Consent;
                // Starts as an error so that the change to null proves the callback ran.
                FormError? updateError = new(0, "not yet");
                c.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, e => updateError = e);
                f.Until(() => updateError is null);
                Assert.Equal(ConsentStatus.Required, c.ConsentStatus);
                // Knowing that consent is required is not enough; adverts stay blocked until the
                // form is answered.
                Assert.False(c.CanRequestAds());

                bool done = false;
                FormError? formError = null;
                c.LoadAndShowConsentFormIfRequired(e => { formError = e; done = true; });
                f.Until(() => f.Services.Overlay.FindPrompt("consent") is not null);
                var form = f.Services.Overlay.FindPrompt("consent")!;
                f.Host.RunFor(5);
                Assert.False(done, "the form waits for the player");
                form.ButtonFor("Do not consent")!.onClick.Invoke();
                f.Until(() => done);
                Assert.Null(formError);
                // Obtained means that the form was answered, not that the player agreed: a refusal
                // also gives this status and allows ad requests.
                Assert.Equal(ConsentStatus.Obtained, c.ConsentStatus);
                Assert.True(c.CanRequestAds());
                Assert.Contains(f.Feed.ConsentAnswers, a => a.Prompt == "consentForm" && a.Answer == "Do not consent");
            }
            // This fixture sets no consent status, so the Obtained read below has to come from the
            // folder.
            using (var f = new ServiceFixture(dataFolder: folder))
            {
                Assert.Equal(ConsentStatus.Obtained, f.Services.Consent.ConsentStatus);
                bool done = false;
                f.Services.Consent.Update(new ConsentRequestParameters(), _ => f.Services.Consent.LoadAndShowConsentFormIfRequired(_ => done = true));
                f.Until(() => done);
                // With an answer on record the form call completes without drawing a prompt.
                Assert.Empty(f.Services.Overlay.Prompts);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("offline", FormError.NetworkError)]
    [InlineData("failing", FormError.InternalError)]
    public void An_update_that_cannot_reach_the_platform_answers_with_an_error(string scenario, int code)
    {
        // The two failures come by different routes: one switches the simulated network off, the
        // other picks a profile in which the service itself fails.
        using var f = new ServiceFixture(s => { if (scenario == "offline") s.Network.Mode = NetworkMode.Offline; },
            profile: scenario == "failing" ? ServiceProfiles.Failing : null);
        FormError? error = null;
        bool done = false;
        f.Services.Consent.Update(new ConsentRequestParameters(), e => { error = e; done = true; });
        f.Until(() => done);
        Assert.Equal(code, error!.ErrorCode);
    }

    [Fact]
    public void By_default_consent_is_not_required_and_no_form_waits()
    {
        using var f = new ServiceFixture();
        bool done = false;
        FormError? error = new(0, "none yet");
        f.Services.Consent.Update(new ConsentRequestParameters(), _ => f.Services.Consent.LoadAndShowConsentFormIfRequired(e => { error = e; done = true; }));
        f.Until(() => done, 1.5);
        Assert.Null(error);
        Assert.Equal(ConsentStatus.NotRequired, f.Services.Consent.ConsentStatus);
        Assert.True(f.Services.Consent.CanRequestAds());
        Assert.Empty(f.Services.Overlay.Prompts);
    }

    [Fact]
    public void The_form_before_an_update_and_a_silent_platform_behave_like_the_real_one()
    {
        using var f = new ServiceFixture(profile: ServiceProfiles.Silent);
        FormError? early = null;
        // Asking for the form before an update is refused with an error even under the silent
        // profile, while the update below gets no answer at all.
        f.Services.Consent.LoadAndShowConsentFormIfRequired(e => early = e);
        f.Until(() => early is not null);
        Assert.Equal(FormError.InvalidOperation, early!.ErrorCode);

        int answers = 0;
        f.Services.Consent.Update(new ConsentRequestParameters(), _ => answers++);
        f.Host.RunFor(20);
        Assert.Equal(0, answers);
    }

    [Fact]
    public void The_simulated_player_answers_the_form_by_itself_when_asked_to()
    {
        // With autoUser on, the simulated player presses the button that the Consents setting
        // selects, so the test touches no prompt.
        using var f = new ServiceFixture(s => { s.Consent.Status = ConsentStatus.Required; s.User.Consents = true; }, autoUser: true);
        bool done = false;
        f.Services.Consent.Update(new ConsentRequestParameters(), _ => f.Services.Consent.LoadAndShowConsentFormIfRequired(_ => done = true));
        f.Until(() => done, 5);
        Assert.Equal("Consent", Assert.Single(f.Feed.ConsentAnswers).Answer);
    }
}
