namespace Quillbee.Services.Ads;

/// <summary>The user-consent platform: consent status, the consent form and the privacy-options form. Callbacks arrive on the main thread.</summary>
public interface IConsentService
{
    /// <summary>Whether ads may be requested, from the consent gathered now or at an earlier start.</summary>
    bool CanRequestAds { get; }

    /// <summary>The player's answer: true for personalised ads, false for non-personalised ones, null while there is none.</summary>
    bool? PersonalisedAds { get; }

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    void Update(ConsentRequestParameters parameters, Action<ConsentFormError?> onComplete);

    /// <summary>Shows the consent form when consent is still needed; the callback runs once it is dismissed or was not needed.</summary>
    void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onDismissed);

    void ShowPrivacyOptionsForm(Action<ConsentFormError?> onDismissed);

    /// <summary>Forgets the stored consent.</summary>
    void Reset();
}
