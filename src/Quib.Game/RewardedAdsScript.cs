using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game;

/// <summary>
/// One rewarded video for the free-credits view: loads an ad when asked, shows it, and reports
/// through a callback whether the reward was earned. A fresh one is attached to the view's video
/// button at every opening and dies with it, releasing the ad it holds.
/// </summary>
/// <remarks>
/// Callback contract: <c>true</c> at most once per <see cref="ShowAd"/> when the reward is earned;
/// <c>false</c> when the ad cannot be shown (at once, inside <see cref="ShowAd"/>) or fails to show
/// full-screen (later); no call when the player closes the ad early. A closed or failed ad is
/// followed by a new load; a failed load is not retried (the next opening of the view loads again).
/// Without an ad network in the scene nothing ever loads.
/// </remarks>
public sealed class RewardedAdsScript : Component
{
    private IRewardedAd? _rewardedAd;
    private Action<bool>? _callback;
    private Action<AdReward>? _onReward;

    /// <summary>Starts loading a rewarded ad and returns this component.</summary>
    public RewardedAdsScript LoadAd()
    {
        RequestAndLoadRewardedAd();
        return this;
    }

    /// <summary>A rewarded ad is held and can be shown.</summary>
    public bool IsLoaded => _rewardedAd != null && _rewardedAd.CanShowAd();

    /// <summary>A load has been asked for and has not answered yet.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Shows the ad; see the callback contract in the class notes.</summary>
    public void ShowAd(Action<bool>? callback)
    {
        _callback = null;
        if (_rewardedAd != null && _rewardedAd.CanShowAd())
        {
            _callback = callback;
            _onReward ??= OnUserEarnedReward;
            _rewardedAd.Show(_onReward);
            return;
        }
        callback?.Invoke(false);
    }

    /// <summary>Asks the network for a rewarded ad; the one held until then is released when the new one arrives.</summary>
    public void RequestAndLoadRewardedAd()
    {
        if (IsDestroyed || Scene == null) return;
        var ads = Scene.FindService<IAdNetwork>();
        if (ads == null) return;
        string unit = (Scene.FindService<AdSettings>() ?? new AdSettings()).RewardedAdUnitId;
        IsLoading = true;
        ads.LoadRewarded(unit, new AdRequest(), (ad, error) =>
        {
            IsLoading = false;
            if (IsDestroyed)
            {
                // The view closed while the ad was loading: nobody will ever show it.
                ad?.Destroy();
                return;
            }
            if (ad == null || error != null) return;
            var old = _rewardedAd;
            _rewardedAd = ad;
            if (old != null && old != ad) old.Destroy();
            ad.Closed += () =>
            {
                if (ad == _rewardedAd) RequestAndLoadRewardedAd();
            };
            ad.FailedToShow += _ =>
            {
                RunCallback(false);
                if (ad == _rewardedAd) RequestAndLoadRewardedAd();
            };
        });
    }

    private void OnUserEarnedReward(AdReward reward) => RunCallback(true);

    private void RunCallback(bool earned)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke(earned);
    }

    protected override void OnDestroy()
    {
        // The view that held this ad is gone: its callback is dropped and the ad released.
        _callback = null;
        var ad = _rewardedAd;
        _rewardedAd = null;
        ad?.Destroy();
    }
}
