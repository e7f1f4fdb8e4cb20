using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.UI;

namespace Quillbee.Services.Ads;

/// <summary>
/// The single owner of everything the game does with advertising: the consent flow, the start of the ad network,
/// and the app-open (<see cref="sad"/>), interstitial (<see cref="iad"/>), rewarded (<see cref="rad"/>) and banner
/// (<see cref="bad"/>) ads with their pacing. A plain class reached through <see cref="instance"/>; the game
/// controller feeds it pause and resume and a per-frame tick. Every call and every callback runs on the main thread.
/// </summary>
public sealed class AdsManager
{
    public const string SIMULATOR = "SIMULATOR";
    public const int AD_STATE_IDLE = 0;
    public const int AD_STATE_SHOWING = 1;
    public const int AD_STATE_CLOSED = 2;
    public const int AD_STATE_END = 51;
    public static readonly TimeSpan SAD_LIFETIME = TimeSpan.FromHours(4);

    public delegate void OnRewardAdLoadedDelegate();

    private static readonly RuntimeLocal<AdsManager> _instance = new();

    private readonly Runtime _runtime;
    private readonly ServicePlatform _platform;

    public readonly List<string> TestDeviceIds;
    public OnRewardAdLoadedDelegate? onRewardAdLoaded;
    public IFullScreenAd? sad;
    public IFullScreenAd? iad;
    public IFullScreenAd? rad;
    public bool canReward;
    public bool isRewardEnd;
    public IBannerView? bad;
    public Action? onAdShow;
    public Action? onAdClose;
    public Action? onRewarded;
    public DateTime sadTime;
    public DateTime iadTime;
    public bool canShowSplash;
    public bool isIadLoading;
    public bool isRadLoading;
    public bool isBadLoading;
    public int adState;
    private bool? _isInitialized;
    private Button? _privacyButton;
    private bool _isAuthorizedConsent;
    private bool? _adapterPersonalised;
    private bool _iadWanted;
    private bool _radWanted;

    private AdsManager(Runtime runtime)
    {
        _runtime = runtime;
        _platform = ServicePlatform.Of(runtime);
        TestDeviceIds = [SIMULATOR, _platform.Config.TestDeviceId];
    }

    /// <summary>
    /// The manager of the running game (<see cref="Runtime.Current"/>), made on its first use. Each runtime has its
    /// own, so no ad state leaks from one run into the next, nor between games side by side.
    /// </summary>
    public static AdsManager instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime != null && _instance.TryGet(runtime, out var manager)) return manager;
            var app = App.instance;
            if (!app.Exists()) throw new InvalidOperationException("the ads manager needs a running game");
            manager = new AdsManager(app.Runtime);
            _instance.Set(app.Runtime, manager);
            return manager;
        }
    }

    /// <summary>Makes a manager for <paramref name="runtime"/> and makes that runtime current (service tests run without a game).</summary>
    internal static AdsManager Bind(Runtime runtime)
    {
        var manager = new AdsManager(runtime);
        _instance.Set(runtime, manager);
        runtime.MakeCurrent();
        return manager;
    }

    public string appId => _platform.Config.AppId;
    public string sadPlacementId => _platform.Config.SadPlacementId;
    public string iadPlacementId => _platform.Config.IadPlacementId;
    public string radPlacementId => _platform.Config.RadPlacementId;
    public string badPlacementId => _platform.Config.BadPlacementId;

    /// <summary>Empty until the ad network has started, false while it starts, true once it has.</summary>
    public bool? isInitialized => _isInitialized;

    public bool isAuthorizedConsent => _isAuthorizedConsent;

    public bool CanRequestAds => _platform.Consent.CanRequestAds;

    private IAdNetwork Sdk => _platform.Ads;
    private IConsentService Consent => _platform.Consent;
    private DateTime UtcNow => _runtime.Time.UtcNow;

    // ---- consent ---------------------------------------------------------------------------------

    public void Init(bool isAuthorized)
    {
        _isAuthorizedConsent = isAuthorized;
        // Consent gathered at an earlier start lets the ads start at once; the update below still runs.
        if (Consent.CanRequestAds) InitAds();
        InitConsent();
    }

    public void InitConsent()
    {
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            DebugGeography = false,
            TestDeviceHashedIds = TestDeviceIds.ToArray(),
        };
        Consent.Update(parameters, error =>
        {
            UpdatePrivacyButton();
            if (error != null)
            {
                Log.Info("===============Kesto.Update.error:" + error.Message);
                InitAds();
                return;
            }
            if (Consent.CanRequestAds)
            {
                Log.Info("===============Kesto.Update.CanRequestAds:true");
                InitAds();
                return;
            }
            Consent.LoadAndShowConsentFormIfRequired(showError =>
            {
                UpdatePrivacyButton();
                ConsentMayHaveChanged();
                InitAds();
                Log.Info(showError != null ? "==================Kesto.Update.showError:" + showError.Message : "================Kesto.Update.showSuccess");
            });
        });
    }

    public void ShowPrivacyOptionsForm() =>
        Consent.ShowPrivacyOptionsForm(error =>
        {
            UpdatePrivacyButton();
            ConsentMayHaveChanged();
            Log.Info(error != null ? "================Kesto.ShowPrivacy.error:" + error.Message : "================Kesto.ShowPrivacy.success");
        });

    public void ResetConsentInformation()
    {
        Consent.Reset();
        UpdatePrivacyButton();
        ConsentMayHaveChanged();
    }

    /// <summary>A changed answer reaches the adapters at once once they were told the old one.</summary>
    private void ConsentMayHaveChanged()
    {
        if (_adapterPersonalised.HasValue) ApplyAdapterConsent();
    }

    public void UpdatePrivacyButton()
    {
        if (!_privacyButton.Exists()) return;
        _privacyButton!.Interactable = Consent.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
    }

    public Button? privacyButton
    {
        get => _privacyButton;
        set
        {
            _privacyButton = value;
            if (value.Exists()) value!.Interactable = false;
            UpdatePrivacyButton();
        }
    }

    /// <summary>
    /// The adapters hear the player's own answer: personalised only with tracking allowed and the answer
    /// "personalised"; no answer (the consent service failed) counts as no consent. Told again whenever the answer
    /// changes (the privacy options), so the next ad request already carries it, not only the next start's.
    /// </summary>
    private void ApplyAdapterConsent()
    {
        var personalised = _isAuthorizedConsent && Consent.PersonalisedAds == true;
        if (_adapterPersonalised == personalised) return;
        _adapterPersonalised = personalised;
        var consent = personalised ? "true" : "false";
        Sdk.SetAdapterConsent("PartnerA", "hasUserConsent", consent);
        Sdk.SetAdapterConsent("PartnerA", "doNotSell", "true");
        Sdk.SetAdapterConsent("PartnerB", "consent", consent);
        Sdk.SetAdapterConsent("PartnerB", "do_not_sell", "true");
        Sdk.SetAdapterConsent("PartnerC", "gdpr.consent", consent);
        Sdk.SetAdapterConsent("PartnerC", "privacy.consent", consent);
        Sdk.SetAdapterConsent("PartnerD", "gdprDataUseConsent", "nonBehavioral");
        Sdk.SetAdapterConsent("PartnerD", "ccpaDataUseConsent", "optInSale");
        Sdk.SetAdapterConsent("PartnerE", "gdprStatus", consent);
        Sdk.SetAdapterConsent("PartnerE", "gdprConsentMessageVersion", "v1.0.0");
        Sdk.SetAdapterConsent("PartnerE", "ccpaStatus", "true");
        Sdk.SetAdapterConsent("PartnerF", "gdpr_consent_available", consent);
        Sdk.SetAdapterConsent("PartnerF", "gdpr", personalised ? "1" : "0");
    }

    // ---- start of the ad network -----------------------------------------------------------------

    public void InitAds()
    {
        if (_isInitialized.HasValue) return;
        _isInitialized = false;
        iadTime = UtcNow;
        ApplyAdapterConsent();
        Sdk.Initialize(appId, status =>
        {
            if (status == null)
            {
                _isInitialized = null;
                return;
            }
            foreach (var (name, state) in status.AdapterStates)
            {
                if (state == AdInitStatus.NOT_READY) Log.Info("Adapter: " + name + " not ready.");
                else if (state == AdInitStatus.READY) Log.Info("Adapter: " + name + " is initialized.");
            }
            _isInitialized = true;
            LoadSad();
            // What was asked for while the network started is asked for now.
            if (_iadWanted) LoadIad();
            if (_radWanted) LoadRad();
        });
    }

    /// <summary>
    /// No request leaves before the ad network has started, and it starts only once the consent flow has run
    /// (or consent from an earlier start stands), so no ad is ever asked for ahead of the player's answer.
    /// </summary>
    private bool MayRequest => _isInitialized == true;

    // ---- app-open --------------------------------------------------------------------------------

    public void OnAppActive(bool pause)
    {
        if (pause || !canShowSplash) return;
        if (sad == null) LoadSad();
        else if (adState == AD_STATE_IDLE) ShowSad();
    }

    public void LoadSad()
    {
        DestroyAd(ref sad);
        if (!MayRequest || sadPlacementId.Length == 0) return;
        Sdk.Load(AdFormat.AppOpen, sadPlacementId, (ad, error) =>
        {
            if (ad == null || error != null) return;
            // Two loads in flight both answer; the older handle is released, not dropped.
            if (sad != null && sad != ad) DestroyAd(ref sad);
            sad = ad;
            sadTime = UtcNow + SAD_LIFETIME;
            ad.OnAdFullScreenContentOpened += SadOnAdFullScreenContentOpened;
            ad.OnAdFullScreenContentClosed += SadOnAdFullScreenContentClosed;
        });
    }

    public void ShowSad()
    {
        if (sad == null || !sad.CanShowAd()) return;
        if (UtcNow >= sadTime)
        {
            DestroyAd(ref sad);
            LoadSad();
            return;
        }
        sad.Show();
    }

    public void SadOnAdFullScreenContentOpened()
    {
        adState = AD_STATE_SHOWING;
        SetGlobalVolume(0f);
    }

    public void SadOnAdFullScreenContentClosed()
    {
        DestroyAd(ref sad);
        SetGlobalVolume(1f);
        LoadSad();
        adState = AD_STATE_CLOSED;
    }

    // ---- interstitial ----------------------------------------------------------------------------

    public void LoadIad()
    {
        if (isIadLoading || iad != null || iadPlacementId.Length == 0) return;
        _iadWanted = !MayRequest;
        if (!MayRequest) return;
        isIadLoading = true;
        Sdk.Load(AdFormat.Interstitial, iadPlacementId, IadLoadCallback);
    }

    public void IadLoadCallback(IFullScreenAd? ad, string? error)
    {
        isIadLoading = false;
        if (ad == null || error != null) return;
        iad = ad;
        ad.OnAdFullScreenContentOpened += IadOnAdFullScreenContentOpened;
        ad.OnAdFullScreenContentClosed += IadOnAdFullScreenContentClosed;
    }

    public bool IsTimeToIad(int time) => (UtcNow - iadTime).TotalSeconds >= time;

    public void ShowInterstitial(int time, Action? onShow = null, Action? onClose = null)
    {
        canShowSplash = true;
        if (iad == null)
        {
            LoadIad();
            return;
        }
        if (!iad.CanShowAd() || !IsTimeToIad(time)) return;
        onAdShow = onShow;
        onAdClose = onClose;
        iad.Show();
    }

    public void IadOnAdFullScreenContentOpened()
    {
        adState = AD_STATE_SHOWING;
        SetGlobalVolume(0f);
        onAdShow?.Invoke();
    }

    public void IadOnAdFullScreenContentClosed()
    {
        DestroyAd(ref iad);
        SetGlobalVolume(1f);
        adState = AD_STATE_CLOSED;
        iadTime = UtcNow;
        onAdClose?.Invoke();
    }

    // ---- rewarded --------------------------------------------------------------------------------

    public void LoadRad()
    {
        if (isRadLoading || radPlacementId.Length == 0) return;
        _radWanted = !MayRequest;
        if (!MayRequest) return;
        isRadLoading = true;
        DestroyAd(ref rad);
        Sdk.Load(AdFormat.Rewarded, radPlacementId, RadLoadCallback);
    }

    public void RadLoadCallback(IFullScreenAd? ad, string? error)
    {
        isRadLoading = false;
        if (ad == null || error != null) return;
        rad = ad;
        ad.OnAdFullScreenContentOpened += RadOnAdFullScreenContentOpened;
        ad.OnAdFullScreenContentClosed += RadOnAdFullScreenContentClosed;
        onRewardAdLoaded?.Invoke();
    }

    public bool IsRewardAdReady() => rad != null && rad.CanShowAd();

    public void ShowRewardAd(Action? onReward, Action? onShow = null, Action? onClose = null)
    {
        if (rad == null)
        {
            LoadRad();
            return;
        }
        if (!rad.CanShowAd()) return;
        onRewarded = onReward;
        onAdShow = onShow;
        onAdClose = onClose;
        canReward = false;
        isRewardEnd = false;
        rad.Show(userRewardEarnedCallback);
    }

    public void RadOnAdFullScreenContentOpened()
    {
        App.instance?.Log("==rad show");
        adState = AD_STATE_SHOWING;
        SetGlobalVolume(0f);
        onAdShow?.Invoke();
    }

    /// <summary>The reward is paid once, at whichever of reward and close comes second.</summary>
    public void userRewardEarnedCallback()
    {
        if (isRewardEnd)
        {
            isRewardEnd = false;
            onRewarded?.Invoke();
        }
        else canReward = true;
    }

    public void RadOnAdFullScreenContentClosed()
    {
        DestroyAd(ref rad);
        SetGlobalVolume(1f);
        LoadRad();
        adState = AD_STATE_CLOSED;
        onAdClose?.Invoke();
        if (canReward)
        {
            canReward = false;
            onRewarded?.Invoke();
        }
        else isRewardEnd = true;
    }

    // ---- banner ----------------------------------------------------------------------------------

    public void LoadBanner()
    {
        if (isBadLoading || badPlacementId.Length == 0) return;
        if (!MayRequest) return;
        isBadLoading = true;
        if (bad != null)
        {
            bad.Destroy();
            bad = null;
        }
        bad = Sdk.CreateBanner(badPlacementId, IAdNetwork.FULL_WIDTH);
        bad.OnBannerAdLoaded += OnBannerAdLoaded;
        bad.OnBannerAdLoadFailed += OnBannerAdLoadFailed;
        bad.LoadAd();
    }

    public void OnBannerAdLoaded() => isBadLoading = false;

    public void OnBannerAdLoadFailed(string error) => isBadLoading = false;

    public void ShowBanner() => bad?.Show();

    public void HideBanner() => bad?.Hide();

    public void RemoveBanner()
    {
        isBadLoading = false;
        if (bad == null) return;
        bad.Destroy();
        bad = null;
    }

    // ---- tick and sound --------------------------------------------------------------------------

    /// <summary>Counts the cool-down after a full-screen ad closed: 49 ticks after the close it is idle again.</summary>
    public void Update()
    {
        if (adState < AD_STATE_CLOSED) return;
        adState++;
        if (adState >= AD_STATE_END) adState = AD_STATE_IDLE;
    }

    public void CloseSound() => SetGlobalVolume(0f);

    public void OpenSound() => SetGlobalVolume(1f);

    private void SetGlobalVolume(float volume)
    {
        var backend = _runtime.Services.TryGet<ISoundBackend>();
        if (backend != null) backend.MasterVolume = volume;
    }

    private static void DestroyAd(ref IFullScreenAd? ad)
    {
        ad?.Destroy();
        ad = null;
    }
}
