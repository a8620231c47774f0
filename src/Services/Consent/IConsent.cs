namespace Mirrorspear.Services;

/// <summary>
/// The consent platform: update the consent information, then load and show the form when one is
/// required; the form's answer is kept across runs in the data folder.
/// </summary>
public interface IConsent
{
    ConsentStatus ConsentStatus { get; }

    /// <summary>Asks the platform for this user's consent information; <paramref name="onUpdated"/> gets no error, or the error.</summary>
    void Update(ConsentRequestParameters request, Action<FormError?> onUpdated);

    /// <summary>Shows the consent form when one is required and calls back once the user answered (at once, a frame later, when none is required).</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDone);

    bool CanRequestAds();

    bool IsConsentFormAvailable();

    /// <summary>Forgets the stored answer.</summary>
    void Reset();
}
