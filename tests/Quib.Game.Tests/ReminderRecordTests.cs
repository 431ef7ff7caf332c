using System.Globalization;
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>
/// What the notification settings list is what the desktop shows, and when: the holidays' hours are drawn
/// once and kept, and nothing pops up over the game while the player is in it.
/// </summary>
public sealed class ReminderRecordTests : IDisposable
{
    private const string List = "BannerView/NotificationSettings/Popup/List";

    // Christmas Eve (1006) is the day after the harness's start; the yearly holidays draw in table order.
    private static readonly DateTime Before = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);

    private readonly RealReminders _real = new();

    public void Dispose() => _real.Dispose();

    private static DateTimeOffset FireTime(INotificationScheduler s, int id) => s.Upcoming().Single(r => r.Id == id).FireTime;

    /// <summary>The settings' row for <paramref name="id"/>: the list is soonest first, so its place is its rank.</summary>
    private static string Listed(GameHarness h, int id)
    {
        h.Game.Utilities.OpenNotificationSettings();
        int row = h.Scheduler.Upcoming().ToList().FindIndex(r => r.Id == id) + 1;
        Assert.InRange(row, 1, Quib.Game.Views.NotificationSettingsView.SETTINGS_ROWS);
        var text = h.Host.Text($"{List}/Row {row}/Text");
        Assert.Equal(h.Scheduler.Upcoming()[row - 1].Title.Trim(), text);
        var when = h.Host.Text($"{List}/Row {row}/When");
        h.Host.Press("BannerView/NotificationSettings/Popup/Close");
        h.Host.Frames(1);
        return when;
    }

    [Fact]
    public void A_holidays_hour_is_drawn_once_and_kept_through_every_move_to_the_background()
    {
        var h = new GameHarness(utcStart: Before);
        // Start draws 12:00 for every holiday; each later draw would give another hour.
        h.ReminderDice.Enqueue(12, 12, 12, 12, 12, 12, 12);
        h.Start();
        var first = FireTime(h.Scheduler, 1006);
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero), first);
        string listed = Listed(h, 1006);
        Assert.Equal("Thu 24 Dec\n12:00", listed);

        for (int i = 0; i < 4; i++)
        {
            h.ReminderDice.Enqueue(19, 19, 19, 19, 19, 19, 19);
            h.Scene.ReportPause(true);
            h.Host.Clock.Advance(TimeSpan.FromMinutes(20));
            h.Scene.ReportPause(false);
        }
        Assert.Equal(first, FireTime(h.Scheduler, 1006));
        Assert.Equal(listed, Listed(h, 1006));
        // Every yearly holiday kept its hour, not only the next one.
        Assert.All(Game.DATED_NOTIFICATIONS.Where(d => d.Id < 2000), d => Assert.Equal(12, FireTime(h.Scheduler, d.Id).Hour));
    }

    [Fact]
    public void A_holiday_that_has_come_and_gone_draws_next_years_hour()
    {
        var h = new GameHarness(utcStart: Before);
        h.ReminderDice.Enqueue(12, 12, 12, 12, 12, 12, 12);
        h.Start();
        h.Notifications.Deliver(1006);
        h.Host.Clock.Advance(TimeSpan.FromHours(5));
        h.ReminderDice.Enqueue(15, 15, 15, 15, 15, 15, 15);
        h.Scene.ReportPause(true);
        Assert.Equal(new DateTimeOffset(2027, 12, 24, 15, 0, 0, TimeSpan.Zero), FireTime(h.Scheduler, 1006));
    }

    [Fact]
    public void The_listed_time_is_the_delivered_time_across_focus_losses_and_a_quit()
    {
        var h = _real.Start(Before);
        var listed = Listed(h, 1006);
        for (int i = 0; i < 3; i++)
        {
            h.Scene.ReportPause(true);
            _real.Settle(h);
            h.Host.Clock.Advance(TimeSpan.FromMinutes(10));
            h.Scene.ReportPause(false);
            _real.Settle(h);
        }
        Assert.Equal(listed, Listed(h, 1006));
        _real.Quit(h);

        // Started again a little later, with other dice: the same time is listed.
        var again = _real.Start(Before.AddMinutes(45));
        again.ReminderDice.Enqueue(20, 20, 20, 20, 20, 20, 20);
        Assert.Equal(listed, Listed(again, 1006));

        // The player leaves the window; the desktop shows Christmas Eve at the listed minute, not before.
        again.Scene.ReportPause(true);
        _real.Settle(again);
        var fire = FireTime(again.Scheduler, 1006);
        Assert.Equal(listed, Quib.Game.Views.NotificationSettingsView.FormatLocalTime(fire, 2026));
        again.Host.Clock.UtcNow = fire.UtcDateTime.AddSeconds(-1);
        _real.Settle(again);
        Assert.DoesNotContain(_real.Notifier!.Shown, s => s.Shown.Title.StartsWith("Merry Christmas", StringComparison.Ordinal));
        again.Host.Clock.UtcNow = fire.UtcDateTime;
        _real.Settle(again);
        var shown = Assert.Single(_real.Notifier!.Shown, s => s.Shown.Title.StartsWith("Merry Christmas", StringComparison.Ordinal));
        // Shown in the frames right after its time: the listed minute is the minute it came.
        Assert.InRange(shown.At - fire.UtcDateTime, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Nothing_pops_up_while_the_game_has_the_focus_and_what_falls_due_then_is_dropped()
    {
        var h = _real.Start(GameHarness.DefaultStart);
        // The hourly bonus is ready 10 minutes after a first start; the player stays in the game.
        h.Host.Clock.Advance(TimeSpan.FromMinutes(11));
        _real.Settle(h);
        Assert.Empty(_real.Notifier!.Shown);
        Assert.Equal(NotificationStatus.Unknown, h.Scheduler.GetStatus(Game.HOURLY_REMINDER));

        // Away from the window, the next one that falls due is shown.
        h.Scene.ReportPause(true);
        _real.Settle(h);
        h.Host.Clock.Advance(TimeSpan.FromMinutes(50));
        _real.Settle(h);
        var shown = Assert.Single(_real.Notifier!.Shown);
        Assert.StartsWith(string.Format(CultureInfo.InvariantCulture, "{0} Free Credits", PlayState.DAILY_REWARD), shown.Shown.Title, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_window_rule_a_reminder_due_in_a_running_scene_is_shown()
    {
        var h = _real.Start(GameHarness.DefaultStart, quietInForeground: false);
        h.Host.Clock.Advance(TimeSpan.FromMinutes(11));
        _real.Settle(h);
        Assert.Single(_real.Notifier!.Shown);
    }
}
