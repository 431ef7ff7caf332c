/*
 * Drives the info view, which the machine's gear opens, through a simulated host, and reads back
 * nodes, texts, sprites, sounds and saved values. Most tests go through Open, which starts a game
 * on an optional store and closing counter, presses the gear and returns the harness with the link
 * recorder. The tests on notifications and privacy build their own harness, because permission or
 * consent has to be arranged around the start. Saved values go into the store before the game
 * starts, and queued dice are consumed in the order they were added.
 */
using System.Numerics;
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game.Tests;

public class InfoViewTests
{
    private const string View = "BannerView/InfoBG";
    private const string Popup = View + "/Popup";


    /// <summary>Starts the game (its closing counter at <paramref name="adCounter"/>, the first draw) and opens the info view.</summary>
    private static (GameHarness H, RecordingOpener Opener) Open(MemoryPrefStore? store = null, int? adCounter = null)
    {
        // Handed to the harness at construction, so links the game opens land in this list and can
        // be compared.
        var opener = new RecordingOpener();
        var h = new GameHarness(store: store, urlOpener: opener);
        // The counter has to be queued before Start, which takes it as its first draw; queued
        // later, it would answer some other draw.
        if (adCounter is int c) h.Dice.Enqueue(c);
        h.Start();
        // Forgets whatever the start played, so the next check sees the gear's click alone.
        h.Host.Audio.Clear();
        h.Host.Press(GameHarness.View + "/Setting");
        // The click is heard only with sound on, so a store that holds isSound as False must give
        // an empty list here.
        Assert.Equal(h.Game.isSound ? new[] { "button" } : Array.Empty<string>(), h.PlayedClips());
        h.Host.Frames(1);
        return (h, opener);
    }

    [Fact]
    public void The_gear_opens_the_view_with_every_node_in_place()
    {
        var (h, _) = Open();

        Assert.NotNull(h.Scene.Find(View));
        Assert.Equal(h.Game.PopupCenter, h.Host.Position(View + "/Loading"));
        Assert.Equal("LOADING..", h.Host.Text(View + "/Loading"));
        Assert.Equal(h.Game.PopupCenter, h.Host.Position(Popup));
        // Positions are relative to the parent node: Sound Label is at (10, 0) inside Sound, which
        // is itself at (0, 310) inside the popup.
        var expected = new (string Path, float X, float Y)[]
        {
            ("Close", 260, 390), ("Sound", 0, 310), ("Sound/Sound Icon", -120, 3), ("Sound/Sound Label", 10, 0),
            ("Achievement", 0, 170), ("Achievement/AchievementLabel", 0, 60), ("Achievement/Achievements", 0, 0),
            ("Leaderboard", 0, 40), ("Leaderboard/LeaderboardLabel", 0, 60), ("Leaderboard/Leaderboard", 0, 0),
            ("ReviewButton", 0, -180), ("ReviewButton/ReviewLabel", 0, 120), ("ReviewButton/Review", 0, 0),
            ("MoreGames", 0, -310), ("MoreGames/MoreGamesLabel", 0, 60), ("MoreGames/MoreGames", 0, 0),
            ("Version", 250, -380),
        };
        // The path is passed as the failure message, since a bare true or false would not tell
        // which node has moved.
        foreach (var (path, x, y) in expected)
            Assert.True(new Vector2(x, y) == h.Host.Position(Popup + "/" + path), path);
        Assert.Equal("v 1.1.2", h.Host.Text(Popup + "/Version"));
        // The version the game names itself by to servers is the one the player reads here.
        Assert.Equal(Game.PROJECT_VERSION, AppIdentity.Version);
        // With this pivot the position names the label's lower right corner, so a longer version
        // text grows to the left.
        Assert.Equal(new Vector2(1, 0), h.Scene.Find(Popup + "/Version")!.Pivot);
        // The stars share one name, so they are picked from the button's children. The comparison
        // keeps child order, which runs from right to left in steps of 50.
        var stars = h.Scene.Find(Popup + "/ReviewButton")!.Children.Where(c => c.Name == "Star").Select(c => c.LocalPosition.X);
        Assert.Equal(new[] { 100f, 50f, 0f, -50f, -100f }, stars);
        Assert.Equal("Check your Total Wins and Rank!", h.Host.Text(Popup + "/Leaderboard/LeaderboardLabel"));
    }

    [Theory]
    [InlineData(true, "bt_green_s", "icon_sound", "SOUND ON")]
    [InlineData(false, "bt_gray_s", "icon_mute", "SOUND OFF")]
    public void The_sound_switch_shows_the_state_it_finds(bool sound, string button, string icon, string text)
    {
        var store = new MemoryPrefStore();
        // The flag is saved as text, "True" or "False", and must be in the store before Open
        // starts the game.
        store.SetString("isSound", sound.ToString());
        var (h, _) = Open(store);

        Assert.Equal(button, h.Host.SpriteName(Popup + "/Sound"));
        Assert.Equal(icon, h.Host.SpriteName(Popup + "/Sound/Sound Icon"));
        Assert.Equal(text, h.Host.Text(Popup + "/Sound/Sound Label"));
    }

    [Fact]
    public void Turning_the_sound_off_is_silent_turning_it_on_clicks_and_the_choice_survives_a_restart()
    {
        var store = new MemoryPrefStore();
        var (h, _) = Open(store);

        // The gear's click is already in the list, so the count goes 1, still 1 after switching
        // off, then 2 after switching on.
        int before = h.PlayedClips().Length;
        h.Host.Press(Popup + "/Sound");
        Assert.Equal(before, h.PlayedClips().Length);
        Assert.False(h.Game.isSound);
        Assert.Equal("SOUND OFF", h.Host.Text(Popup + "/Sound/Sound Label"));
        Assert.Equal("icon_mute", h.Host.SpriteName(Popup + "/Sound/Sound Icon"));

        // A second game reads the same store while the first still runs, so the choice must
        // already be saved by now and cannot wait for a shutdown.
        var restarted = new GameHarness(store: store).Start();
        Assert.False(restarted.Game.isSound);

        // Back in the first game, whose own state is still off, so this press turns the sound on
        // and is expected to click.
        h.Host.Press(Popup + "/Sound");
        Assert.Equal(before + 1, h.PlayedClips().Length);
        Assert.True(h.Game.isSound);
        Assert.Equal("bt_green_s", h.Host.SpriteName(Popup + "/Sound"));
        Assert.True(new GameHarness(store: store).Start().Game.isSound);
    }

    /// <summary>
    /// The counter runs in a cycle of three: 0 becomes 1, 1 becomes 2, and 2 wraps to 0. The view
    /// must be gone one frame after the press in each case.
    /// </summary>
    [Theory]
    // Counter before closing; whether the view goes at once (otherwise the popup goes first and the
    // backdrop follows once the interstitial is over, which without a loaded ad is at once too).
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void Closing_advances_the_shared_interstitial_counter(int counter, int after)
    {
        var (h, _) = Open(adCounter: counter);

        h.Host.Press(Popup + "/Close");
        h.Host.Frames(1);

        Assert.Equal(after, h.Game.Play.AdCounter);
        Assert.Null(h.Scene.Find(View));
    }

    /// <summary>
    /// The rows sit on the limits: 51 spins with a draw of 4 prompts and a draw of 5 does not, 50
    /// spins is not enough even with a draw of 0, and a player who has rated is not asked at 500.
    /// </summary>
    [Theory]
    // Spin count, review flag, the draw, and whether the prompt shows, on both closing paths.
    [InlineData(51, false, 4, true)]
    [InlineData(51, false, 5, false)]
    [InlineData(50, false, 0, false)]
    [InlineData(500, true, 0, false)]
    public void The_review_prompt_comes_only_to_a_player_of_more_than_fifty_spins_who_has_not_rated(int spins, bool rated, int draw, bool shows)
    {
        // Counter 0 merely advances on closing, while 2 wraps to 0, so the two values take the two
        // ways of closing.
        foreach (var counter in new[] { 0, 2 })
        {
            var store = new MemoryPrefStore();
            store.SetInt("SpinCount", spins);
            store.SetString(SavedKeys.REVIEW_KEY, rated.ToString());
            var (h, _) = Open(store, adCounter: counter);
            // Queued only after Open, when the start has already taken the counter, so this value
            // is left for the draw made on closing.
            h.Dice.Enqueue(draw);

            h.Host.Press(Popup + "/Close");
            h.Host.Frames(1);

            // The prompt is a sibling of the info view under BannerView, so it can be up although
            // the view itself is gone.
            Assert.Equal(shows, h.Scene.Find("BannerView/Review") != null);
            Assert.Null(h.Scene.Find(View));
        }
    }

    [Fact]
    public void Write_review_opens_the_store_page_and_leaves_the_view_and_the_flag()
    {
        var (h, opener) = Open();

        h.Host.Press(Popup + "/ReviewButton");

        // The expected address comes from the default settings, so changing it there needs no
        // change here. Comparing the whole list also catches a link opened twice.
        Assert.Equal(new[] { new GameSettings().ReviewUrl }, opener.Opened.ToArray());
        Assert.NotNull(h.Scene.Find(View));
        Assert.False(h.Game.isReview);
        // The fallback is the text "False", so a key that was never written passes just like one
        // saved as False; only a flag saved as rated fails.
        Assert.Equal(false.ToString(), h.Store.GetString(SavedKeys.REVIEW_KEY, false.ToString()));
    }

    [Theory]
    [InlineData("MoreGames", "https://quib.example/games")]
    public void More_games_opens_the_makers_page_and_the_view_stays(string button, string url)
    {
        var (h, opener) = Open();

        h.Host.Press(Popup + "/" + button);

        Assert.Equal(new[] { url }, opener.Opened.ToArray());
        Assert.NotNull(h.Scene.Find(View));
    }

    [Theory]
    [InlineData(NotificationPermission.Allowed)]
    [InlineData(NotificationPermission.NotRequested)]
    [InlineData(NotificationPermission.Denied)]
    [InlineData(NotificationPermission.DeniedDontAskAgain)]
    [InlineData(NotificationPermission.NotificationsBlockedForApp)]
    public void The_notification_settings_are_reachable_whatever_the_permission(NotificationPermission permission)
    {
        var h = new GameHarness().Start();
        // Set after the start on purpose: a start with NotRequested brings up the reminder
        // question, which would lie over the view under test.
        h.Notifications.Permission = permission;
        h.Game.ShowInfoView();

        // No consent form is available from an ad network that has none to show.
        Assert.Equal(h.Game._adMob!.IsConsentFormAvailable(), h.Scene.Find(Popup + "/Privacy Options") != null);
        Assert.Equal(new System.Numerics.Vector2(-135, -435), h.Host.Position(Popup + "/Notifications"));
        Assert.Equal(Views.InfoView.NOTIFICATIONS_BUTTON_TEXT, h.Host.Text(Popup + "/Notifications/Notifications Label"));
        // The button lies inside the panel, above its frame's 11-unit rim, not below it over the machine's buttons.
        var panel = h.Scene.Find(Popup)!.WorldRect;
        var button = h.Scene.Find(Popup + "/Notifications")!.WorldRect;
        // The 11 units count at the bottom edge only; at the sides the button may reach the
        // panel's edge.
        Assert.True(button.Y >= panel.Y + 11 && button.X >= panel.X && button.XMax <= panel.XMax,
            $"button {button} outside the panel {panel}");
        // The panel's top edge stays where the close button's corner was laid out for.
        Assert.Equal(h.Game.PopupCenter.Y + 400, panel.Y + panel.Height, 3);

        h.Host.Press(Popup + "/Notifications");
        h.Host.Frames(1);

        Assert.NotNull(h.Scene.Find("BannerView/NotificationSettings"));
        Assert.NotNull(h.Scene.Find(View));
        Assert.NotNull(h.Scene.Find(Popup + "/Notifications"));
    }

    [Fact]
    public void Reminders_allowed_once_can_be_blocked_again_from_the_info_view()
    {
        var h = new GameHarness().Start();
        // The harness starts with permission granted, which the rest of the test depends on.
        Assert.True(h.Game.HasNotificationPermission());
        h.Host.Press(GameHarness.View + "/Setting");
        h.Host.Frames(1);
        h.Host.Press(Popup + "/Notifications");
        h.Host.Frames(1);
        const string settings = "BannerView/NotificationSettings/Popup";
        // The label names what a press will do, not the present state: it offers to block while
        // reminders are allowed, and to allow once they are blocked.
        Assert.Equal("Block reminders", h.Host.Text(settings + "/Switch/SwitchLabel"));

        h.Host.Press(settings + "/Switch");
        h.Host.Frames(1);
        Assert.Equal(NotificationPermission.NotificationsBlockedForApp, h.Notifications.Permission);
        Assert.False(h.Game.HasNotificationPermission());
        Assert.Equal("Allow reminders", h.Host.Text(settings + "/Switch/SwitchLabel"));
    }

    /// <summary>
    /// Both rows check whether the button exists; only the row with a form available goes on to
    /// press it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_button_is_there_only_while_a_consent_form_is_available_and_opens_the_options(bool available)
    {
        var consent = new Quib.Platform.Ads.ScriptedConsentService { FormAvailable = available };
        var h = new GameHarness(consent: consent).Start();
        h.Game.ShowInfoView();

        Assert.Equal(available, h.Scene.Find(Popup + "/Privacy Options") != null);
        if (!available) return;
        Assert.Equal(new Vector2(140, -435), h.Host.Position(Popup + "/Privacy Options"));
        Assert.Equal("Privacy Options", h.Host.Text(Popup + "/Privacy Options/Privacy Options Label"));
        // Leaves only the privacy button's own click to be counted below.
        h.Host.Audio.Clear();

        h.Host.Press(Popup + "/Privacy Options");
        // The scripted service finishes its load when told to, so the test does that by hand
        // between the press and the checks.
        consent.CompleteLoad();
        h.Host.Frames(1);

        Assert.Equal(new[] { "button" }, h.PlayedClips());
        Assert.Contains("show privacy options", consent.Calls);
        Assert.NotNull(h.Scene.Find(View));
    }

    [Fact]
    public void The_backdrop_covers_the_gear_so_the_view_opens_once()
    {
        var (h, _) = Open();

        // A tap at the gear's coordinates goes to whatever lies on top there, which must be the
        // backdrop. If the gear were reached, a second InfoBG could appear under BannerView.
        h.Host.Tap(h.Scene.Find(GameHarness.View + "/Setting")!.WorldRect.Center.X, h.Scene.Find(GameHarness.View + "/Setting")!.WorldRect.Center.Y);

        Assert.Single(h.Scene.Find("BannerView")!.Children, c => c.Name == "InfoBG");
    }
}
