namespace Quib.Platform.Ads;

/// <summary>
/// An ad network for tests: nothing answers until the test says so, and every call is written to
/// <see cref="Calls"/> (which a test may share with a <see cref="ScriptedConsentService"/> to see
/// the order of both). Starts, banners and loads wait in queues; the test completes them in any
/// order, fills or fails them, and closes, fails or rewards the ads it handed out.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly Queue<Action<IReadOnlyDictionary<string, AdapterState>>> _starts = new();
    private readonly Queue<Action<IInterstitialAd?, AdError?>> _interstitialLoads = new();
    private readonly Queue<Action<IRewardedAd?, AdError?>> _rewardedLoads = new();

    public ScriptedAdNetwork(List<string>? calls = null) => Calls = calls ?? new List<string>();

    /// <summary>"events on main thread", "request configuration", "initialize", "banner", "banner load", "interstitial load", "rewarded load".</summary>
    public List<string> Calls { get; }

    public bool? EventsOnMainThread { get; private set; }
    public AdRequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>The size every adaptive banner request gets, and the pixels a dp is.</summary>
    public AdSize AdaptiveSize { get; set; } = new(360, 56);
    public float PixelsPerDp { get; set; } = 2f;

    /// <summary>Every banner made, oldest first.</summary>
    public List<Banner> Banners { get; } = new();

    public int PendingStarts => _starts.Count;
    public int PendingInterstitialLoads => _interstitialLoads.Count;
    public int PendingRewardedLoads => _rewardedLoads.Count;

    /// <summary>The game's sound switch as last told (kept out of <see cref="Calls"/>: it is a setting, not a step of the ad flow).</summary>
    public bool ApplicationMuted { get; private set; }

    public void SetApplicationMuted(bool muted) => ApplicationMuted = muted;

    public void SetEventsOnMainThread(bool mainThread)
    {
        Calls.Add("events on main thread");
        EventsOnMainThread = mainThread;
    }

    public void SetRequestConfiguration(AdRequestConfiguration configuration)
    {
        Calls.Add("request configuration");
        RequestConfiguration = configuration;
    }

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> completion)
    {
        Calls.Add("initialize");
        _starts.Enqueue(completion);
    }

    public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width) => AdaptiveSize;

    public float GetBannerHeightInPixels(AdSize size) => size.Height * PixelsPerDp;

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Calls.Add("banner");
        var banner = new Banner(this, size);
        Banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion)
    {
        Calls.Add("interstitial load");
        _interstitialLoads.Enqueue(completion);
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion)
    {
        Calls.Add("rewarded load");
        _rewardedLoads.Enqueue(completion);
    }

    /// <summary>The oldest start completes, with these adapters (by default one ready adapter "Scripted").</summary>
    public void CompleteStart(IReadOnlyDictionary<string, AdapterState>? adapters = null) =>
        _starts.Dequeue()(adapters ?? new Dictionary<string, AdapterState> { ["Scripted"] = AdapterState.Ready });

    /// <summary>The oldest interstitial load answers: an ad, or no fill.</summary>
    public Ad? CompleteInterstitialLoad(bool fill = true)
    {
        var completion = _interstitialLoads.Dequeue();
        var ad = fill ? new Ad() : null;
        completion(ad, fill ? null : new AdError(AdError.NoFill, "No fill"));
        return ad;
    }

    /// <summary>The oldest rewarded load answers: an ad, or no fill.</summary>
    public Ad? CompleteRewardedLoad(bool fill = true)
    {
        var completion = _rewardedLoads.Dequeue();
        var ad = fill ? new Ad() : null;
        completion(ad, fill ? null : new AdError(AdError.NoFill, "No fill"));
        return ad;
    }

    /// <summary>A banner that loads, or fails, when the test says.</summary>
    public sealed class Banner : IBannerAd
    {
        private readonly ScriptedAdNetwork _network;

        internal Banner(ScriptedAdNetwork network, AdSize size)
        {
            _network = network;
            Size = size;
        }

        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opened;
        public event Action? Closed;
        public event Action? ImpressionRecorded;
        public event Action? Clicked;
        public event Action<AdValue>? Paid;

        public AdSize Size { get; }
        public int Loads { get; private set; }
        public bool IsDestroyed { get; private set; }

        public void Load(AdRequest request)
        {
            _network.Calls.Add("banner load");
            Loads++;
        }

        public float GetHeightInPixels() => Size.Height * _network.PixelsPerDp;

        public bool Covered { get; set; }

        public void Destroy() => IsDestroyed = true;

        /// <summary>The banner fills (as a load or a refresh); nothing when it was destroyed.</summary>
        public void CompleteLoad()
        {
            if (IsDestroyed) return;
            Loaded?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdValue("USD", 0));
        }

        public void FailLoad()
        {
            if (!IsDestroyed) FailedToLoad?.Invoke(new AdError(AdError.NoFill, "No fill"));
        }

        public void Tap()
        {
            Clicked?.Invoke();
            Opened?.Invoke();
            Closed?.Invoke();
        }
    }

    /// <summary>An interstitial or rewarded ad: shown when asked, closed, failed or rewarded when the test says.</summary>
    public sealed class Ad : IInterstitialAd, IRewardedAd
    {
        private Action<AdReward>? _rewarded;

        public event Action? Opened;
        public event Action? Closed;
        public event Action<AdError>? FailedToShow;
        public event Action? ImpressionRecorded;
        public event Action? Clicked;
        public event Action<AdValue>? Paid;

        /// <summary>What <see cref="CanShowAd"/> says while the ad is loaded and unused.</summary>
        public bool Ready { get; set; } = true;
        public int Shows { get; private set; }
        public bool IsShowing { get; private set; }
        public bool IsDestroyed { get; private set; }

        public bool CanShowAd() => Ready && !IsDestroyed && Shows == 0;

        public void Show() => Show(null!);

        public void Show(Action<AdReward> rewarded)
        {
            Shows++;
            _rewarded = rewarded;
            IsShowing = true;
            Opened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdValue("USD", 0));
        }

        public void Destroy()
        {
            if (IsDestroyed) return;
            IsDestroyed = true;
            if (IsShowing) Close();
        }

        public void Tap() => Clicked?.Invoke();

        /// <summary>The video reached its end.</summary>
        public void Earn() => _rewarded?.Invoke(new AdReward("credits", 25));

        public void Close()
        {
            IsShowing = false;
            Closed?.Invoke();
        }

        public void FailToShow()
        {
            IsShowing = false;
            FailedToShow?.Invoke(new AdError(AdError.InternalError, "Failed to show"));
        }
    }
}
