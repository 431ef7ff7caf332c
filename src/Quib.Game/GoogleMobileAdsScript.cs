using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game;

/// <summary>
/// The ad controller: consent, the banner under the machine and the interstitial slot. It sits on a
/// node of its own beside the controller and is reached through <see cref="Game._adMob"/>.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="InitAds"/> runs once from the game's start. It asks the consent service to
/// update (without waiting for it), configures the ad network and starts it; every start that
/// completes asks for a new banner and a new interstitial. A consent form shown because the region
/// requires it, or the privacy-options form, starts the network again once dismissed without an
/// error. The first banner to load reports its height once, through the callback given to
/// <see cref="InitAds"/>. The ad network and the consent service are the scene's services; without
/// them there are no ads and every interstitial request continues at once.
/// <para>Rules kept on every path: a banner asked for again replaces and releases the earlier one; at
/// most one interstitial is held; the callback of <see cref="ShowInterstitial"/> runs exactly once
/// (closed, failed to show, nothing to show, the ad's screen failing, or this controller going away
/// while the ad is up). A failed interstitial load is not retried until the next start.</para>
/// </remarks>
public sealed class GoogleMobileAdsScript : Component
{
    /// <summary>The banner made by the latest <see cref="RequestBanner"/>.</summary>
    public IBannerAd? bannerView;

    /// <summary>The loaded interstitial.</summary>
    public IInterstitialAd? interstitialAd;

    private Action<float>? _callback_init;
    private Action? _callback_interstitial;
    private IConsentForm? _consentForm;

    private IAdNetwork? _ads;
    private IConsentService? _consent;
    private AdSettings _settings = new();
    private bool _resolved;

    /// <summary>The consent form loaded by the start-up flow, if any.</summary>
    internal IConsentForm? ConsentForm => _consentForm;

    /// <summary>Whether an interstitial's callback is waiting for its ad to go.</summary>
    internal bool IsInterstitialCallbackWaiting => _callback_interstitial != null;

    /// <summary>Start of the ads: consent, then the banner and the first interstitial; <paramref name="callback"/> hears the first banner's height in pixels, once.</summary>
    public void InitAds(Action<float>? callback)
    {
        Resolve();
        var debugSettings = new ConsentDebugSettings
        {
            DebugGeography = _settings.DebugGeography,
            TestDeviceHashedIds = _settings.ConsentTestDeviceIds.ToArray(),
        };
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = debugSettings,
        };
        // Ads start alongside the consent update, not after it.
        _consent?.Update(request, OnConsentInfoUpdated);

        if (_ads == null) return;
        _ads.SetEventsOnMainThread(true);
        _ads.SetRequestConfiguration(new AdRequestConfiguration
        {
            SameAppKeyEnabled = false,
            TestDeviceIds = _settings.TestDeviceIds.ToArray(),
        });
        _callback_init = callback;
        Initialize();
    }

    /// <summary>Starts the ad network; once it has started, a banner and an interstitial are asked for.</summary>
    public void Initialize()
    {
        if (_ads == null) return;
        _ads.Initialize(status =>
        {
            if (IsDestroyed) return;
            foreach (var name in status.Keys.Order(StringComparer.Ordinal))
            {
                var state = status[name];
                if (state == AdapterState.NotReady) Scene!.Log.Debug("Adapter: " + name + " not ready.");
                else if (state == AdapterState.Ready) Scene!.Log.Debug("Adapter: " + name + " is initialized.");
            }
            RequestBanner();
            RequestAndLoadInterstitialAd();
        });
    }

    /// <summary>Loads a consent form, then shows the privacy-options form.</summary>
    public void ShowPrivacyOptionsForm()
    {
        Resolve();
        _consent?.LoadConsentForm(OnLoadPrivacyOptionsForm);
    }

    /// <summary>Whether the consent service reports a consent form as available.</summary>
    public bool IsConsentFormAvailable()
    {
        Resolve();
        return _consent?.IsConsentFormAvailable() ?? false;
    }

    public bool IsPrivacyOptionRequired()
    {
        Resolve();
        return _consent?.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
    }

    private bool _bannerCovered;

    /// <summary>A pop-up of the game is up (true) or the last one has gone: the banner, and any banner made meanwhile, lies under its shade.</summary>
    public void CoverBanner(bool covered)
    {
        _bannerCovered = covered;
        if (bannerView != null) bannerView.Covered = covered;
    }

    /// <summary>
    /// The height in pixels of the banners this controller asks for, before any has loaded: the
    /// anchored adaptive size for the screen's width, which every banner of the network then has.
    /// 0 without a network.
    /// </summary>
    public float ExpectedBannerHeightInPixels()
    {
        Resolve();
        if (_ads == null) return 0;
        return _ads.GetBannerHeightInPixels(_ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth));
    }

    /// <summary>Creates and loads an anchored adaptive banner at the bottom; an earlier banner is released.</summary>
    public void RequestBanner()
    {
        if (_ads == null) return;
        // As wide as the machine, so a landscape window does not stretch it across the whole width.
        var size = _ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(Game.BannerWidthDp(Scene!.Screen));
        // A banner left alive would stay drawn and keep refreshing under the new one.
        bannerView?.Destroy();
        bannerView = _ads.CreateBanner(_settings.BannerAdUnitId, size, AdPosition.Bottom);
        bannerView.Covered = _bannerCovered;
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opened += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.Load(new AdRequest());
    }

    public void OnConsentInfoUpdated(ConsentError? error)
    {
        if (IsDestroyed) return;
        if (error != null)
        {
            Scene!.Log.Error("Consent information could not be updated: " + error);
            return;
        }
        if (_consent!.IsConsentFormAvailable()) LoadConsentForm();
    }

    public void LoadConsentForm() => _consent?.LoadConsentForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? consentForm, ConsentError? error)
    {
        if (IsDestroyed) return;
        if (error != null)
        {
            Scene!.Log.Error("The consent form could not be loaded: " + error);
            return;
        }
        _consentForm = consentForm;
        if (_consent!.ConsentStatus == ConsentStatus.Required) _consentForm?.Show(OnShowForm);
    }

    public void OnShowForm(ConsentError? error)
    {
        if (IsDestroyed) return;
        if (error != null)
        {
            Scene!.Log.Error("The consent form could not be shown: " + error);
            return;
        }
        Initialize();
    }

    public void OnLoadPrivacyOptionsForm(IConsentForm? consentForm, ConsentError? error)
    {
        if (IsDestroyed) return;
        if (error != null)
        {
            Scene!.Log.Error("The privacy options could not be loaded: " + error);
            return;
        }
        _consent!.ShowPrivacyOptionsForm(dismissError =>
        {
            // An error on dismissal is dropped, as the consent service reports it only to us.
            if (dismissError == null && !IsDestroyed) Initialize();
        });
    }

    public void HandleAdLoaded()
    {
        var callback = _callback_init;
        if (callback == null || bannerView == null) return;
        _callback_init = null;
        callback(bannerView.GetHeightInPixels());
    }

    public void HandleAdFailedToLoad(AdError args) { }

    public void HandleAdOpened() { }

    public void HandleAdClosed() { }

    /// <summary>An interstitial is held and can be shown.</summary>
    public bool IsInterstitialLoaded => interstitialAd != null && interstitialAd.CanShowAd();

    /// <summary>Releases the held interstitial and asks for a new one.</summary>
    public void RequestAndLoadInterstitialAd()
    {
        if (_ads == null || IsDestroyed) return;
        if (interstitialAd != null)
        {
            var old = interstitialAd;
            interstitialAd = null;
            // Destroying one on screen closes it, which runs its waiting callback (and asks for nothing more).
            old.Destroy();
        }
        _ads.LoadInterstitial(_settings.InterstitialAdUnitId, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (ad == null || error != null) return;
            // At most one is held, even when two loads were in flight.
            interstitialAd?.Destroy();
            interstitialAd = ad;
            ad.Closed += () => OnInterstitialGone(ad);
            ad.FailedToShow += _ => OnInterstitialGone(ad);
        });
    }

    /// <summary>Shows the held interstitial and runs <paramref name="callback"/> once it is gone, or at once when none can be shown.</summary>
    public void ShowInterstitial(Action? callback)
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            // Only one callback can wait; an older one still waiting runs now rather than never.
            RunInterstitialCallback();
            _callback_interstitial = callback;
            interstitialAd.Show();
            return;
        }
        callback?.Invoke();
        RequestAndLoadInterstitialAd();
    }

    /// <summary>The finishing step: the waiting callback runs once, then the next interstitial is asked for.</summary>
    private void OnInterstitialGone(IInterstitialAd ad)
    {
        RunInterstitialCallback();
        // Events of an ad already replaced ask for nothing more.
        if (ad == interstitialAd) RequestAndLoadInterstitialAd();
    }

    private void RunInterstitialCallback()
    {
        var callback = _callback_interstitial;
        _callback_interstitial = null;
        callback?.Invoke();
    }

    protected override void OnDestroy()
    {
        // The controller going away must not leave a caller waiting for its continuation.
        RunInterstitialCallback();
        bannerView?.Destroy();
        bannerView = null;
        interstitialAd?.Destroy();
        interstitialAd = null;
        _callback_init = null;
    }

    private void Resolve()
    {
        if (_resolved || Scene == null) return;
        _resolved = true;
        _ads = Scene.FindService<IAdNetwork>();
        _consent = Scene.FindService<IConsentService>();
        _settings = Scene.FindService<AdSettings>() ?? new AdSettings();
    }
}
