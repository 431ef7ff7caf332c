using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// One rewarded video for the free-credits view: loads an ad when asked, shows it, and reports
/// through a callback whether the reward was earned. A fresh one is attached to the view's video
/// button at every opening and dies with it.
/// </summary>
/// <remarks>
/// Callback contract: <c>true</c> at most once per <see cref="ShowAd"/> when the reward is earned;
/// <c>false</c> when the ad cannot be shown (at once) or fails to show full-screen (later); no call
/// when the player closes the ad early. Until the house ad network is wired in, nothing ever loads.
/// </remarks>
public sealed class RewardedAdsScript : Component
{
    /// <summary>Starts loading a rewarded ad and returns this component.</summary>
    public RewardedAdsScript LoadAd() => this;

    /// <summary>A rewarded ad is held and can be shown.</summary>
    public bool IsLoaded => false;

    /// <summary>Shows the ad; see the callback contract in the class notes.</summary>
    public void ShowAd(Action<bool>? callback) => callback?.Invoke(false);
}
