using Quib.Game.Play;
using Quib.Game.Views;

namespace Quib.Game;

// The gear button opens the info view (Views/InfoView); the game answers what the view asks of it.
public sealed partial class Game : IInfoViewHost
{
    /// <summary>The gear button of the machine: its click, then the info view.</summary>
    private void OnSetting()
    {
        PlaySound(buttonSound, 1, 0);
        ShowInfoView();
    }

    /// <summary>Opens the info view under "BannerView"; its backdrop covers the gear, so it never opens twice.</summary>
    internal void ShowInfoView() =>
        InfoView.Open(bannerView, new InfoViewLook(WIN_SIZE, PopupCenter, COMMON_FONT, PROJECT_VERSION, COLOR_IVORY, COLOR_FADE), this);

    bool IInfoViewHost.IsSoundOn => isSound;

    /// <summary>Flips the sound and saves it; the click is heard only when sound comes on.</summary>
    bool IInfoViewHost.SwitchSound()
    {
        isSound = !isSound;
        SavedKeys.Sound.Write(PrefStore, isSound);
        ApplySoundToAds();
        PlaySound(buttonSound, 1, 0);
        return isSound;
    }

    void IInfoViewHost.OpenAchievements() => OnAchievement();

    void IInfoViewHost.OpenLeaderboard() => OnLeaderBoard();

    /// <summary>The review link opens the store page and leaves the flag alone, so the prompt may still come later.</summary>
    void IInfoViewHost.WriteReview() => OpenUrl(REVIEW_URL);

    void IInfoViewHost.OpenMoreGames() => OnCompany();

    bool IInfoViewHost.HasPrivacyOptions => _adMob != null && _adMob.IsConsentFormAvailable();

    void IInfoViewHost.OpenPrivacyOptions()
    {
        PlaySound(buttonSound, 1, 0);
        _adMob?.ShowPrivacyOptionsForm();
    }

    void IInfoViewHost.OpenNotificationSettings()
    {
        PlaySound(buttonSound, 1, 0);
        Utilities.OpenNotificationSettings();
    }

    /// <summary>
    /// Closing advances the shared interstitial counter. Two closings in three go at once (with a
    /// small chance of the review prompt); the third leaves the dim "LOADING.." backdrop while the
    /// interstitial runs, and its continuation, which always runs once, removes it.
    /// </summary>
    void IInfoViewHost.CloseRequested(InfoView view)
    {
        PlaySound(buttonSound, 1, 0);
        if (!Play.CountClosing())
        {
            int r = World.Random.Range(0, 100);
            // The view goes first, so the prompt lays the one shade over the machine.
            view.Close();
            ShowReviewAlert(r <= 4 && !isReview && Play.SpinCount > 50);
            return;
        }
        view.HidePanel();
        ShowInterstitial(() =>
        {
            int r = World.Random.Range(0, 100);
            view.Close();
            if (r <= 4) ShowReviewAlert(!isReview && Play.SpinCount > 50);
        });
    }
}
