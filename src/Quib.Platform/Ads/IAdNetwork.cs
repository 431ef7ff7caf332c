namespace Quib.Platform.Ads;

/// <summary>Where a banner sits on the device screen.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>How far a mediation adapter got with its start.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>Why an ad did not load or show. Codes: see the constants.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int NoFill = 3;
    public const int NotReady = 4;
    public const int AlreadyShown = 5;
    public const int ScreenFailed = 6;
    public const int Closing = 7;

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What an impression earned: a currency code and an amount in millionths. House ads pay 0.</summary>
public readonly record struct AdValue(string CurrencyCode, long ValueMicros);

/// <summary>The reward a rewarded ad grants once watched to its end.</summary>
public readonly record struct AdReward(string Type, int Amount);

/// <summary>One ad request. The house network needs nothing in it; it exists so every load names one.</summary>
public sealed class AdRequest
{
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
}

/// <summary>Settings that apply to every request: test devices and the same-app-key option.</summary>
public sealed class AdRequestConfiguration
{
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();

    /// <summary>Whether requests may carry a key shared between apps of the same maker; null is "not set".</summary>
    public bool? SameAppKeyEnabled { get; init; }
}

/// <summary>A banner's size in density-independent pixels (160 of them an inch).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>A width that stands for "the full width of the safe area".</summary>
    public const int FullWidth = -1;
}

/// <summary>
/// The ad network's side of the game: start, global configuration, banners, interstitials and
/// rewarded ads. Every completion and every ad event arrives on the main thread, from the frame
/// loop, never inside the call that asked for it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Asks for every ad event to be delivered on the main thread (the house network always does).</summary>
    void SetEventsOnMainThread(bool mainThread);

    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>The game's sound is off (true) or on: while it is off, no ad plays a sound of its own.</summary>
    void SetApplicationMuted(bool muted);

    /// <summary>Starts the network; <paramref name="completion"/> hears each adapter's state.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> completion);

    /// <summary>The anchored adaptive banner size for a portrait screen at <paramref name="width"/> dp (or <see cref="AdSize.FullWidth"/>).</summary>
    AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width);

    /// <summary>
    /// The height in physical pixels that a banner of <paramref name="size"/> takes on this screen, the
    /// same as its <see cref="IBannerAd.GetHeightInPixels"/> once made: known before any banner loads,
    /// so the room for it can be kept from the first frame.
    /// </summary>
    float GetBannerHeightInPixels(AdSize size);

    /// <summary>A new banner, not loaded and not shown until <see cref="IBannerAd.Load"/>.</summary>
    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);

    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion);

    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion);
}

/// <summary>A banner strip. It shows itself when it loads and stays until destroyed; it refreshes on a period.</summary>
public interface IBannerAd
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action<AdValue>? Paid;

    void Load(AdRequest request);

    /// <summary>The banner's height in physical pixels (0 before the size is known).</summary>
    float GetHeightInPixels();

    /// <summary>
    /// A pop-up of the game is up: the banner lies under the same shade as the rest of the screen
    /// and takes no tap until it is false again.
    /// </summary>
    bool Covered { get; set; }

    bool IsDestroyed { get; }

    /// <summary>Hides the banner and releases it; it raises nothing after this.</summary>
    void Destroy();
}

/// <summary>The events of an ad that takes the whole screen.</summary>
public interface IFullScreenAd
{
    event Action? Opened;
    event Action? Closed;
    event Action<AdError>? FailedToShow;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action<AdValue>? Paid;

    /// <summary>Loaded, not yet shown, not destroyed.</summary>
    bool CanShowAd();

    bool IsDestroyed { get; }

    /// <summary>Releases the ad; one on screen closes first (raising <see cref="Closed"/>).</summary>
    void Destroy();
}

/// <summary>A full-screen ad between screens, closable after a short countdown.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A rewarded video: <c>rewarded</c> runs when it has been watched to its end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<AdReward> rewarded);
}
