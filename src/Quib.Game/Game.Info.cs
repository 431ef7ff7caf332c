using System.Numerics;
using Quib.Engine;
using Quib.Game.Play;

namespace Quib.Game;

// The info view: the settings and links popup behind the gear button.
public sealed partial class Game
{
    public const string SOUND_ON_TEXT = "SOUND ON";
    public const string SOUND_OFF_TEXT = "SOUND OFF";

    /// <summary>The info view's button into the notification settings: it names the screen it opens.</summary>
    public const string NOTIFICATIONS_BUTTON_TEXT = "Notification Settings";

    /// <summary>How far the info view's footer tray reaches below the 800-unit panel.</summary>
    public const float INFO_FOOTER = 100f;

    /// <summary>The gear button of the machine: its click, then the info view.</summary>
    private void OnSetting()
    {
        PlaySound(buttonSound, 1, 0);
        ShowInfoView();
    }

    /// <summary>
    /// Builds the info view under "BannerView": a dim backdrop with a "LOADING.." label (seen only
    /// while an interstitial is on its way) and the popup with the sound switch, the game-services
    /// buttons, the review and more-games links, the version, the privacy button when a consent form
    /// is available and the way into the notification settings. Its backdrop covers the gear, so it never opens twice.
    /// </summary>
    public void ShowInfoView()
    {
        var backdrop = CreateImage("InfoBG", "", WIN_SIZE, COLOR_DIM, (int)ImageType.Sliced);
        backdrop.SetParent(bannerView);
        backdrop.LocalPosition = Vector3.Zero;
        var loading = CreateLabel("Loading", COMMON_FONT, "LOADING..", 50, Color4.White, new Vector2(WIN_SIZE.X, 200), 4, 1);
        loading.SetParent(backdrop);
        loading.LocalPosition = new Vector3(PopupCenter, 0);
        // The panel is 800 units from the close button's corner down to the version, as laid out,
        // and its footer tray reaches INFO_FOOTER further down to hold the privacy and notifications
        // buttons 35 units below that. The pivot keeps the panel's point (and so every child's
        // place) at the popup centre.
        var popup = CreateImage("Popup", "popup_info", new Vector2(540, 800 + INFO_FOOTER));
        popup.Pivot = new Vector2(0.5f, (400f + INFO_FOOTER) / (800f + INFO_FOOTER));
        popup.SetParent(backdrop);
        popup.LocalPosition = new Vector3(PopupCenter, 0);

        Place(Cancels(CreateButton("Close", "bt_close", Vector2.Zero, () => CloseInfoView(backdrop, popup))), popup, 260, 390);

        // The sound switch shows the state it finds; its listener is added once its icon and label exist.
        bool on = isSound;
        var sound = Place(CreateButton("Sound", on ? "bt_green_s" : "bt_gray_s", new Vector2(320, 60)), popup, 0, 310);
        var soundIcon = Place(CreateImage("Sound Icon", on ? "icon_sound" : "icon_mute", Vector2.Zero), sound, -120, 3);
        AddOutline(soundIcon, Color4.Black);
        var soundLabel = Place(InfoLabel("Sound Label", on ? SOUND_ON_TEXT : SOUND_OFF_TEXT, 35, Color4.White, new Vector2(400, 100), true), sound, 10, 0);
        sound.GetComponent<Button>()!.AddListener(() => OnSoundSwitch(sound, soundIcon, soundLabel));

        var achievement = Place(CreateButton("Achievement", "bt_blue_s", new Vector2(320, 60), OnAchievement), popup, 0, 170);
        Place(InfoLabel("AchievementLabel", "Check your Achievements!", 30, COLOR_IVORY, new Vector2(500, 100), false), achievement, 0, 60);
        Place(InfoLabel("Achievements", "Achievements", 35, Color4.White, new Vector2(400, 100), true), achievement, 0, 0);

        var leaderboard = Place(CreateButton("Leaderboard", "bt_blue_s", new Vector2(320, 60), OnLeaderBoard), popup, 0, 40);
        Place(InfoLabel("LeaderboardLabel", "Check your Total Wins and Rank!", 30, COLOR_IVORY, new Vector2(500, 100), false), leaderboard, 0, 60);
        Place(InfoLabel("Leaderboard", "Leaderboard", 35, Color4.White, new Vector2(400, 100), true), leaderboard, 0, 0);

        // The review link opens the store page and leaves the flag alone, so the prompt may still come later.
        var review = Place(CreateButton("ReviewButton", "bt_green_s", new Vector2(316, 60), () => OpenUrl(REVIEW_URL)), popup, 0, -180);
        Place(InfoLabel("ReviewLabel", "Are you enjoying 'Quib VIZEV'? Please rate and review 'Quib VIZEV'!", 30, COLOR_IVORY, new Vector2(500, 200), false), review, 0, 120);
        foreach (var x in new[] { 100f, 50f, 0f, -50f, -100f })
            Place(CreateImage("Star", "star", Vector2.Zero), review, x, 60);
        Place(InfoLabel("Review", "Write Review", 35, Color4.White, new Vector2(400, 100), true), review, 0, 0);

        var more = Place(CreateButton("MoreGames", "bt_green_s", new Vector2(320, 60), OnCompany), popup, 0, -310);
        Place(InfoLabel("MoreGamesLabel", "Check some more exciting games!", 30, COLOR_IVORY, new Vector2(500, 100), false), more, 0, 60);
        Place(InfoLabel("MoreGames", "More Games", 35, Color4.White, new Vector2(400, 100), true), more, 0, 0);

        var version = CreateLabel("Version", COMMON_FONT, "v " + PROJECT_VERSION, 27, COLOR_FADE, new Vector2(150, 50), 8, 1);
        AddOutline(version, Color4.Black);
        version.Pivot = new Vector2(1f, 0f);
        Place(version, popup, 250, -380);

        if (_adMob != null && _adMob.IsConsentFormAvailable())
        {
            var privacy = Place(CreateButton("Privacy Options", "bt_gray_s", new Vector2(240, 50), () =>
            {
                PlaySound(buttonSound, 1, 0);
                _adMob?.ShowPrivacyOptionsForm();
            }), popup, 140, -435);
            Place(InfoLabel("Privacy Options Label", "Privacy Options", 30, Color4.White, new Vector2(240, 50), true), privacy, 0, 3);
        }

        // Always offered: the game's own settings are the only place on a desktop where reminders are
        // allowed or blocked again and their list is seen, so hiding the button once they are allowed
        // would leave the player no way back.
        var notifications = Place(CreateButton("Notifications", "bt_gray_s", new Vector2(240, 50), () =>
        {
            PlaySound(buttonSound, 1, 0);
            Utilities.OpenNotificationSettings();
        }), popup, -135, -435);
        Place(InfoLabel("Notifications Label", NOTIFICATIONS_BUTTON_TEXT, 30, Color4.White, new Vector2(240, 50), true), notifications, 0, 3);
    }

    /// <summary>
    /// Closing advances the shared interstitial counter. Two closings in three go at once (with a
    /// small chance of the review prompt); the third leaves the dim "LOADING.." backdrop while the
    /// interstitial runs, and its continuation, which always runs once, removes it.
    /// </summary>
    private void CloseInfoView(Node backdrop, Node popup)
    {
        PlaySound(buttonSound, 1, 0);
        if (!Play.CountClosing())
        {
            int r = World.Random.Range(0, 100);
            ShowReviewAlert(r <= 4 && !isReview && Play.SpinCount > 50);
            backdrop.Destroy();
            return;
        }
        popup.Destroy();
        ShowInterstitial(() =>
        {
            int r = World.Random.Range(0, 100);
            if (r <= 4) ShowReviewAlert(!isReview && Play.SpinCount > 50);
            backdrop.Destroy();
        });
    }

    /// <summary>Flips the sound, shows and saves the new state; the click is heard only when sound comes on.</summary>
    private void OnSoundSwitch(Node sound, Node icon, Node label)
    {
        isSound = !isSound;
        sound.GetComponent<Image>()!.Sprite = GetSprite(isSound ? "bt_green_s" : "bt_gray_s");
        label.GetComponent<Label>()!.Text = isSound ? SOUND_ON_TEXT : SOUND_OFF_TEXT;
        icon.GetComponent<Image>()!.Sprite = GetSprite(isSound ? "icon_sound" : "icon_mute");
        SavedKeys.Sound.Write(PrefStore, isSound);
        ApplySoundToAds();
        PlaySound(buttonSound, 1, 0);
    }

    private Node InfoLabel(string name, string text, int size, Color4 color, Vector2 box, bool outline)
    {
        var label = CreateLabel(name, COMMON_FONT, text, size, color, box, 4, 1);
        if (outline) AddOutline(label, Color4.Black);
        return label;
    }

    private static Node Place(Node node, Node parent, float x, float y)
    {
        node.SetParent(parent);
        node.LocalPosition = new Vector3(x, y, 0);
        return node;
    }
}
