using Quib.Platform.Ads;

namespace Quib.Game;

// Advertising: the ad controller beside the game, the start of the ads and the interstitial entry point.
public sealed partial class Game
{
    /// <summary>The ad controller placed in the scene beside the game; none means no ads at all.</summary>
    public GoogleMobileAdsScript? _adMob;

    /// <summary>Start step: the ads come up with a callback that hears the banner's real height.</summary>
    private void InitAdsAtStart()
    {
        _adMob ??= World.Root.GetComponentInChildren<GoogleMobileAdsScript>();
        // The banner's height is known before it loads: its room is kept from the first frame, so the
        // machine stays where it is when the banner arrives, and when it is loaded again after a
        // consent change. The height the first banner reports is the same and moves nothing.
        if (_adMob?.ExpectedBannerHeightInPixels() is > 0 and var expected) ResizeViews(expected, true);
        _adMob?.InitAds(height => ResizeViews(height, true));
        ApplySoundToAds();
    }

    /// <summary>Tells the ad network whether the game's sound is on, so an ad's own sound follows the switch.</summary>
    private void ApplySoundToAds() => World.FindService<IAdNetwork>()?.SetApplicationMuted(!isSound);

    /// <summary>
    /// The one way the views ask for an interstitial: <paramref name="callback"/> runs exactly once,
    /// after the ad on screen is gone, or at once when no ad is loaded (the controller is then not
    /// called, so no new load is asked for on that path).
    /// </summary>
    public void ShowInterstitial(Action? callback)
    {
        if (_adMob != null && _adMob.IsInterstitialLoaded)
        {
            _adMob.ShowInterstitial(() => callback?.Invoke());
            return;
        }
        callback?.Invoke();
    }
}
