/*
 * Runs LocalNotificationScheduler on a headless host whose clock the tests move by hand, and reads
 * the outcome from the calls a notification service received. Open builds a scheduler over the
 * test's data folder, and Settle runs frames and waits for the background work they hand over, so
 * nearly every step is "change something, Settle, assert". Opening a second time on the same
 * folder plays the next start of the game; the earlier scheduler must be disposed first, since the
 * running one keeps other users of the folder out. ReminderDelivery is called directly to play the
 * command that works while the game is closed.
 */
using Quib.Engine.Headless;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The real scheduler and the delivery command against a private session bus with a stand-in notification
/// service, and the user timer written into a test folder.
/// </summary>
public sealed class NotificationDeliveryTests : IDisposable
{
    /// <summary>
    /// Where the host's clock starts unless Open is told otherwise. It is UTC, as is the
    /// scheduler's zone, so fire times do not depend on the machine's time zone.
    /// </summary>
    private static readonly DateTime Start = new(2027, 5, 3, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xunit creates a new instance of the class for each test, so the bus and both folders are
    /// never shared between tests.
    /// </summary>
    private readonly PrivateBus _bus = new();
    private readonly StoreFolder _data = new();
    private readonly StoreFolder _config = new();
    /// <summary>
    /// The schedulers made by Open, kept so that a failed test still closes them. Some tests
    /// dispose theirs earlier, so a scheduler must bear being disposed twice.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Schedulers go first: they still use the bus and write to the data folder while closing.
        foreach (var d in _owned) d.Dispose();
        _bus.Dispose();
        _data.Dispose();
        _config.Dispose();
    }

    /// <summary>
    /// Used both for the scheduler's options and for the expected icon path, so the two cannot
    /// drift apart.
    /// </summary>
    private static string IconFolder => Quib.Engine.ResourceLoader.LocateRoot();

    /// <summary>
    /// What a test needs from one start of the game. Systemctl holds the recorded command lines in
    /// order; lock it when reading, as the callback that fills it does.
    /// </summary>
    private sealed record Run(HeadlessHost Host, LocalNotificationScheduler Scheduler, List<string> Systemctl, UserTimer Timer);

    /// <summary>A headless scene with the real scheduler on the private bus, the timer in the test's folder and a systemctl that only records.</summary>
    private async Task<Run> Open(string? address = null, DateTime? at = null)
    {
        var host = new HeadlessHost(utcStart: at ?? Start);
        var systemctl = new List<string>();
        // Both folders lie under the test's config folder, so the user's own systemd units stay
        // untouched. The program path contains a space on purpose: the unit file has to quote it.
        var timer = new UserTimer(Path.Combine(_config.Path, "systemd", "user"), Path.Combine(_config.Path, "quib-vizev", "reminder-folders"), "/opt/quib vizev/quib-vizev", _ => { })
        {
            // Notes the arguments as one line and reports success without starting a process.
            Systemctl = args =>
            {
                lock (systemctl) systemctl.Add(string.Join(' ', args));
                return true;
            },
        };
        var scheduler = new LocalNotificationScheduler(host.Scene, _data.Path, new NotificationSchedulerOptions
        {
            Notifier = new DbusDesktopNotifier(address ?? _bus.Address, host.Log.Warning),
            Timer = timer,
            IconFolder = IconFolder,
            Zone = TimeZoneInfo.Utc,
        });
        _owned.Add(scheduler);
        // Lets the work of starting up finish, so a test begins from a steady state.
        await Settle(host, scheduler);
        return new Run(host, scheduler, systemctl, timer);
    }

    /// <summary>Runs a frame, waits for everything it handed to the worker, and runs a frame to take the answers in.</summary>
    private static async Task Settle(HeadlessHost host, LocalNotificationScheduler scheduler)
    {
        // An answer taken in by one frame can hand new work to the worker, so a single round may
        // stop halfway through a chain of steps.
        for (int i = 0; i < 3; i++)
        {
            host.Frames(1);
            await scheduler.Drain();
        }
    }

    /// <summary>
    /// The zero offset requires a DateTime that is not of local kind: the DateTimeOffset
    /// constructor throws when a local time's offset differs from the one given.
    /// </summary>
    private static NotificationRecord Reminder(string title, DateTime fireUtc) => new()
    {
        Title = title,
        Text = "🎰Tap to Play Quib Vizev",
        SmallIcon = "icon_0",
        LargeIcon = "icon_1",
        FireTime = new DateTimeOffset(fireUtc, TimeSpan.Zero),
    };

    [Fact]
    public async Task A_due_reminder_reaches_the_desktop_once_with_its_title_text_and_icon()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var run = await Open();
        run.Scheduler.SetAllowed(true);
        run.Scheduler.Send(Reminder("Hourly Free Credits🎁 are now available on  Quib Vizev!", Start.AddSeconds(5)), "default_channel", 101);
        await Settle(run.Host, run.Scheduler);
        // The clock still stands before the fire time, five seconds ahead, so nothing may have
        // been shown yet.
        Assert.Empty(service.Notified);

        run.Host.Clock.Advance(TimeSpan.FromSeconds(5));
        await Settle(run.Host, run.Scheduler);
        // Half an hour more of running must not bring the same reminder a second time.
        run.Host.Clock.Advance(TimeSpan.FromMinutes(30));
        await Settle(run.Host, run.Scheduler);

        var call = Assert.Single(service.Notified);
        Assert.Equal("Quib VIZEV", call.AppName);
        Assert.Equal("Hourly Free Credits🎁 are now available on  Quib Vizev!", call.Summary);
        Assert.Equal("🎰Tap to Play Quib Vizev", call.Body);
        // The reminder names both icons. The large one is used, as a full path to its .png file.
        Assert.Equal(Path.Combine(IconFolder, "icon_1.png"), call.AppIcon);
        Assert.Equal(call.AppIcon, call.Hints["image-path"]);
        Assert.Equal(NotificationStatus.Delivered, run.Scheduler.GetStatus(101));

        // Cancelling a shown reminder takes it off the desktop by the id the service gave.
        run.Scheduler.Cancel(101);
        // The close call goes out through the worker too, so it is visible after settling.
        await Settle(run.Host, run.Scheduler);
        var close = Assert.Single(service.Calls, c => c.Member == "CloseNotification");
        Assert.Equal(call.Id, close.Id);
        Assert.Equal(NotificationStatus.Unknown, run.Scheduler.GetStatus(101));
    }

    [Fact]
    public async Task Reminders_that_are_not_allowed_or_too_late_are_never_shown()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var run = await Open();
        // Sent before SetAllowed, so when it comes due it is dropped instead of waiting for
        // permission.
        run.Scheduler.Send(Reminder("before allowing", Start.AddMinutes(1)), "default_channel", 201);
        run.Host.Clock.Advance(TimeSpan.FromMinutes(2));
        await Settle(run.Host, run.Scheduler);
        Assert.Equal(NotificationStatus.Unknown, run.Scheduler.GetStatus(201));

        run.Scheduler.SetAllowed(true);
        // The clock now reads 09:02, so the two reminders fire at 09:03 and 09:04. After the
        // hour's jump it reads 10:02, far beyond the quarter hour of lateness the book accepts.
        var now = run.Host.Clock.UtcNow;
        run.Scheduler.Send(Reminder("in time", now.AddMinutes(1)), "default_channel", 202);
        run.Scheduler.Send(Reminder("stale", now.AddMinutes(2)), "default_channel", 203);
        // The machine sleeps for an hour: both are late now, one by 59 minutes, one by 58.
        run.Host.Clock.Advance(TimeSpan.FromHours(1));
        await Settle(run.Host, run.Scheduler);
        Assert.Empty(service.Notified);
        Assert.Empty(run.Scheduler.Upcoming());
    }

    [Fact]
    public async Task The_delivery_command_shows_what_is_due_with_the_game_closed_exactly_once_and_leaves_a_running_game_alone()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var run = await Open();
        run.Scheduler.SetAllowed(true);
        run.Scheduler.Send(Reminder("Let's enjoy lucky 7️⃣ and 🍒 with  Quib Vizev!!!", Start.AddDays(1)), "default_channel", 201);
        run.Scheduler.Send(Reminder("later", Start.AddDays(3)), "default_channel", 203);
        await Settle(run.Host, run.Scheduler);

        // While the game runs the command does nothing.
        var log = new Quib.Engine.MemoryLog();
        await using (var notifier = new DbusDesktopNotifier(_bus.Address, log.Warning))
        {
            // The time is two minutes past the fire time, so the reminder is due. What holds the
            // command back is the running game.
            var busy = await ReminderDelivery.RunAsync(_data.Path, new DateTimeOffset(Start.AddDays(1).AddMinutes(2), TimeSpan.Zero), notifier, IconFolder, log);
            Assert.True(busy.GameRunning);
        }
        Assert.Empty(service.Notified);

        // Closing the game frees the reminders for the command, which reads them from the data
        // folder.
        run.Scheduler.Dispose();
        var due = new DateTimeOffset(Start.AddDays(1).AddMinutes(2), TimeSpan.Zero);
        // Two runs of the command at the same time of day, each with its own connection. The first
        // shows the reminder and saves that it did; the second reads this and shows none.
        for (int i = 0; i < 2; i++)
        {
            await using var notifier = new DbusDesktopNotifier(_bus.Address, log.Warning);
            var outcome = await ReminderDelivery.RunAsync(_data.Path, due, notifier, IconFolder, log);
            Assert.False(outcome.GameRunning);
            Assert.Equal(i == 0 ? 1 : 0, outcome.Shown);
        }
        var call = Assert.Single(service.Notified);
        Assert.Equal("Let's enjoy lucky 7️⃣ and 🍒 with  Quib Vizev!!!", call.Summary);

        // The next start of the game sees it as shown, and the later one still waiting.
        var again = await Open(at: due.UtcDateTime);
        Assert.Equal(NotificationStatus.Delivered, again.Scheduler.GetStatus(201));
        Assert.Equal(NotificationStatus.Scheduled, again.Scheduler.GetStatus(203));
    }

    [Fact]
    public async Task Without_a_notification_service_the_permission_reads_blocked_and_nobody_is_asked()
    {
        // A bus with no service on it, and an address where no bus is.
        foreach (var address in new[] { _bus.Address, "unix:path=" + Path.Combine(_bus.Folder, "nothing-here") })
        {
            // The two addresses fail at different points: on the first the connection succeeds but
            // nobody answers for notifications, on the second there is nothing to connect to. Both
            // must end in the same state.
            var run = await Open(address);
            var request = run.Scheduler.RequestPermission();
            await Settle(run.Host, run.Scheduler);
            Assert.False(run.Scheduler.ServiceAvailable);
            Assert.Equal(NotificationPermission.NotificationsBlockedForApp, run.Scheduler.Permission);
            Assert.Equal(NotificationPermission.NotificationsBlockedForApp, request.Status);
            Assert.False(request.NeedsAnswer);
            // The next pass opens the same data folder, so this scheduler has to let go of it
            // first.
            run.Scheduler.Dispose();
        }
    }

    [Fact]
    public async Task The_question_is_asked_when_a_service_exists_and_the_answer_is_kept_for_the_next_start()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var run = await Open();
        var request = run.Scheduler.RequestPermission();
        await Settle(run.Host, run.Scheduler);
        Assert.True(request.NeedsAnswer);
        // Until the player answers, the permission reads as pending.
        Assert.Equal(NotificationPermission.RequestPending, run.Scheduler.Permission);
        request.Answer(PermissionAnswer.DontAskAgain);
        await Settle(run.Host, run.Scheduler);
        // Closing before the second Open makes the new scheduler learn the answer from the data
        // folder, not from memory.
        run.Scheduler.Dispose();

        var next = await Open();
        var second = next.Scheduler.RequestPermission();
        await Settle(next.Host, next.Scheduler);
        Assert.False(second.NeedsAnswer);
        Assert.Equal(NotificationPermission.DeniedDontAskAgain, second.Status);
    }

    [Fact]
    public async Task The_user_timer_is_written_when_reminders_are_allowed_and_removed_when_they_are_blocked()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var run = await Open();
        var timer = run.Timer;
        // Starting the game is not enough to write the timer; permission has to be given.
        Assert.False(File.Exists(timer.TimerPath));

        run.Scheduler.SetAllowed(true);
        await Settle(run.Host, run.Scheduler);
        Assert.StartsWith(_config.Path, timer.TimerPath, StringComparison.Ordinal);
        // In systemd's calendar form this means every five minutes from minute 0. That is well
        // inside the quarter hour after which a reminder counts as stale.
        Assert.Contains("OnCalendar=*:0/5", File.ReadAllText(timer.TimerPath), StringComparison.Ordinal);
        // systemd splits ExecStart at spaces, so without the quotes it would try to run
        // "/opt/quib".
        Assert.Contains("ExecStart=\"/opt/quib vizev/quib-vizev\" \"notify\" \"--all\"\n", File.ReadAllText(timer.ServicePath), StringComparison.Ordinal);
        Assert.Equal([_data.Path], timer.Folders());
        // This link is what makes systemd start the timer with the user's session, as "systemctl
        // enable" would arrange.
        Assert.Equal(timer.TimerPath, new FileInfo(timer.WantsLink).LinkTarget);
        // The reload comes first because systemd has to read the new unit files before it can
        // start the timer.
        lock (run.Systemctl) Assert.Equal(new[] { "daemon-reload", "start quib-vizev-reminders.timer" }, run.Systemctl);

        run.Scheduler.SetAllowed(false);
        await Settle(run.Host, run.Scheduler);
        Assert.False(File.Exists(timer.TimerPath));
        Assert.False(File.Exists(timer.ServicePath));
        // File.Exists follows links and would also be false for a link left dangling. LinkTarget
        // is null when no link is there at all.
        Assert.Null(new FileInfo(timer.WantsLink).LinkTarget);
        Assert.Empty(timer.Folders());
        // The list has grown from the earlier check: the timer is stopped first, and the reload
        // follows.
        lock (run.Systemctl) Assert.Equal(new[] { "daemon-reload", "start quib-vizev-reminders.timer", "stop quib-vizev-reminders.timer", "daemon-reload" }, run.Systemctl);
    }
}
