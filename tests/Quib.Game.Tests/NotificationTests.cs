/*
 * Checks which reminders the game hands to the scheduler, when they fire and what happens to those
 * already kept or shown. A test starts the game at a chosen UTC time, zone and pair of bonus
 * clocks, triggers scheduling by a pause report or a direct call, then reads back the upcoming
 * reminders and the ordered call log. Starting the game already schedules a set, so tests clear
 * the log or cancel an id before looking at a fresh result. Holiday hours come from a dice queue
 * that must be filled before the draw it is meant for. The zones are built in code, which keeps
 * the expected local times the same on every machine.
 */
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>Time zones for the reminder tests, made here so no test depends on the machine's zone files.</summary>
internal static class TestZones
{
    /// <summary>
    /// The format writes the sign for both directions, so 9 gives "Test UTC+9" and -5 gives "Test
    /// UTC-5". No adjustment rule is passed, so the offset holds all year.
    /// </summary>
    public static TimeZoneInfo Fixed(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test UTC{hours:+0;-0}", TimeSpan.FromHours(hours), $"UTC{hours:+0;-0}", $"UTC{hours:+0;-0}");

    /// <summary>Central Europe: UTC+1, summer time UTC+2 from the last Sunday of March 02:00 to the last Sunday of October 03:00.</summary>
    public static TimeZoneInfo CentralEurope()
    {
        // Week 5 means the last such weekday of the month. Transition times are read on the local
        // clock in force before the change: 02:00 at UTC+1 here and 03:00 at UTC+2 below, so both
        // changes happen at 01:00 UTC.
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("Test CET", TimeSpan.FromHours(1), "Test CET", "CET", "CEST", new[] { rule });
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows carry a zone's name and turn it
    /// into a zone here. An unknown name throws, so a typing error in a row cannot pass as UTC.
    /// </summary>
    public static TimeZoneInfo ByName(string name) => name switch
    {
        "UTC" => TimeZoneInfo.Utc,
        "UTC+9" => Fixed(9),
        "UTC-5" => Fixed(-5),
        "CET" => CentralEurope(),
        _ => throw new ArgumentException(name),
    };
}

/// <summary>
/// The ids tell the kinds apart: 101 and 102 are the hourly and daily bonus, 201 to 303 the
/// come-back reminders, 1001 to 1007 the yearly holidays, and those above 2000 the fixed dates.
/// 4242 and 4243 belong to the tests.
/// </summary>
public class NotificationScheduleTests
{
    /// <summary>Starts the game at <paramref name="utc"/>; with <paramref name="hourly"/> and <paramref name="daily"/> the bonus clocks saved before it.</summary>
    private static GameHarness StartAt(DateTime utc, TimeZoneInfo? zone = null, DateTime? hourly = null, DateTime? daily = null)
    {
        // The clocks go into the store before the harness is built over it, so the game starts
        // with them; a null leaves its key unwritten.
        var store = new MemoryPrefStore();
        if (hourly is DateTime hc) SavedKeys.Hourly.Write(store, hc);
        if (daily is DateTime dc) SavedKeys.Daily.Write(store, dc);
        // Parsed test dates have no kind, so the time is marked as UTC without being shifted.
        var h = new GameHarness(store: store, utcStart: DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone: zone).Start();
        // Drops the calls made by the start itself. The reminders it scheduled stay in the book.
        h.Notifications.ClearCalls();
        return h;
    }

    /// <summary>
    /// Single throws on a missing id and also on a duplicate, so each use of this helper checks
    /// that the id has just one record.
    /// </summary>
    private static ScheduledReminder Kept(GameHarness h, int id) => h.Notifications.Upcoming().Single(r => r.Id == id);

    private static bool IsKept(GameHarness h, int id) => h.Notifications.Upcoming().Any(r => r.Id == id);

    [Fact]
    public void Start_registers_the_channel_asks_once_and_schedules_the_whole_set()
    {
        // Built without the StartAt helper, which would clear the permission request that is
        // counted below.
        var h = new GameHarness();
        h.Start();
        var n = h.Notifications;

        Assert.Equal(new NotificationChannel("default_channel", "Default Channel", "Generic notifications", NotificationImportance.Default), Assert.Single(n.Book.Channels));
        Assert.Equal(1, n.Calls.Count(c => c == "request"));
        // 2026: the seven yearly holidays, the eight come-back reminders, and 101 and 102 (both bonuses pending).
        var ids = n.Upcoming().Select(r => r.Id).Order().ToArray();
        Assert.Equal(new[] { 101, 102, 201, 203, 207, 210, 215, 301, 302, 303, 1001, 1002, 1003, 1004, 1005, 1006, 1007 }, ids);
        Assert.All(n.Upcoming(), r => Assert.Equal("🎰Tap to Play Quib Vizev", r.Text));
        Assert.All(n.Upcoming(), r => Assert.Equal("default_channel", r.Channel));
        Assert.Equal("Hourly Free Credits🎁 are now available on  Quib Vizev!", Kept(h, 101).Title);
        Assert.Equal("250 Free Credits🎁 are now available on  Quib Vizev!", Kept(h, 102).Title);
        Assert.Equal("We hope your Christmas🎁 be lucky with  Quib Vizev! ", Kept(h, 1007).Title);
    }

    [Fact]
    public void Scheduling_one_id_twice_leaves_one_record_updated_to_the_second_call()
    {
        var h = StartAt(GameHarness.DefaultStart);
        var n = h.Notifications;
        h.Game.SendNotification(4242, 600, "first", "text");
        h.Game.SendNotification(4242, 1200, "second", "text");

        // The status is asked before each scheduling and decides the call: an id not yet known is
        // sent, one still scheduled is updated in place.
        Assert.Equal(new[] { "status 4242", "send 4242", "status 4242", "update 4242" }, n.Calls);
        var kept = Assert.Single(n.Upcoming(), r => r.Id == 4242);
        Assert.Equal("second", kept.Title);
        // The clock has not moved between the two calls, so the fire time can only come from the
        // second delay of 1200 seconds.
        Assert.Equal(h.Host.Clock.UtcNow.AddSeconds(1200), kept.FireTime.UtcDateTime);
    }

    [Fact]
    public void A_shown_come_back_reminder_is_taken_off_the_desktop_and_scheduled_anew_at_the_next_move_to_the_background()
    {
        var h = StartAt(GameHarness.DefaultStart);
        var n = h.Notifications;
        // Moves the reminder from scheduled to delivered, the state in which it is on the desktop
        // and can no longer just be updated.
        n.Deliver(201);
        Assert.Equal(NotificationStatus.Delivered, n.Book.GetStatus(201));

        h.Host.Clock.Advance(TimeSpan.FromHours(30));
        n.ClearCalls();
        h.Scene.ReportPause(true);

        var for201 = n.Calls.Where(c => c.EndsWith(" 201", StringComparison.Ordinal)).ToArray();
        // A delivered reminder is cancelled before it is sent again; compare the plain update used
        // for one that is still waiting.
        Assert.Equal(new[] { "status 201", "cancel 201", "send 201" }, for201);
        var kept = Kept(h, 201);
        Assert.Equal(NotificationStatus.Scheduled, kept.Status);
        // The one-day delay counts from the pause. Counted from the start it would already have
        // passed, as the clock moved 30 hours.
        Assert.Equal(h.Host.Clock.UtcNow.AddDays(1), kept.FireTime.UtcDateTime);
    }

    [Fact]
    public void Every_move_to_the_background_measures_the_come_back_reminders_from_that_moment()
    {
        var h = StartAt(GameHarness.DefaultStart);
        h.Host.Clock.Advance(TimeSpan.FromDays(2));
        // The start scheduled these same ids two days earlier, so the fire times checked below
        // hold only if the pause moved the kept records.
        h.Scene.ReportPause(true);
        var now = h.Host.Clock.UtcNow;
        foreach (var (id, delay, title) in Game.COMEBACK_NOTIFICATIONS)
        {
            var kept = Kept(h, id);
            Assert.Equal(now.AddSeconds(delay), kept.FireTime.UtcDateTime);
            Assert.Equal(title, kept.Title);
        }
        // Coming back changes nothing about reminders.
        h.Notifications.ClearCalls();
        h.Scene.ReportPause(false);
        Assert.Empty(h.Notifications.Calls);
    }

    // Local "now", the drawn hour, and the local fire time expected for St. Patrick's Day (or null).
    [Theory]
    [InlineData("UTC", "2027-03-17 10:00", 15, "2027-03-17 15:00")]
    [InlineData("UTC+9", "2027-03-17 10:00", 12, "2027-03-17 12:00")]
    [InlineData("UTC-5", "2027-03-17 10:00", 20, "2027-03-17 20:00")]
    [InlineData("UTC", "2027-03-18 10:00", 15, "2028-03-17 15:00")]
    [InlineData("UTC+9", "2027-03-18 00:30", 13, "2028-03-17 13:00")]
    [InlineData("UTC", "2027-03-16 23:59", 12, "2027-03-17 12:00")]
    // On the day after its drawn hour: next year's, never a time already past.
    [InlineData("UTC", "2027-03-17 16:30", 15, "2028-03-17 15:00")]
    [InlineData("UTC-5", "2027-03-17 21:00", 20, "2028-03-17 20:00")]
    [InlineData("UTC", "2027-03-17 16:30", 18, "2027-03-17 18:00")]
    public void St_Patricks_day_is_set_for_this_year_or_the_next_at_an_afternoon_hour(string zoneName, string localNow, int hour, string expected)
    {
        // The case at UTC+9, 2027-03-18 00:30, is still 17 March 15:30 in UTC. The expected year
        // 2028 shows that the local date decides, not the UTC one.
        var zone = TestZones.ByName(zoneName);
        var local = DateTime.Parse(localNow, System.Globalization.CultureInfo.InvariantCulture);
        // The parsed time has no kind, which lets the conversion read it as the clock of the given
        // zone.
        var h = StartAt(TimeZoneInfo.ConvertTimeToUtc(local, zone), zone);
        // Drawn afresh: the one the start set is taken away first (a kept one keeps its hour).
        h.Notifications.Cancel(1003);
        h.ReminderDice.Enqueue(hour);
        var (id, date, title) = Game.DATED_NOTIFICATIONS.Single(d => d.Id == 1003);
        // The table's date carries no fixed year. The code takes this year's day if the drawn hour
        // is still ahead, otherwise next year's: at 16:30 a draw of 15 gives 2028, a draw of 18
        // gives today.
        h.Game.SendNotification(id, date, title, Game.NOTIFICATION_TEXT);

        var kept = Kept(h, 1003);
        // Formatting a DateTimeOffset prints its own local clock, so this checks the hour the
        // player would read, while the next line checks the offset that goes with it.
        Assert.Equal(expected, kept.FireTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(zone.GetUtcOffset(kept.FireTime.UtcDateTime), kept.FireTime.Offset);
        Assert.True(kept.FireTime.UtcDateTime > h.Host.Clock.UtcNow);
        // Only the last draw is looked at, because the start may have drawn hours too. It must
        // have been made with the bounds 12 and 21 and have returned the queued hour.
        Assert.Equal((12, 21, hour), h.ReminderDice.Draws[^1]);
        Assert.StartsWith("☘ Quib Vizev is a perfect game to celebrate St. Patrick's Day🍀!", kept.Title);
    }

    [Fact]
    public void Going_to_the_background_on_St_Patricks_morning_sets_1003_for_the_afternoon_of_that_day()
    {
        var h = new GameHarness(utcStart: new DateTime(2027, 3, 17, 10, 0, 0, DateTimeKind.Utc));
        // The seven yearly holidays draw their hours in table order at the start; 1003 is the third.
        h.ReminderDice.Enqueue(12, 12, 17, 12, 12, 12, 12);
        h.Start();
        // Scheduling again must leave the hour drawn at the start in place; a new draw here could
        // move the reminder away from 17:00.
        h.Scene.ReportPause(true);
        Assert.Equal(new DateTimeOffset(2027, 3, 17, 17, 0, 0, TimeSpan.Zero), Kept(h, 1003).FireTime);
        // 1 January has passed by March, so this one goes to 2028, while the Fourth of July below
        // still lies ahead in 2027.
        Assert.Equal(new DateTimeOffset(2028, 1, 1, 12, 0, 0, TimeSpan.Zero), Kept(h, 1001).FireTime);
        Assert.Equal(new DateTimeOffset(2027, 7, 4, 12, 0, 0, TimeSpan.Zero), Kept(h, 1004).FireTime);
    }

    [Theory]
    // Before the first of them every fixed date is set; then they drop out one by one; none after 2024.
    [InlineData("2023-11-01 10:00", new[] { 2305, 2306, 2401, 2402, 2403, 2404, 2405, 2406 })]
    [InlineData("2024-03-01 10:00", new[] { 2402, 2403, 2404, 2405, 2406 })]
    [InlineData("2024-11-29 10:00", new[] { 2406 })]
    [InlineData("2024-11-29 20:30", new int[0])]
    [InlineData("2026-12-23 12:00", new int[0])]
    public void Fixed_dates_are_set_only_while_they_lie_ahead(string utcNow, int[] expected)
    {
        var h = StartAt(DateTime.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture));
        // Runs over the set the start has already made, so it also shows that a second pass adds
        // no fixed date that has gone by.
        h.Game.SendNotifications();
        // The holiday ids end at 1007, so the bound of 2000 leaves just the fixed dates. Sorting
        // makes the comparison independent of scheduling order.
        var fixedIds = h.Notifications.Upcoming().Select(r => r.Id).Where(id => id > 2000).Order().ToArray();
        Assert.Equal(expected, fixedIds);
        foreach (var id in fixedIds) Assert.True(Kept(h, id).FireTime.UtcDateTime > h.Host.Clock.UtcNow);
    }

    [Fact]
    public void A_shown_fixed_date_reminder_is_removed_first_once_its_date_has_passed()
    {
        // Nine in the morning of the reminder's own day: the date counts as ahead until its hour
        // has come.
        var h = StartAt(new DateTime(2024, 11, 29, 9, 0, 0));
        Assert.True(IsKept(h, 2406));
        h.Notifications.Deliver(2406);

        // Moves the clock to 21:00 that evening, when the date is over.
        h.Host.Clock.Advance(TimeSpan.FromHours(12));
        h.Notifications.ClearCalls();
        h.Scene.ReportPause(true);

        // No send follows the cancel. The old notice has to be cleared even though nothing
        // replaces it, so the status check comes before the date is dropped.
        Assert.Equal(new[] { "status 2406", "cancel 2406" }, h.Notifications.Calls.Where(c => c.EndsWith(" 2406", StringComparison.Ordinal)));
        Assert.False(IsKept(h, 2406));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(2_500_000L)]
    [InlineData(9_999_999L)]
    public void A_bonus_reminder_fires_at_or_after_the_bonus_is_ready_never_before(long fraction)
    {
        // The clocks are whole seconds; the moment of scheduling carries any fraction of one.
        var start = GameHarness.DefaultStart.AddTicks(fraction);
        // The fractions are in ticks of 100 nanoseconds: 2,500,000 is a quarter of a second and
        // 9,999,999 is one tick short of a whole one.
        var h = StartAt(start, hourly: start.AddMinutes(59), daily: start.AddHours(23));
        var g = h.Game;
        var now = h.Host.Clock.UtcNow;
        Assert.False(g.isHourly || g.isDaily);
        h.Scene.ReportPause(true);
        // The wait is rounded up to whole seconds. With 3539.75 seconds left it becomes 3540, and
        // the reminder fires a quarter of a second after the bonus is ready; rounding down would
        // fire it too early. The gap therefore stays below one second.
        foreach (var (id, ready) in new[] { (101, g.Play.Hourly), (102, g.Play.Daily) })
            Assert.InRange(Kept(h, id).FireTime.UtcTicks - ready.Ticks, 0, TimeSpan.TicksPerSecond - 1);

        // A clock less than a second ahead still gets its reminder, after it; one reached gets none.
        Assert.Equal(1, Game.SecondsUntilReady(now.AddTicks(1), now));
        Assert.Equal(0, Game.SecondsUntilReady(now, now));
        // A clock in the past gives zero, not a negative number, and a delay of zero schedules
        // nothing.
        Assert.Equal(0, Game.SecondsUntilReady(now.AddSeconds(-5), now));
    }

    [Fact]
    public void The_hourly_reminder_follows_the_bonus_clock_and_none_is_set_while_the_bonus_is_ready_and_seen()
    {
        // Collected a minute ago: ready again in 59 minutes.
        var h = StartAt(GameHarness.DefaultStart, hourly: GameHarness.DefaultStart.AddMinutes(59));
        var g = h.Game;
        var now = h.Host.Clock.UtcNow;
        Assert.False(g.isHourly);
        h.Scene.ReportPause(true);
        // The reminder lands on the bonus clock itself, 59 minutes ahead, not a full hour after
        // the pause.
        Assert.Equal(now.AddMinutes(59), Kept(h, 101).FireTime.UtcDateTime);

        h.Scene.ReportPause(false);
        // The reminder kept from the first pause is removed so that it cannot be mistaken for one
        // set by the second.
        h.Notifications.Cancel(101);
        // Marks the bonus as ready while the game is open, so there is nothing left to remind the
        // player of.
        g.isHourly = true;
        h.Notifications.ClearCalls();
        h.Scene.ReportPause(true);
        Assert.False(IsKept(h, 101));
        // Not even the status is asked, so the bonus is left out before the scheduling call is
        // reached.
        Assert.DoesNotContain(h.Notifications.Calls, c => c.EndsWith(" 101", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(long.MinValue)]
    public void A_delay_below_one_second_schedules_and_cancels_nothing(long delay)
    {
        var h = StartAt(GameHarness.DefaultStart);
        // A delivered reminder is what a valid call would cancel first. Its staying delivered
        // shows that the delay is checked before the scheduler is touched.
        h.Notifications.Deliver(201);
        h.Notifications.ClearCalls();
        h.Game.SendNotification(201, delay, "t", "m");
        Assert.Empty(h.Notifications.Calls);
        Assert.Equal(NotificationStatus.Delivered, h.Notifications.Book.GetStatus(201));
    }

    [Fact]
    public void A_bonus_clock_already_past_sets_no_free_credit_reminder_and_a_huge_delay_is_refused()
    {
        // Covers both sides of the limit: one clock 30 seconds past and one exactly at the present
        // moment.
        var h = StartAt(GameHarness.DefaultStart, hourly: GameHarness.DefaultStart.AddSeconds(-30), daily: GameHarness.DefaultStart);
        h.Notifications.Cancel(101);
        h.Notifications.Cancel(102);
        h.Game.SendNotifications();
        Assert.False(IsKept(h, 101));
        Assert.False(IsKept(h, 102));

        // So many seconds cannot be added to any date. The call has to return normally and leave a
        // log line naming the id, not throw.
        h.Game.SendNotification(4242, long.MaxValue, "t", "m");
        Assert.False(IsKept(h, 4242));
        Assert.Contains(h.Host.Log.Lines, l => l.Contains("4242", StringComparison.Ordinal) && l.Contains("not scheduled", StringComparison.Ordinal));
    }

    // The free-credit reminders fire one hour and one day after collecting, whatever the zone and across a daylight-saving change.
    [Theory]
    [InlineData("UTC+9", "2027-06-01 12:00", 3600, "2027-06-01 22:00 +09:00")]
    [InlineData("UTC-5", "2027-06-01 12:00", 86400, "2027-06-02 07:00 -05:00")]
    [InlineData("UTC+9", "2027-06-01 20:30", 86400, "2027-06-03 05:30 +09:00")]
    // Spring forward in Central Europe at 01:00 UTC: one real hour after 01:30 CET is 03:30 CEST.
    [InlineData("CET", "2027-03-28 00:30", 3600, "2027-03-28 03:30 +02:00")]
    // Fall back at 01:00 UTC: one day after 14:00 CEST is 13:00 CET.
    [InlineData("CET", "2027-10-30 12:00", 86400, "2027-10-31 13:00 +01:00")]
    public void Free_credit_reminders_fire_after_the_bonus_time_in_any_zone(string zoneName, string utcNow, long seconds, string expectedLocal)
    {
        var zone = TestZones.ByName(zoneName);
        var start = DateTime.SpecifyKind(DateTime.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        // Both clocks get the same wait, so one expected local time serves for 101 and 102.
        var h = StartAt(start, zone, hourly: start.AddSeconds(seconds), daily: start.AddSeconds(seconds));
        var now = h.Host.Clock.UtcNow;
        h.Game.SendNotifications();

        foreach (var id in new[] { 101, 102 })
        {
            var kept = Kept(h, id);
            // The instant is checked first and its local reading after it. For UTC+9, 12:00 UTC
            // plus 3600 seconds is 13:00 UTC, read as 22:00 +09:00.
            Assert.Equal(now.AddSeconds(seconds), kept.FireTime.UtcDateTime);
            Assert.Equal(expectedLocal, kept.FireTime.ToString("yyyy-MM-dd HH:mm zzz", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_holiday_on_a_daylight_saving_day_gets_the_offset_of_its_own_hour()
    {
        var zone = TestZones.CentralEurope();
        // Winter time at the start; the Fourth of July is in summer time.
        var h = StartAt(new DateTime(2027, 1, 10, 12, 0, 0), zone);
        // A kept holiday would keep the hour it already has, so it is taken away before the new
        // hour is queued.
        h.Notifications.Cancel(1004);
        h.ReminderDice.Enqueue(14);
        // The x's leave the year open; from January 2027 the next such day is 4 July 2027.
        h.Game.SendNotification(1004, "xxxx-07-04", "t", "m");
        var fire = Kept(h, 1004).FireTime;
        Assert.Equal(new DateTimeOffset(2027, 7, 4, 14, 0, 0, TimeSpan.FromHours(2)), fire);
        // Equality of two DateTimeOffset values compares only the instant, so the summer offset
        // needs this check of its own.
        Assert.Equal(TimeSpan.FromHours(2), fire.Offset);
    }

    [Fact]
    public void A_date_that_cannot_be_read_schedules_nothing_and_says_so()
    {
        var h = StartAt(GameHarness.DefaultStart);
        // Has the right shape but month 13 and day 45, while the next one has no date shape at
        // all. Both must end in a logged error, not an exception.
        h.Game.SendNotification(4242, "xxxx-13-45", "t", "m");
        h.Game.SendNotification(4243, "not a date", "t", "m");
        Assert.False(IsKept(h, 4242));
        Assert.False(IsKept(h, 4243));
        // Counts one error line for each bad date, so neither failure is silent and neither is
        // reported twice.
        Assert.Equal(2, h.Host.Log.Lines.Count(l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal)));
    }
}
