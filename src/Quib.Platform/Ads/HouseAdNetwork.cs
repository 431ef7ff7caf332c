using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>
/// Our own ad network: house ads for the maker's other games, drawn in the game's window under the
/// root "AdsView" (kept the last child of the scene's root, so ads draw over everything); the banner
/// hangs under "AdsBanner", just below it.
/// </summary>
/// <remarks>
/// Everything runs on the main thread. A load, or the start, answers from the frame loop after
/// <see cref="AdSettings.LoadLatency"/> seconds of frame time (the next frame at 0), never inside
/// the call that asked; whether it fills and whether a show fails are drawn from the network's own
/// seeded generator against <see cref="AdSettings.FillRate"/> and <see cref="AdSettings.ShowFailureRate"/>
/// (a rate of 0 or 1 draws nothing). With <see cref="AdNetworkKind.None"/> nothing ever fills.
/// <para>Banner size, the anchored adaptive rule: the width is the safe area's width in dp (160 dp
/// an inch); the height is 15 % of that width, at least 50 dp and at most 90 dp, and never more than
/// 15 % of the screen's height; pixels are dp × dpi / 160, rounded.</para>
/// <para><see cref="Dispose"/> (the window closing) closes an ad on screen, which raises its
/// closed event, and removes every banner.</para>
/// </remarks>
public sealed class HouseAdNetwork : IAdNetwork, IDisposable
{
    public const string ViewName = "AdsView";
    public const string BannerViewName = "AdsBanner";
    public const string AtlasPath = "Ads/HouseAds";
    public const string VideoClipPath = "Ads/video_loop";
    public const string AdapterName = "HouseAds";

    /// <summary>What every house impression pays.</summary>
    public static readonly AdValue HousePay = new("USD", 0);

    private readonly IRandom _dice;
    private readonly ResourceLoader? _resources;
    private readonly IUrlOpener? _opener;
    private readonly List<HouseBanner> _banners = new();
    private readonly List<HouseFullScreenAd> _fullScreen = new();
    private int _nextCreative;
    private int _fills;
    private HouseCreative? _favourite;

    /// <param name="scene">The scene the ads are drawn in and whose frame loop answers the loads.</param>
    /// <param name="settings">Read live: changing them changes the next draw.</param>
    /// <param name="resources">Where the creatives atlas, the font and the video's sound are; none draws plain shapes.</param>
    /// <param name="opener">Opens a tapped ad's link; none takes the scene's <see cref="IUrlOpener"/> at the tap.</param>
    public HouseAdNetwork(Scene scene, AdSettings settings, ResourceLoader? resources = null, IUrlOpener? opener = null)
    {
        Scene = scene;
        Settings = settings;
        _resources = resources ?? scene.FindService<ResourceLoader>();
        _opener = opener;
        _dice = new SeededRandom(settings.Seed);
        Ui = new AdUi(scene, _resources, AtlasPath);
    }

    public Scene Scene { get; }
    public AdSettings Settings { get; }
    internal AdUi Ui { get; }

    /// <summary>
    /// Whether the player allowed ads picked from their taps; when true, every other fill after a tap
    /// shows the game last tapped. None (or false) keeps the fixed order.
    /// </summary>
    public Func<bool>? MayPersonalise { get; set; }

    public bool EventsOnMainThread { get; private set; }
    public AdRequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>How many times the network was started.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Banners made and not destroyed.</summary>
    public IReadOnlyList<IBannerAd> LiveBanners => _banners;

    /// <summary>Every load asked for, by format ("banner", "interstitial", "rewarded").</summary>
    public int LoadCount(string format) => format switch
    {
        "banner" => _bannerLoads,
        "interstitial" => _interstitialLoads,
        "rewarded" => _rewardedLoads,
        _ => 0,
    };

    private int _bannerLoads, _interstitialLoads, _rewardedLoads;

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public IFullScreenAd? Showing
    {
        get
        {
            foreach (var ad in _fullScreen)
                if (ad.IsOnScreen) return ad;
            return null;
        }
    }

    public void SetEventsOnMainThread(bool mainThread) => EventsOnMainThread = mainThread;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => RequestConfiguration = configuration;

    /// <summary>True while the game's sound is off: the rewarded video then runs without its jingle.</summary>
    public bool ApplicationMuted { get; private set; }

    public void SetApplicationMuted(bool muted) => ApplicationMuted = muted;

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> completion)
    {
        InitializeCount++;
        Schedule(Settings.LoadLatency, () => completion(new Dictionary<string, AdapterState>
        {
            [AdapterName] = Settings.Network == AdNetworkKind.House ? AdapterState.Ready : AdapterState.NotReady,
        }));
    }

    public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        var screen = Scene.Screen;
        float dpi = screen.Dpi > 0 ? screen.Dpi : 160f;
        int w = width == AdSize.FullWidth || width <= 0 ? (int)MathF.Floor(screen.SafeArea.Width * 160f / dpi) : width;
        int h = Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90);
        h = Math.Min(h, (int)MathF.Floor(screen.Height * 160f / dpi * 0.15f));
        return new AdSize(w, Math.Max(1, h));
    }

    /// <summary>Physical pixels of <paramref name="dp"/> density-independent pixels on this screen.</summary>
    public float DpToPixels(int dp) => MathF.Round(dp * (Scene.Screen.Dpi > 0 ? Scene.Screen.Dpi : 160f) / 160f);

    public float GetBannerHeightInPixels(AdSize size) => DpToPixels(size.Height);

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion)
    {
        _interstitialLoads++;
        Schedule(Settings.LoadLatency, () =>
        {
            if (TryFill(out var creative, out var error)) completion(Track(new HouseInterstitial(this, adUnitId, creative)), null);
            else completion(null, error);
        });
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion)
    {
        _rewardedLoads++;
        Schedule(Settings.LoadLatency, () =>
        {
            if (TryFill(out var creative, out var error)) completion(Track(new HouseRewarded(this, adUnitId, creative)), null);
            else completion(null, error);
        });
    }

    /// <summary>Closes the ad on screen (its closed event runs) and removes every banner.</summary>
    public void Dispose()
    {
        for (int i = _fullScreen.Count - 1; i >= 0; i--)
            if (i < _fullScreen.Count) _fullScreen[i].Destroy();
        for (int i = _banners.Count - 1; i >= 0; i--)
            if (i < _banners.Count) _banners[i].Destroy();
    }

    internal void BannerLoadAsked() => _bannerLoads++;

    internal void Forget(HouseBanner banner) => _banners.Remove(banner);

    internal void Forget(HouseFullScreenAd ad) => _fullScreen.Remove(ad);

    private T Track<T>(T ad) where T : HouseFullScreenAd
    {
        _fullScreen.Add(ad);
        return ad;
    }

    /// <summary>Runs <paramref name="action"/> from the frame loop after <paramref name="seconds"/> of frame time (at least the next frame).</summary>
    internal void Schedule(float seconds, Action action) => Ui.Schedule(seconds, action);

    /// <summary>Whether a load fills now, and with which creative (they take turns).</summary>
    internal bool TryFill(out HouseCreative creative, out AdError? error)
    {
        creative = HouseCreatives.All[_nextCreative % HouseCreatives.All.Count];
        if (Settings.Network != AdNetworkKind.House || !Draw(Settings.FillRate))
        {
            error = new AdError(AdError.NoFill, "No fill");
            return false;
        }
        _fills++;
        if (_favourite != null && _fills % 2 == 0 && MayPersonalise?.Invoke() == true) creative = _favourite;
        else _nextCreative++;
        error = null;
        return true;
    }

    /// <summary>Whether a show fails now.</summary>
    internal bool ShowFails() => Settings.ShowFailureRate > 0 && Draw(Settings.ShowFailureRate);

    private bool Draw(double share)
    {
        if (share >= 1) return true;
        if (share <= 0) return false;
        return _dice.Range(0, 1_000_000) < share * 1_000_000;
    }

    /// <summary>Opens a tapped ad's link through the link opener, which takes only http and https links.</summary>
    internal void OpenLink(HouseCreative creative)
    {
        _favourite = creative;
        var opener = _opener ?? Scene.FindService<IUrlOpener>();
        if (opener == null)
        {
            Scene.Log.Warning($"No link opener: the ad's link {creative.Link} is not opened.");
            return;
        }
        opener.Open(creative.Link);
    }
}
