/*
 * Drives the reminder permission question and the reminder settings screen through a GameHarness,
 * pressing nodes by path and reading back their texts along with the state of h.Notifications. The
 * first class covers when the question appears at start and what each answer leaves behind; the
 * second covers what the settings show, their switch, and how they follow the notification service
 * and the reminders lock. State that the start must see, such as an unanswered permission, is set
 * before Start. Presses and changes of state are followed by frames, so that the screens can catch
 * up before they are read.
 */
using Quib.Platform;

namespace Quib.Game.Tests;

public class NotificationPermissionTests
{
    /// <summary>
    /// Paths run from the scene's root; the tests append the rest, such as "/Popup/Switch". A
    /// renamed node makes the lookups miss, and checks for an absent node would then pass without
    /// testing anything.
    /// </summary>
    private const string Request = "BannerView/NotificationRequest";
    private const string Settings = "BannerView/NotificationSettings";

    [Theory]
    [InlineData(NotificationPermission.NotRequested, false)]
    [InlineData(NotificationPermission.Allowed, true)]
    [InlineData(NotificationPermission.Denied, false)]
    [InlineData(NotificationPermission.DeniedDontAskAgain, false)]
    [InlineData(NotificationPermission.RequestPending, false)]
    [InlineData(NotificationPermission.NotificationsBlockedForApp, false)]
    public void Only_an_allowed_permission_counts_as_permission(NotificationPermission state, bool expected)
    {
        // The state is set after the start on purpose: HasNotificationPermission must follow the
        // present state, not one remembered from the start.
        var h = new GameHarness().Start();
        h.Notifications.Permission = state;
        Assert.Equal(state, h.Notifications.Permission);
        Assert.Equal(expected, h.Game.HasNotificationPermission());
    }

    [Theory]
    [InlineData("Popup/Allow", NotificationPermission.Allowed)]
    [InlineData("Popup/NotNow", NotificationPermission.Denied)]
    [InlineData("Popup/DontAsk", NotificationPermission.DeniedDontAskAgain)]
    public void The_question_at_start_keeps_the_answer_and_goes(string button, NotificationPermission expected)
    {
        var h = new GameHarness();
        // Must come before Start, which decides whether to ask.
        h.Notifications.Permission = NotificationPermission.NotRequested;
        h.Start();
        h.Host.Frames(1);
        Assert.True(h.Host.Active(Request));
        // Showing the question moves the state from NotRequested to RequestPending, where it stays
        // until a button is pressed.
        Assert.Equal(NotificationPermission.RequestPending, h.Notifications.Permission);
        Assert.Equal(Quib.Game.Views.NotificationSettingsView.PERMISSION_TITLE, h.Host.Text(Request + "/Popup/Title"));
        // The reminders were scheduled without waiting for the answer.
        Assert.NotEmpty(h.Notifications.Upcoming());

        // Each button stores its own state: NotNow leaves Denied, which lets a later start ask
        // again, while DontAsk leaves DeniedDontAskAgain, which does not.
        h.Host.Press(Request + "/" + button);
        h.Host.Frames(2);
        Assert.Null(h.Host.TryNode(Request));
        Assert.Equal(expected, h.Notifications.Permission);
        Assert.Equal(expected == NotificationPermission.Allowed, h.Game.HasNotificationPermission());
    }

    [Fact]
    public void Allowing_in_the_settings_while_the_question_waits_answers_it_and_takes_it_away()
    {
        var h = new GameHarness();
        h.Notifications.Permission = NotificationPermission.NotRequested;
        h.Start();
        h.Host.Frames(1);
        Assert.NotNull(h.Host.TryNode(Request));

        // Opens the settings while the question is still up, so two screens can answer the same
        // permission.
        h.Game.Utilities.OpenNotificationSettings();
        h.Host.Press(Settings + "/Popup/Switch");
        h.Host.Frames(2);
        // Nobody pressed a button on the question; it has to notice that the permission is settled
        // and remove itself. Left standing, it could overwrite the choice made in the settings.
        Assert.Null(h.Host.TryNode(Request));
        Assert.Equal(NotificationPermission.Allowed, h.Notifications.Permission);
        // The switch names what a press would do next, so "Block reminders" means that they are
        // allowed now.
        Assert.Equal("Block reminders", h.Host.Text(Settings + "/Popup/Switch/SwitchLabel"));
    }

    /// <summary>
    /// Denied counts as unsettled and is asked again, unlike DeniedDontAskAgain and
    /// NotificationsBlockedForApp.
    /// </summary>
    [Theory]
    [InlineData(NotificationPermission.Allowed, false)]
    [InlineData(NotificationPermission.DeniedDontAskAgain, false)]
    [InlineData(NotificationPermission.NotificationsBlockedForApp, false)]
    [InlineData(NotificationPermission.Denied, true)]
    [InlineData(NotificationPermission.NotRequested, true)]
    public void The_question_is_asked_only_while_the_player_has_not_settled_it(NotificationPermission before, bool asked)
    {
        var h = new GameHarness();
        h.Notifications.Permission = before;
        h.Start();
        h.Host.Frames(2);
        Assert.Equal(asked, h.Host.TryNode(Request) != null);
    }

    [Fact]
    public void Without_a_notification_service_nothing_is_asked_and_the_permission_reads_blocked()
    {
        var h = new GameHarness();
        h.Notifications.Permission = NotificationPermission.NotRequested;
        // Also set before Start, so that the start itself finds no service.
        h.Notifications.ServiceAvailable = false;
        h.Start();
        h.Host.Frames(2);
        Assert.Null(h.Host.TryNode(Request));
        // NotRequested was stored above, but a missing service overrides what is read back.
        Assert.Equal(NotificationPermission.NotificationsBlockedForApp, h.Notifications.Permission);
        Assert.False(h.Game.HasNotificationPermission());
        // Still scheduled: the game does not depend on the answer.
        Assert.NotEmpty(h.Notifications.Upcoming());

        h.Game.Utilities.OpenNotificationSettings();
        Assert.Contains("no notification service", h.Host.Text(Settings + "/Popup/State"), StringComparison.Ordinal);
        // A switch would have no effect without a service, so it is left out of the screen.
        Assert.Null(h.Host.TryNode(Settings + "/Popup/Switch"));
    }
}

public class NotificationSettingsScreenTests
{
    private const string Settings = "BannerView/NotificationSettings";
    private const string Popup = Settings + "/Popup";

    [Fact]
    public void Without_a_notification_service_the_settings_say_so_and_list_no_reminder_that_would_never_come()
    {
        var h = new GameHarness().Start();
        // The service goes away only after the start, so reminders are already scheduled. The next
        // line proves it; without it, the missing list could simply mean that there was nothing to
        // list.
        h.Notifications.ServiceAvailable = false;
        Assert.NotEmpty(h.Notifications.Upcoming());
        h.Game.Utilities.OpenNotificationSettings();

        Assert.Contains("no notification service", h.Host.Text(Popup + "/State"), StringComparison.Ordinal);
        Assert.Null(h.Host.TryNode(Popup + "/ListTitle"));
        Assert.Null(h.Host.TryNode(Popup + "/List"));
        Assert.Null(h.Host.TryNode(Popup + "/Switch"));
    }

    [Fact]
    public void The_settings_list_the_upcoming_reminders_soonest_first_in_local_time()
    {
        // 12:00 UTC is 21:00 in UTC+9: the hourly bonus in 10 minutes, the daily one in an hour; the first
        // frame has passed when they are scheduled, and the delays are whole seconds rounded up, so a
        // fraction of a second after 21:10 and 22:00, listed with the minute rounded up.
        var h = new GameHarness(zone: TestZones.Fixed(9)).Start();
        h.Game.Utilities.OpenNotificationSettings();

        Assert.True(h.Host.Active(Settings));
        Assert.Equal(Quib.Game.Views.NotificationSettingsView.SETTINGS_TITLE, h.Host.Text(Popup + "/Title"));
        Assert.Equal("Wed 23 Dec\n21:11", h.Host.Text(Popup + "/List/Row 1/When"));
        // The double space belongs to the expected text.
        Assert.Equal("Hourly Free Credits🎁 are now available on  Quib Vizev!", h.Host.Text(Popup + "/List/Row 1/Text"));
        Assert.Equal("Wed 23 Dec\n22:01", h.Host.Text(Popup + "/List/Row 2/When"));
        // Next year's dates carry the year.
        var upcoming = h.Notifications.Upcoming();
        // Rows are numbered from 1 and the reminders from 0. The loop needs at least SETTINGS_ROWS
        // reminders, and the check of the last row's year needs that one to fall in 2027.
        for (int i = 0; i < Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS; i++)
        {
            var row = $"{Popup}/List/Row {i + 1}";
            // 2026 is passed as the current year, so only dates outside it are written with their
            // year.
            Assert.Equal(Quib.Game.Views.NotificationSettingsView.FormatLocalTime(upcoming[i].FireTime, 2026), h.Host.Text(row + "/When"));
            // The row shows the title without spaces at its ends.
            Assert.Equal(upcoming[i].Title.Trim(), h.Host.Text(row + "/Text"));
        }
        Assert.Null(h.Host.TryNode($"{Popup}/List/Row {Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS + 1}"));
        // Reminders beyond the last row are counted, not listed, so none goes unmentioned.
        Assert.Equal($"and {upcoming.Count - Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS} later", h.Host.Text(Popup + "/List/More"));
        Assert.Contains("2027", h.Host.Text($"{Popup}/List/Row {Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS}/When"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_switch_blocks_and_allows_reminders_and_the_screen_says_which()
    {
        var h = new GameHarness().Start();
        h.Game.Utilities.OpenNotificationSettings();
        Assert.Equal("Block reminders", h.Host.Text(Popup + "/Switch/SwitchLabel"));
        Assert.StartsWith("Reminders are on", h.Host.Text(Popup + "/State"), StringComparison.Ordinal);

        h.Host.Press(Popup + "/Switch");
        h.Host.Frames(1);
        // Switching off stores NotificationsBlockedForApp rather than Denied, so the next start
        // does not ask the question again.
        Assert.Equal(NotificationPermission.NotificationsBlockedForApp, h.Notifications.Permission);
        Assert.False(h.Game.HasNotificationPermission());
        Assert.Equal("Allow reminders", h.Host.Text(Popup + "/Switch/SwitchLabel"));
        Assert.StartsWith("Reminders are blocked", h.Host.Text(Popup + "/State"), StringComparison.Ordinal);
        // A refreshed screen must replace the old one; a second copy left under it would still be
        // in the tree.
        Assert.Single(h.Scene.Root.Find("BannerView")!.Children, c => c.Name == "NotificationSettings");

        // The same switch now allows reminders again, taking the state from blocked back to
        // permitted.
        h.Host.Press(Popup + "/Switch");
        h.Host.Frames(1);
        Assert.True(h.Game.HasNotificationPermission());

        h.Host.Press(Popup + "/Close");
        h.Host.Frames(1);
        Assert.Null(h.Host.TryNode(Settings));
    }

    [Fact]
    public void The_settings_open_over_the_machine_and_block_its_buttons()
    {
        var h = new GameHarness().Start();
        h.Game.Utilities.OpenNotificationSettings();
        h.Host.Frames(1);
        long credit = h.Game.Play.Credit;
        // On the reference screen of the layout tests the button box is centred at y = −407.75, so
        // this tap would land on it if the settings let touches through.
        h.Host.Tap(0, -400);
        h.Host.Frames(5);
        Assert.False(h.Game.isSpinning);
        // An unchanged credit shows that no bet was taken, even if a spin had started and ended
        // within the five frames.
        Assert.Equal(credit, h.Game.Play.Credit);
    }

    /// <summary>
    /// Times are rounded up to the whole minute: 10:10:00 stays, while a single tick past 10:09:00
    /// already gives 10:10. In the last case 23:59:30 rounds into the next day and year, so the
    /// year must be judged after rounding, and the time is shown at its own offset of +09:00.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T10:10:00+00:00", "Wed 23 Dec\n10:10")]
    [InlineData("2026-12-23T10:09:00.0000001+00:00", "Wed 23 Dec\n10:10")]
    [InlineData("2026-12-23T10:09:59+00:00", "Wed 23 Dec\n10:10")]
    [InlineData("2026-12-31T23:59:30+09:00", "Fri 1 Jan 2027\n00:00")]
    public void A_listed_time_is_never_before_the_reminder(string fire, string listed)
    {
        var time = DateTimeOffset.Parse(fire, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(listed, Quib.Game.Views.NotificationSettingsView.FormatLocalTime(time, 2026));
    }

    [Fact]
    public void While_another_process_keeps_the_reminders_lock_the_settings_say_reminders_are_paused_until_it_is_taken()
    {
        var h = new GameHarness().Start();
        // Set before the settings open, so the very first build of the screen must already show
        // the paused line.
        h.Notifications.HoldsLock = false;
        h.Game.Utilities.OpenNotificationSettings();
        Assert.Equal(Quib.Game.Views.NotificationSettingsView.SETTINGS_PAUSED, h.Host.Text(Popup + "/Paused"));
        // The line takes the place of the last row, and the rest are still counted under the list.
        int upcoming = h.Notifications.Upcoming().Count;
        Assert.NotNull(h.Host.TryNode($"{Popup}/List/Row {Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS - 1}"));
        Assert.Null(h.Host.TryNode($"{Popup}/List/Row {Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS}"));
        // One row fewer is listed, so the count grows by one: with 20 reminders and 5 rows it
        // would say 16 instead of 15.
        Assert.Equal($"and {upcoming - Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS + 1} later", h.Host.Text(Popup + "/List/More"));

        // At rest while nothing changes: the screen is not built again, and no frame is asked for.
        var popup = h.Host.TryNode(Popup)!;
        h.Host.Frames(2);
        // Clears the redraw request left by opening the screen; otherwise the check after the next
        // three frames would see that old request.
        h.Scene.TakeRedraw();
        h.Host.Frames(3);
        Assert.False(h.Scene.RedrawNeeded);
        // The same object, not just an equal path: a screen rebuilt on each frame would have a new
        // popup node here.
        Assert.Same(popup, h.Host.TryNode(Popup));

        // The scheduler takes the lock: on the next frame the line is gone and the list has all its rows.
        h.Notifications.HoldsLock = true;
        h.Host.Frames(1);
        // The request was clear before the lock changed, so this one comes from the change itself.
        Assert.True(h.Scene.RedrawNeeded);
        Assert.Null(h.Host.TryNode(Popup + "/Paused"));
        Assert.NotNull(h.Host.TryNode($"{Popup}/List/Row {Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS}"));
        Assert.Equal($"and {upcoming - Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS} later", h.Host.Text(Popup + "/List/More"));
        Assert.StartsWith("Reminders are on", h.Host.Text(Popup + "/State"), StringComparison.Ordinal);
        Assert.Single(h.Scene.Root.Find("BannerView")!.Children, c => c.Name == "NotificationSettings");

        // Lost again (the lock file taken by someone else): the line comes back.
        h.Notifications.HoldsLock = false;
        // The lock is followed in both directions for as long as the screen is open, not just
        // until it is first taken.
        h.Host.Frames(1);
        Assert.Equal(Quib.Game.Views.NotificationSettingsView.SETTINGS_PAUSED, h.Host.Text(Popup + "/Paused"));
    }

    [Fact]
    public void Without_a_notification_service_the_settings_say_that_rather_than_paused()
    {
        var h = new GameHarness().Start();
        h.Notifications.ServiceAvailable = false;
        // Both conditions hold at once, and the missing service wins: "paused" would promise
        // reminders that cannot come.
        h.Notifications.HoldsLock = false;
        h.Game.Utilities.OpenNotificationSettings();
        Assert.Contains("no notification service", h.Host.Text(Popup + "/State"), StringComparison.Ordinal);
        Assert.Null(h.Host.TryNode(Popup + "/Paused"));
    }

    [Fact]
    public void With_no_reminders_the_list_says_so()
    {
        var h = new GameHarness().Start();
        // The start has scheduled reminders, so they are cancelled one by one before the settings
        // open and read the list.
        foreach (var r in h.Notifications.Upcoming()) h.Notifications.Cancel(r.Id);
        h.Game.Utilities.OpenNotificationSettings();
        Assert.Equal("No reminders are scheduled.", h.Host.Text(Popup + "/List/Empty"));
    }
}
