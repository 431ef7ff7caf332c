using System.Globalization;
using Quib.Engine;
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game;

// Local reminders: the channel, the permission request and the schedule of reminders.
public sealed partial class Game
{
    public const string NOTIFICATION_CHANNEL = "default_channel";
    public const string NOTIFICATION_TEXT = "🎰Tap to Play Quib Vizev";
    public const string NOTIFICATION_SMALL_ICON = "icon_0";
    public const string NOTIFICATION_LARGE_ICON = "icon_1";
    public const string HOURLY_NOTIFICATION_TITLE = "Hourly Free Credits🎁 are now available on  Quib Vizev!";
    public const string DAILY_NOTIFICATION_TITLE = "{0} Free Credits🎁 are now available on  Quib Vizev!";

    /// <summary>The longest delay a reminder may be given (ten years); anything longer is a caller's mistake.</summary>
    public const long MAX_NOTIFICATION_DELAY = 10L * 366 * 24 * 3600;

    /// <summary>The holidays: yearly ones ("xxxx" stands for the year) first, then the fixed dates, in the order they are scheduled.</summary>
    public static readonly (int Id, string FireDate, string Title)[] DATED_NOTIFICATIONS =
    {
        (1001, "xxxx-01-01", "Lucky New Year🎉 with Quib Vizev"),
        (1002, "xxxx-02-14", "Happy Valentine's Day💝! Come back & Enjoy  Quib Vizev!!"),
        // A shamrock opens the St. Patrick's Day title.
        (1003, "xxxx-03-17", "☘ Quib Vizev is a perfect game to celebrate St. Patrick's Day🍀!"),
        (1004, "xxxx-07-04", "Play  Quib Vizev and celebrate the 4th of July🎉!"),
        (1005, "xxxx-10-31", " Quib Vizev wishes scary BIG win in this Halloween🎃!"),
        (1006, "xxxx-12-24", "Merry Christmas🎄!! Let's make a big win with  Quib Vizev!"),
        (1007, "xxxx-12-25", "We hope your Christmas🎁 be lucky with  Quib Vizev! "),
        (2305, "2023-11-23", "Happy Thanksgiving🎁! Come and play  Quib Vizev!!"),
        (2306, "2023-11-24", "Lucky Black Friday✨ shopping with  Quib Vizev!"),
        (2401, "2024-02-10", "Happy Lunar New Year🌙 with  Quib Vizev!"),
        (2402, "2024-03-31", "Happy Easter🐣! Now open and play  Quib Vizev!"),
        (2403, "2024-05-12", "💐Happy Mother's Day!! Let's make big luck with  Quib Vizev! "),
        (2404, "2024-06-16", "👔Happy Father's Day!! Your dream will come true with  Quib Vizev! "),
        (2405, "2024-11-28", "Happy Thanksgiving🎁! Come and play  Quib Vizev!!"),
        (2406, "2024-11-29", "Lucky Black Friday✨ shopping with  Quib Vizev!"),
    };

    /// <summary>The come-back reminders: seconds after the game was last used.</summary>
    public static readonly (int Id, long Delay, string Title)[] COMEBACK_NOTIFICATIONS =
    {
        (201, 86400, "Let's enjoy lucky 7️⃣ and 🍒 with  Quib Vizev!!!"),
        (203, 259200, "Come back to  Quib Vizev and Get Super Multiplied Wins! "),
        (207, 604800, "You're missing FREE CREDITS and a chance of BIG WIN!"),
        (210, 864000, "Just SPIN🍒 and get REWARDS on  Quib Vizev!!!"),
        (215, 1296000, "Let's enjoy lucky 7️⃣ and 🍒 with  Quib Vizev!!!"),
        (301, 2592000, " Quib Vizev is waiting for your BIG WIN💰💰!!"),
        (302, 5184000, "Just SPIN🍒 and get REWARDS on  Quib Vizev!!!"),
        (303, 7776000, "Come & check your LEADERBOARD RANK now! FREE CREDITS are ready!"),
    };

    private static readonly NotificationChannel DefaultChannel =
        new(NOTIFICATION_CHANNEL, "Default Channel", "Generic notifications", NotificationImportance.Default);

    /// <summary>The scheduler the host gave the scene; none means reminders are off for this run.</summary>
    private INotificationScheduler? Notifications => World.FindService<INotificationScheduler>();

    /// <summary>Start step: registers the channel, asks for the permission and schedules the reminders.</summary>
    private void StartNotifications()
    {
        var scheduler = Notifications;
        if (scheduler == null)
        {
            World.Log.Warning("No notification scheduler was given; no reminders are scheduled this run.");
            return;
        }
        scheduler.RegisterChannel(DefaultChannel);
        StartRoutine(RequestNotificationPermission());
        SendNotifications();
    }

    /// <summary>
    /// Asks for the permission to post reminders: the scheduler decides whether the player has to be asked;
    /// if so the in-window question is shown, and the routine waits a frame at a time until it is answered.
    /// Scheduling does not wait for it.
    /// </summary>
    public IEnumerator<Wait> RequestNotificationPermission()
    {
        var scheduler = Notifications;
        if (scheduler == null) yield break;
        var request = scheduler.RequestPermission();
        Views.Overlay? question = null;
        bool asked = false;
        while (request.Status == NotificationPermission.RequestPending)
        {
            if (request.NeedsAnswer && !asked)
            {
                asked = true;
                ShowPermissionRequest(request, shown => question = shown);
            }
            yield return Wait.NextFrame;
        }
        // Settled elsewhere (the notification settings' switch): the question has nothing left to ask.
        question?.Close();
        Logger.Log("Notification permission: " + request.Status, this);
    }

    /// <summary>Schedules the whole set of reminders (at start and on every move to the background).</summary>
    public void SendNotifications()
    {
        if (Notifications == null) return;
        foreach (var (id, fireDate, title) in DATED_NOTIFICATIONS)
            SendNotification(id, fireDate, title, NOTIFICATION_TEXT);
        foreach (var (id, delay, title) in COMEBACK_NOTIFICATIONS)
            SendNotification(id, delay, title, NOTIFICATION_TEXT);
        var now = World.Clock.UtcNow;
        if (!isHourly) SendNotification(101, SecondsUntilReady(Play.Hourly, now), HOURLY_NOTIFICATION_TITLE, NOTIFICATION_TEXT);
        if (!isDaily)
            SendNotification(102, SecondsUntilReady(Play.Daily, now),
                string.Format(CultureInfo.InvariantCulture, DAILY_NOTIFICATION_TITLE, PlayState.DAILY_REWARD), NOTIFICATION_TEXT);
    }

    /// <summary>
    /// The delay of a bonus reminder: whole seconds from <paramref name="now"/> to the bonus clock
    /// <paramref name="ready"/>, both UTC, rounded up. Cut toward zero, the reminder fired up to a second
    /// before the bonus could be collected, and a player who came at once found it still counting down.
    /// A clock already reached gives 0, which schedules nothing.
    /// </summary>
    internal static long SecondsUntilReady(DateTime ready, DateTime now)
    {
        long ticks = ready.Ticks - now.Ticks;
        if (ticks <= 0) return 0;
        return (ticks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond;
    }

    /// <summary>Schedules one reminder <paramref name="delaySecond"/> seconds ahead; a delay below one second schedules nothing.</summary>
    public void SendNotification(int id, long delaySecond, string title, string message)
    {
        if (delaySecond < 1) return;
        var scheduler = Notifications;
        if (scheduler == null) return;
        if (delaySecond > MAX_NOTIFICATION_DELAY)
        {
            World.Log.Warning($"Reminder {id} was asked for {delaySecond} s ahead, more than ten years; it is not scheduled.");
            return;
        }
        var status = scheduler.GetStatus(id);
        if (status == NotificationStatus.Delivered) scheduler.Cancel(id);
        // Seconds on the UTC clock, so a daylight-saving change in between moves nothing.
        var fireUtc = new DateTimeOffset(World.Clock.UtcNow.Ticks, TimeSpan.Zero).AddSeconds(delaySecond);
        Post(scheduler, id, status, title, message, TimeZoneInfo.ConvertTime(fireUtc, scheduler.Zone));
    }

    /// <summary>
    /// Schedules one reminder on a date ("yyyy-MM-dd", or "xxxx-MM-dd" for this year or the next) at an
    /// afternoon hour drawn for it; a reminder already waiting for the same holiday keeps its hour.
    /// </summary>
    public void SendNotification(int id, string fireDate, string title, string message)
    {
        var scheduler = Notifications;
        if (scheduler == null) return;
        var status = scheduler.GetStatus(id);
        // Read before a shown one is taken away: which holiday the kept or shown reminder was for.
        var kept = status is NotificationStatus.Scheduled or NotificationStatus.Delivered ? KeptFireTime(scheduler, id) : null;
        if (status == NotificationStatus.Delivered) scheduler.Cancel(id);

        var zone = scheduler.Zone;
        var nowUtc = new DateTimeOffset(World.Clock.UtcNow.Ticks, TimeSpan.Zero);
        var today = TimeZoneInfo.ConvertTime(nowUtc, zone).DateTime;
        bool yearly = fireDate.Contains("xxxx", StringComparison.Ordinal);
        string text = yearly ? fireDate.Replace("xxxx", today.Year.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) : fireDate;
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            World.Log.Error($"Reminder {id} has a date \"{fireDate}\" that cannot be read; it is not scheduled.");
            return;
        }
        // A fixed date past even at its latest hour is skipped without a draw: every hour would be past.
        if (!yearly && LocalToInstant(date.AddHours(20), zone) < nowUtc) return;

        // The hour is drawn once per holiday and kept: the reminder already waiting for this holiday keeps
        // its time, so the time the notification settings list is the time it comes, however often the
        // window loses the focus or the game is quit and started again.
        // A holiday shown already this year is over: the next one is next year's, never a second one today.
        if (kept is { } k)
        {
            var keptDay = TimeZoneInfo.ConvertTime(k, zone).Date;
            if (status == NotificationStatus.Scheduled && k > nowUtc)
            {
                bool sameHoliday = yearly
                    ? keptDay == (date.DayOfYear < today.DayOfYear ? date.AddYears(1) : date) || (date == today.Date && keptDay == date.AddYears(1))
                    : keptDay == date;
                if (sameHoliday)
                {
                    Post(scheduler, id, status, title, message, k);
                    return;
                }
            }
            else if (status == NotificationStatus.Delivered && keptDay == date)
            {
                if (!yearly) return;
                date = date.AddYears(1);
            }
        }

        int hour = (_context.ReminderRandom ?? World.Random).Range(12, 21);
        var fire = date.AddHours(hour);
        if (yearly)
        {
            if (fire.DayOfYear < today.DayOfYear) fire = fire.AddYears(1);
            // On the holiday itself after its drawn hour, today's reminder is gone: next year's is set,
            // never a time already past that would be shown at once on every move to the background.
            else if (LocalToInstant(fire, zone) <= nowUtc) fire = date.AddYears(1).AddHours(hour);
        }
        var fireTime = LocalToInstant(fire, zone);
        if (!yearly && fireTime < nowUtc) return;
        Post(scheduler, id, status, title, message, fireTime);
    }

    /// <summary>The fire time of the reminder the scheduler keeps under <paramref name="id"/>, if it keeps one.</summary>
    private static DateTimeOffset? KeptFireTime(INotificationScheduler scheduler, int id)
    {
        foreach (var r in scheduler.Upcoming())
            if (r.Id == id) return r.FireTime;
        return null;
    }

    private static void Post(INotificationScheduler scheduler, int id, NotificationStatus status, string title, string message, DateTimeOffset fireTime)
    {
        var record = new NotificationRecord
        {
            Title = title,
            Text = message,
            SmallIcon = NOTIFICATION_SMALL_ICON,
            LargeIcon = NOTIFICATION_LARGE_ICON,
            FireTime = fireTime,
        };
        if (status == NotificationStatus.Scheduled) scheduler.Update(id, record, NOTIFICATION_CHANNEL);
        else scheduler.Send(record, NOTIFICATION_CHANNEL, id);
    }

    /// <summary>
    /// A local wall-clock time of <paramref name="zone"/> as an instant. A time the clocks skip (the hour a
    /// daylight-saving change jumps over) moves on to the first one that exists; a time that happens twice
    /// is taken the first time.
    /// </summary>
    internal static DateTimeOffset LocalToInstant(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        for (int i = 0; i < 8 && zone.IsInvalidTime(local); i++) local = local.AddMinutes(30);
        var offset = zone.IsAmbiguousTime(local) ? zone.GetAmbiguousTimeOffsets(local).Max() : zone.GetUtcOffset(local);
        return new DateTimeOffset(local, offset);
    }

    /// <summary>Whether the player lets the game post reminders (the platform's permission query).</summary>
    public bool HasNotificationPermission() => Notifications?.Permission == NotificationPermission.Allowed;
}
