using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Views;

/// <summary>
/// What the info view asks of the game behind it. The view draws itself and swaps its own sprites
/// and texts; everything that changes the game (the sound flag, the game services, the links, the
/// consent form, the reminders' settings, the pacing of interstitials on closing) is the host's.
/// </summary>
internal interface IInfoViewHost
{
    /// <summary>Whether sound is on as the view opens.</summary>
    bool IsSoundOn { get; }

    /// <summary>Flips the sound, keeps and applies the new state, and answers it.</summary>
    bool SwitchSound();

    void OpenAchievements();
    void OpenLeaderboard();
    void WriteReview();
    void OpenMoreGames();

    /// <summary>Whether the advertising consent form can be shown again, so the privacy button is offered.</summary>
    bool HasPrivacyOptions { get; }
    void OpenPrivacyOptions();
    void OpenNotificationSettings();

    /// <summary>The close button was pressed: the host closes the view, at once or after an interstitial (see <see cref="InfoView.HidePanel"/>).</summary>
    void CloseRequested(InfoView view);
}

/// <summary>
/// Where and how the info view is drawn: the screen it covers, the popup centre of the moment, the
/// game's font, its version and its two text colours.
/// </summary>
internal readonly record struct InfoViewLook(Vector2 ScreenSize, Vector2 Center, string Font, string Version, Color4 Ivory, Color4 Fade);

/// <summary>
/// The info view: the settings and links popup behind the gear button. An <see cref="Overlay"/>
/// named "InfoBG" at the one dim level, with a "LOADING.." label behind its panel (seen only while
/// an interstitial is on its way after closing), and on the panel the close button, the sound
/// switch, the game-services buttons, the review and more-games links, the version, the privacy
/// button when a consent form is available and the way into the notification settings.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> under the pop-up root, complete in the frame it is made in. It is
/// a screen of the game's own, not a queued pop-up: dialogs it leads to (the review prompt) lie over
/// it. Its backdrop covers the gear, so it never opens twice.</item>
/// <item>Every button tells <see cref="IInfoViewHost"/>; only the sound switch changes the view
/// itself (its sprite, icon and label). Nothing is allocated while it stays open.</item>
/// <item>Ends when the host calls <see cref="Close"/>; <see cref="HidePanel"/> before that leaves
/// only the dim "LOADING.." backdrop while an interstitial runs. <see cref="Closed"/> runs once.</item>
/// </list>
/// </remarks>
internal sealed class InfoView
{
    internal const string SOUND_ON_TEXT = "SOUND ON";
    internal const string SOUND_OFF_TEXT = "SOUND OFF";

    /// <summary>The button into the notification settings: it names the screen it opens.</summary>
    internal const string NOTIFICATIONS_BUTTON_TEXT = "Notification Settings";

    /// <summary>How far the footer tray reaches below the 800-unit panel.</summary>
    internal const float INFO_FOOTER = 100f;

    private readonly IInfoViewHost _host;
    private readonly WidgetKit _kit;
    private readonly DialogParts _parts;
    private readonly Overlay _overlay;
    private readonly Node _sound;
    private readonly Node _soundIcon;
    private readonly Node _soundLabel;

    /// <summary>The backdrop, "InfoBG".</summary>
    internal Node Backdrop => _overlay.Node;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the view has gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    /// <summary>Opens the info view under <paramref name="root"/>, drawn as <paramref name="look"/> says, telling <paramref name="host"/>.</summary>
    internal static InfoView Open(Node root, InfoViewLook look, IInfoViewHost host) => new(root, look, host);

    private InfoView(Node root, InfoViewLook look, IInfoViewHost host)
    {
        var (screenSize, center, font, version) = (look.ScreenSize, look.Center, look.Font, look.Version);
        _host = host;
        _kit = root.Scene?.FindService<WidgetKit>() ?? new WidgetKit(null, null);
        _parts = new DialogParts(_kit, font);

        // The panel is 800 units from the close button's corner down to the version, as laid out,
        // and its footer tray reaches INFO_FOOTER further down to hold the privacy and notifications
        // buttons 35 units below that. The pivot keeps the panel's point (and so every child's
        // place) at the popup centre.
        _overlay = Overlay.Create(root, "InfoBG", screenSize, Overlay.Dim, _kit.GetSprite("popup_info"), new Vector2(540, 800 + INFO_FOOTER), center);
        var popup = _overlay.Popup;
        popup.Pivot = new Vector2(0.5f, (400f + INFO_FOOTER) / (800f + INFO_FOOTER));

        var loading = _kit.CreateLabel("Loading", font, "LOADING..", 50, Color4.White, new Vector2(screenSize.X, 200), 4, 1);
        loading.LocalPosition = new Vector3(center, 0);
        _overlay.AddBehindPanel(loading);

        WidgetKit.Cancels(_overlay.AddClose(_kit.GetSprite("bt_close"), new Vector2(260, 390), () => _host.CloseRequested(this)));

        // The sound switch shows the state it finds and keeps its icon and label to swap them.
        bool on = host.IsSoundOn;
        _sound = DialogParts.Place(_kit.CreateButton("Sound", on ? "bt_green_s" : "bt_gray_s", new Vector2(320, 60), OnSoundSwitch), popup, new Vector2(0, 310));
        _soundIcon = DialogParts.Place(_kit.CreateImage("Sound Icon", on ? "icon_sound" : "icon_mute", Vector2.Zero), _sound, new Vector2(-120, 3));
        WidgetKit.AddOutline(_soundIcon, Color4.Black);
        _soundLabel = _parts.AddLabel(_sound, "Sound Label", on ? SOUND_ON_TEXT : SOUND_OFF_TEXT, 35, Color4.White, new Vector2(400, 100), new Vector2(10, 0), Color4.Black);

        var achievement = DialogParts.Place(_kit.CreateButton("Achievement", "bt_blue_s", new Vector2(320, 60), host.OpenAchievements), popup, new Vector2(0, 170));
        _parts.AddLabel(achievement, "AchievementLabel", "Check your Achievements!", 30, look.Ivory, new Vector2(500, 100), new Vector2(0, 60), null);
        _parts.AddLabel(achievement, "Achievements", "Achievements", 35, Color4.White, new Vector2(400, 100), Vector2.Zero, Color4.Black);

        var leaderboard = DialogParts.Place(_kit.CreateButton("Leaderboard", "bt_blue_s", new Vector2(320, 60), host.OpenLeaderboard), popup, new Vector2(0, 40));
        _parts.AddLabel(leaderboard, "LeaderboardLabel", "Check your Total Wins and Rank!", 30, look.Ivory, new Vector2(500, 100), new Vector2(0, 60), null);
        _parts.AddLabel(leaderboard, "Leaderboard", "Leaderboard", 35, Color4.White, new Vector2(400, 100), Vector2.Zero, Color4.Black);

        var review = DialogParts.Place(_kit.CreateButton("ReviewButton", "bt_green_s", new Vector2(316, 60), host.WriteReview), popup, new Vector2(0, -180));
        _parts.AddLabel(review, "ReviewLabel", "Are you enjoying 'Quib VIZEV'? Please rate and review 'Quib VIZEV'!", 30, look.Ivory, new Vector2(500, 200), new Vector2(0, 120), null);
        foreach (var x in new[] { 100f, 50f, 0f, -50f, -100f })
            DialogParts.Place(_kit.CreateImage("Star", "star", Vector2.Zero), review, new Vector2(x, 60));
        _parts.AddLabel(review, "Review", "Write Review", 35, Color4.White, new Vector2(400, 100), Vector2.Zero, Color4.Black);

        var more = DialogParts.Place(_kit.CreateButton("MoreGames", "bt_green_s", new Vector2(320, 60), host.OpenMoreGames), popup, new Vector2(0, -310));
        _parts.AddLabel(more, "MoreGamesLabel", "Check some more exciting games!", 30, look.Ivory, new Vector2(500, 100), new Vector2(0, 60), null);
        _parts.AddLabel(more, "MoreGames", "More Games", 35, Color4.White, new Vector2(400, 100), Vector2.Zero, Color4.Black);

        var versionLabel = _kit.CreateLabel("Version", font, "v " + version, 27, look.Fade, new Vector2(150, 50), 8, 1);
        WidgetKit.AddOutline(versionLabel, Color4.Black);
        versionLabel.Pivot = new Vector2(1f, 0f);
        DialogParts.Place(versionLabel, popup, new Vector2(250, -380));

        if (host.HasPrivacyOptions)
        {
            var privacy = DialogParts.Place(_kit.CreateButton("Privacy Options", "bt_gray_s", new Vector2(240, 50), host.OpenPrivacyOptions), popup, new Vector2(140, -435));
            _parts.AddLabel(privacy, "Privacy Options Label", "Privacy Options", 30, Color4.White, new Vector2(240, 50), new Vector2(0, 3), Color4.Black);
        }

        // Always offered: the game's own settings are the only place on a desktop where reminders are
        // allowed or blocked again and their list is seen, so hiding the button once they are allowed
        // would leave the player no way back.
        var notifications = DialogParts.Place(_kit.CreateButton("Notifications", "bt_gray_s", new Vector2(240, 50), host.OpenNotificationSettings), popup, new Vector2(-135, -435));
        _parts.AddLabel(notifications, "Notifications Label", NOTIFICATIONS_BUTTON_TEXT, 30, Color4.White, new Vector2(240, 50), new Vector2(0, 3), Color4.Black);
    }

    /// <summary>Takes the panel away and leaves the dim "LOADING.." backdrop, which still takes every tap, until <see cref="Close"/>.</summary>
    internal void HidePanel()
    {
        if (IsOpen && !_overlay.Popup.IsDestroyed) _overlay.Popup.Destroy();
    }

    /// <summary>Takes the view away; a second call does nothing.</summary>
    internal void Close() => _overlay.Close();

    private void OnSoundSwitch()
    {
        bool on = _host.SwitchSound();
        _sound.GetComponent<Image>()!.Sprite = _kit.GetSprite(on ? "bt_green_s" : "bt_gray_s");
        _soundLabel.GetComponent<Label>()!.Text = on ? SOUND_ON_TEXT : SOUND_OFF_TEXT;
        _soundIcon.GetComponent<Image>()!.Sprite = _kit.GetSprite(on ? "icon_sound" : "icon_mute");
    }
}
