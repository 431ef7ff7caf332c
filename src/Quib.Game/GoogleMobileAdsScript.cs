using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// The ad controller: consent, the banner under the machine and the interstitial slot. It sits on a
/// node of its own beside the controller and is reached through <see cref="Game._adMob"/>.
/// </summary>
/// <remarks>
/// Until the house ad network is wired in, this controller behaves as a network that never fills:
/// no consent form is available, no interstitial is ever loaded, and <see cref="ShowInterstitial"/>
/// runs its callback at once, so every caller's continuation still runs exactly once.
/// </remarks>
public sealed class GoogleMobileAdsScript : Component
{
    /// <summary>Start of the ads: consent, then the banner and the first interstitial; <paramref name="bannerHeight"/> hears the banner's real height once.</summary>
    public void InitAds(Action<float>? bannerHeight) { }

    /// <summary>Whether the consent service reports a consent form as available.</summary>
    public bool IsConsentFormAvailable() => false;

    /// <summary>Loads a consent form, then shows the privacy-options form.</summary>
    public void ShowPrivacyOptionsForm() { }

    /// <summary>An interstitial is held and can be shown.</summary>
    public bool IsInterstitialLoaded => false;

    /// <summary>Shows the held interstitial and runs <paramref name="callback"/> once it is gone, or at once when none can be shown.</summary>
    public void ShowInterstitial(Action? callback) => callback?.Invoke();
}
