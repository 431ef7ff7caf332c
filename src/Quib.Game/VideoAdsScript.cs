using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game;

/// <summary>
/// One placement of the second video network, self-contained: nothing in the game calls it; it works
/// wherever a scene places it (with an <see cref="IVideoAdService"/> among the scene's services).
/// </summary>
/// <remarks>
/// Lifecycle: uninitialised → initialised (or failed) by <see cref="InitializeAds"/> → loaded → showing
/// → loaded again after each completed show. The game id and placement are chosen when the component
/// is created: the iOS ones on iOS, the Android ones everywhere else (the desktop included). Load
/// failures are ignored; a show is asked for whether or not anything is loaded, and whichever outcome
/// the network reports for the placement (complete or failed) runs the callback once.
/// </remarks>
public sealed class VideoAdsScript : Component, IVideoInitializationListener, IVideoLoadListener, IVideoShowListener
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode;
    // The placements default to the network's interstitial placements (see AdSettings).
    public string _androidAdUnitId = "";
    public string _iOsAdUnitId = "";

    private string _gameId = "";
    private string _adUnitId = "";
    private bool _isInitialized;
    private bool _isLoaded;
    private bool _isAutoLoad;
    private Action? _callback;
    private IVideoAdService? _video;

    /// <summary>Whether this platform takes the iOS ids (the desktop never does).</summary>
    internal static bool IsIos => OperatingSystem.IsIOS();

    public bool IsLoaded => _isLoaded;

    internal bool IsInitialized => _isInitialized;
    internal string GameId => _gameId;
    internal string AdUnitId => _adUnitId;

    protected override void Awake()
    {
        var settings = Scene?.FindService<AdSettings>() ?? new AdSettings();
        _androidGameId = settings.VideoGameIdAndroid;
        _iOSGameId = settings.VideoGameIdIos;
        _testMode = settings.VideoTestMode;
        _androidAdUnitId = settings.VideoAdUnitIdAndroid;
        _iOsAdUnitId = settings.VideoAdUnitIdIos;
        _video = Scene?.FindService<IVideoAdService>();
        ChoosePlatform(IsIos);
    }

    /// <summary>Step 1: the ids for the platform.</summary>
    internal void ChoosePlatform(bool ios)
    {
        _gameId = ios ? _iOSGameId : _androidGameId;
        _adUnitId = ios ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void InitializeAds(bool autoLoad)
    {
        _isAutoLoad = autoLoad;
        _video?.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        _isInitialized = true;
        if (_isAutoLoad) _video?.Load(_adUnitId, this);
    }

    public void OnInitializationFailed(string error, string message) => _isInitialized = false;

    public void LoadAd()
    {
        if (_isInitialized) _video?.Load(_adUnitId, this);
    }

    public void OnAdLoaded(string placementId)
    {
        if (placementId == _adUnitId) _isLoaded = true;
    }

    public void OnAdFailedToLoad(string placementId, string error, string message) { }

    /// <summary>Shows the placement without checking that it is loaded.</summary>
    public void ShowAd(Action? callback)
    {
        _callback = callback;
        _video?.Show(_adUnitId, this);
    }

    public void OnShowComplete(string placementId, VideoShowCompletionState state)
    {
        if (placementId != _adUnitId) return;
        RunCallback();
        _isLoaded = false;
        _video?.Load(_adUnitId, this);
    }

    public void OnShowFailure(string placementId, string error, string message)
    {
        if (placementId == _adUnitId) RunCallback();
    }

    public void OnShowStart(string placementId) { }

    public void OnShowClick(string placementId) { }

    private void RunCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
