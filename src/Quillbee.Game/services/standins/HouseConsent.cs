using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Services.Ads;

namespace Quillbee.Services.StandIns;

/// <summary>
/// The desktop consent service: on first start a dialog of the game's own asks whether ads may be personalised,
/// and the answer is kept in the settings store. The privacy-options form is the same question asked again from
/// the settings panel. Whether privacy options count as required comes from the setting
/// <see cref="KEY_PRIVACY_REQUIRED"/> (required unless it is 0), so the settings button works for a player.
/// </summary>
public sealed class HouseConsent : IConsentService
{
    /// <summary>1: personalised ads accepted; 0: declined; absent: not asked yet.</summary>
    public const string KEY_ANSWER = SaveKeys.CONSENT_ANSWER;
    public const string KEY_PRIVACY_REQUIRED = SaveKeys.PRIVACY_REQUIRED;

    private readonly Runtime _runtime;
    private bool _updated;
    private SceneObject? _dialog;
    private Action<ConsentFormError?>? _onDismissed;

    public HouseConsent(Runtime runtime) => _runtime = runtime;

    /// <summary>Set by tests: the next consent update answers with this error instead.</summary>
    public string? UpdateError { get; set; }

    /// <summary>Set by tests: the forms report this error when dismissed.</summary>
    public string? FormError { get; set; }

    public int UpdateCount { get; private set; }

    public bool IsDialogOpen => _dialog.Exists();

    /// <summary>Whether the open dialog is the privacy-options form rather than the first-start question.</summary>
    public bool IsPrivacyForm { get; private set; }

    /// <summary>The stored answer; null while the player has not been asked.</summary>
    public bool? PersonalisedAds => Store.HasKey(KEY_ANSWER) ? Store.GetInt(KEY_ANSWER) == 1 : null;

    public bool CanRequestAds => Store.HasKey(KEY_ANSWER);

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !_updated ? PrivacyOptionsRequirementStatus.Unknown
        : Store.GetInt(KEY_PRIVACY_REQUIRED, 1) != 0 ? PrivacyOptionsRequirementStatus.Required
        : PrivacyOptionsRequirementStatus.NotRequired;

    private ISettingsStore Store => _runtime.Services.Get<ISettingsStore>();

    private ServiceHost Host => ServiceHost.Of(_runtime);

    public void Update(ConsentRequestParameters parameters, Action<ConsentFormError?> onComplete)
    {
        UpdateCount++;
        var error = UpdateError;
        Host.Post(0.1, () =>
        {
            if (error != null)
            {
                onComplete(new ConsentFormError(error));
                return;
            }
            _updated = true;
            onComplete(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onDismissed)
    {
        if (CanRequestAds)
        {
            Host.Post(0, () => onDismissed(null));
            return;
        }
        Open(privacy: false, onDismissed);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentFormError?> onDismissed)
    {
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            Host.Post(0, () => onDismissed(new ConsentFormError("Privacy options are not required.")));
            return;
        }
        Open(privacy: true, onDismissed);
    }

    public void Reset()
    {
        Store.DeleteKey(KEY_ANSWER);
        _updated = false;
    }

    /// <summary>The player's choice in the open dialog: stores it and dismisses the dialog.</summary>
    public void Answer(bool personalised)
    {
        Store.SetInt(KEY_ANSWER, personalised ? 1 : 0);
        Dismiss();
    }

    /// <summary>Closes the privacy form without changing the answer (the first-start question has no such button).</summary>
    public void Cancel()
    {
        if (IsPrivacyForm) Dismiss();
    }

    private void Dismiss()
    {
        if (_dialog.Exists()) _dialog!.Destroy();
        _dialog = null;
        var callback = _onDismissed;
        _onDismissed = null;
        var error = FormError;
        if (callback != null) Host.Post(0, () => callback(error == null ? null : new ConsentFormError(error)));
    }

    private void Open(bool privacy, Action<ConsentFormError?> onDismissed)
    {
        // A second request while the dialog is up answers both at once, as one form serves them.
        var previous = _onDismissed;
        _onDismissed = previous == null ? onDismissed : e => { previous(e); onDismissed(e); };
        if (_dialog.Exists()) return;
        IsPrivacyForm = privacy;
        _dialog = Host.OpenOverlay(privacy ? "PrivacyOptions" : "ConsentDialog", OverlayUi.DIM);
        // Back closes the privacy form as its close button does; the first question waits for an answer (and
        // backing out must not open the settings under it).
        _dialog.AddComponent<Engine.UI.ClosesOnBack>().onBack = privacy ? Cancel : () => { };
        var card = OverlayUi.Picture(_dialog, "Dialog", Vector2.Zero, new Vector2(1000, 690), privacy ? OverlayUi.DIALOG_PRIVACY : OverlayUi.DIALOG_CONSENT, OverlayUi.CARD).SceneObject;
        var title = privacy ? App.GetStrWithLange("隐私设置", "Privacy options") : App.GetStrWithLange("你的隐私", "Your privacy");
        OverlayUi.Text(card, "Title", title, new Vector2(0, 160), new Vector2(700, 80), 56);
        var body = App.GetStrWithLange(
            "Quillbee 通过广告保持免费。\n是否允许根据你的兴趣展示个性化广告？\n你可以随时在设置中更改。",
            "Quillbee stays free thanks to ads.\nMay we show ads picked for your interests?\nYou can change this at any time in Settings.");
        OverlayUi.Text(card, "Body", body, new Vector2(0, 20), new Vector2(820, 200), 38);
        if (privacy && PersonalisedAds is { } now)
        {
            var state = now ? App.GetStrWithLange("当前：个性化广告", "Now: personalised ads") : App.GetStrWithLange("当前：非个性化广告", "Now: non-personalised ads");
            OverlayUi.Text(card, "Current", state, new Vector2(0, -90), new Vector2(820, 60), 34);
        }
        // The two answers are the longest captions of any button: one size for both that keeps them off the edges
        // (the Chinese pair is short and keeps the usual size).
        var answerSize = App.instance is { Language: App.Languages.CN } ? 44f : 38f;
        OverlayUi.Button(card, "Yes", App.GetStrWithLange("个性化广告", "Personalised ads"), new Vector2(-210, -220), new Vector2(380, 100), OverlayUi.YES, () => Answer(true),
            fontSize: answerSize).DefaultFocus = true;
        OverlayUi.Button(card, "No", App.GetStrWithLange("非个性化广告", "Non-personalised"), new Vector2(210, -220), new Vector2(380, 100), OverlayUi.NO, () => Answer(false),
            fontSize: answerSize);
        if (privacy)
            OverlayUi.Button(card, "Close", "", new Vector2(440, 280), new Vector2(110, 110), OverlayUi.NO, Cancel, OverlayUi.BUTTON_CLOSE);
    }
}
