namespace Quib.Platform.Ads;

/// <summary>How a shown video placement ended.</summary>
public enum VideoShowCompletionState
{
    Skipped,
    Completed,
    Unknown,
}

public interface IVideoInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}

public interface IVideoLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string error, string message);
}

public interface IVideoShowListener
{
    void OnShowFailure(string placementId, string error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, VideoShowCompletionState state);
}

/// <summary>
/// The second video network: start with a game id, then load and show placements by id. Listener
/// calls arrive on the main thread, from the frame loop.
/// </summary>
public interface IVideoAdService
{
    void Initialize(string gameId, bool testMode, IVideoInitializationListener listener);
    void Load(string placementId, IVideoLoadListener listener);
    void Show(string placementId, IVideoShowListener listener);
}

/// <summary>
/// The second video network over the house network: a placement is a house interstitial. Starting
/// answers after the network's latency (it fails when the network is "none"); a load fills like
/// any house load; showing a placement with nothing loaded fails at once (in the next frame).
/// </summary>
public sealed class HouseVideoAds : IVideoAdService
{
    private readonly HouseAdNetwork _network;
    private readonly Dictionary<string, IInterstitialAd> _loaded = new(StringComparer.Ordinal);
    private bool _started;

    public HouseVideoAds(HouseAdNetwork network) => _network = network;

    public void Initialize(string gameId, bool testMode, IVideoInitializationListener listener)
    {
        _network.Schedule(_network.Settings.LoadLatency, () =>
        {
            _started = _network.Settings.Network == AdNetworkKind.House && !string.IsNullOrWhiteSpace(gameId);
            if (_started) listener.OnInitializationComplete();
            else listener.OnInitializationFailed("INTERNAL_ERROR", "The video network is not available");
        });
    }

    public void Load(string placementId, IVideoLoadListener listener)
    {
        if (!_started)
        {
            _network.Schedule(0, () => listener.OnAdFailedToLoad(placementId, "NOT_INITIALIZED", "The video network has not started"));
            return;
        }
        _network.LoadInterstitial("video/" + placementId, new AdRequest(), (ad, error) =>
        {
            if (ad == null)
            {
                listener.OnAdFailedToLoad(placementId, "NO_FILL", error?.Message ?? "No fill");
                return;
            }
            if (_loaded.Remove(placementId, out var old)) old.Destroy();
            _loaded[placementId] = ad;
            listener.OnAdLoaded(placementId);
        });
    }

    public void Show(string placementId, IVideoShowListener listener)
    {
        if (!_loaded.Remove(placementId, out var ad) || !ad.CanShowAd())
        {
            _network.Schedule(0, () => listener.OnShowFailure(placementId, "NOT_READY", "Nothing is loaded for this placement"));
            return;
        }
        ad.Clicked += () => listener.OnShowClick(placementId);
        ad.Closed += () => listener.OnShowComplete(placementId, VideoShowCompletionState.Completed);
        ad.FailedToShow += e => listener.OnShowFailure(placementId, "INTERNAL_ERROR", e.Message);
        ad.Opened += () => listener.OnShowStart(placementId);
        ad.Show();
    }
}

/// <summary>A video network for tests: it only writes down the calls; the test plays the listener's part.</summary>
public sealed class ScriptedVideoAds : IVideoAdService
{
    public List<string> Calls { get; } = new();

    public void Initialize(string gameId, bool testMode, IVideoInitializationListener listener) =>
        Calls.Add($"initialize {gameId} test={testMode}");

    public void Load(string placementId, IVideoLoadListener listener) => Calls.Add("load " + placementId);

    public void Show(string placementId, IVideoShowListener listener) => Calls.Add("show " + placementId);
}
