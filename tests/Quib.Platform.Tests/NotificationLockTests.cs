/*
 * Proves that a running game and the delivery command never show the same reminder twice, whatever
 * happens to the lock between them. Open plays the game, with its store and scheduler on one data
 * folder; Notify and StartLockHolder start other processes, because a hold on a file has to be
 * tested across processes. The tests move the game's clock by hand but wait in real time for locks
 * and processes. Results are read from the notification service, where Calls holds the requests
 * that arrived and Shown those it accepted, and from the reminder file. A game has to be disposed
 * before the command may deliver.
 */
using System.Diagnostics;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Platform.Storage;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The reminders' lock and deliveries under attack: the real game side (the store holding its data folder and
/// the real scheduler), the real delivery command run as a process of its own, a private session bus with a
/// stand-in notification service that shows, refuses or never answers.
/// </summary>
public sealed class NotificationLockTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The game's clock starts here, and Notify is given times counted from it, so both sides agree
    /// on what is due.
    /// </summary>
    private static readonly DateTime Start = new(2027, 5, 3, 9, 0, 0, DateTimeKind.Utc);

    private readonly PrivateBus _bus = new();
    private readonly StoreFolder _data = new();
    /// <summary>
    /// Where the planted link points. It must stay empty, since a file appearing here would mean
    /// the link was followed.
    /// </summary>
    private readonly StoreFolder _outside = new();
    /// <summary>
    /// Games and child processes, closed in reverse order of opening before the bus and the folders
    /// they use go away.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _bus.Dispose();
        _data.Dispose();
        _outside.Dispose();
    }

    private string LockPath => Path.Combine(_data.Path, NotificationLock.FileName);

    /// <summary>
    /// One running game. Its two logs differ: Log receives what the store and the notifier say,
    /// while the scheduler's messages about the lock and about giving up are in Host.Log.
    /// </summary>
    private sealed record Game(HeadlessHost Host, LocalNotificationScheduler Scheduler, MemoryLog Log, PrefStore Store) : IDisposable
    {
        public void Dispose()
        {
            // The scheduler closes first, while the store still holds the data folder, so that no
            // command can take the folder for a closed game's while reminders are being saved.
            // Tests may call this themselves; it then runs again through _owned.
            Scheduler.Dispose();
            Store.Dispose();
        }
    }

    /// <summary>The game: its store holds the data folder, its scheduler the reminders' lock.</summary>
    private Game Open(DateTime at)
    {
        var host = new HeadlessHost(utcStart: at);
        var log = new MemoryLog();
        var store = PrefStore.Open(_data.Path, log);
        // No timer is set up here; the tests start the command themselves through Notify.
        var scheduler = new LocalNotificationScheduler(host.Scene, _data.Path, new NotificationSchedulerOptions
        {
            Notifier = new DbusDesktopNotifier(_bus.Address, log.Warning),
            Zone = TimeZoneInfo.Utc,
        });
        var game = new Game(host, scheduler, log, store);
        _owned.Add(game);
        return game;
    }

    private static async Task Settle(Game game)
    {
        // Repeated because the answers one frame takes in can hand the worker more to do.
        for (int i = 0; i < 3; i++)
        {
            game.Host.Frames(1);
            await game.Scheduler.Drain();
        }
    }

    private static NotificationRecord Reminder(string title, DateTime fireUtc) => new()
    {
        Title = title,
        Text = "Tap to Play Quib Vizev",
        LargeIcon = "icon_1",
        FireTime = new DateTimeOffset(fireUtc, TimeSpan.Zero),
    };

    /// <summary>The delivery command, as the user timer runs it: another process; returns what it printed.</summary>
    private string Notify(DateTime at, bool fileLockingOff = false)
    {
        // Finds the dotnet program that can run the test assembly: the one named by the
        // environment if that is not empty, else the current process if it is dotnet itself, else
        // whatever the search path offers.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
            : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Turns off the runtime's diagnostic features, which the child does not need.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        // With this switch .NET on Unix no longer locks the files it opens, so a lock resting on
        // FileShare alone would let the command in beside the game.
        if (fileLockingOff) info.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        // The child is this test assembly started in its notify mode. The time travels as ticks in
        // the invariant culture, so the child works at the test's time and not at the machine's.
        foreach (var arg in new[] { typeof(StoreCrashChild).Assembly.Location, StoreCrashChild.NotifyMode, _data.Path, _bus.Address, at.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Reading to the end comes before waiting for the exit: a child that filled the pipe while
        // nobody read it would never finish.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "the delivery command did not end");
        return output.Trim();
    }

    [Theory]
    [InlineData("the lock file deleted")]
    [InlineData("a link swapped in for the lock file")]
    [InlineData("file locking turned off for the delivery command")]
    public async Task The_delivery_command_never_delivers_beside_a_running_game_and_each_reminder_comes_once(string attack)
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var game = Open(Start);
        game.Scheduler.SetAllowed(true);
        // Reminders 101 to 103 fire one, two and three minutes after the start.
        for (int i = 1; i <= 3; i++) game.Scheduler.Send(Reminder($"reminder {i}", Start.AddMinutes(i)), "default_channel", 100 + i);
        await Settle(game);
        // Nothing exists at this path, so opening the planted link in a way that creates files
        // would make one here.
        var outsideLock = Path.Combine(_outside.Path, "planted.lock");
        // The third case plants nothing; it takes effect through the argument passed to Notify
        // below.
        switch (attack)
        {
            case "the lock file deleted":
                File.Delete(LockPath);
                break;
            case "a link swapped in for the lock file":
                File.Delete(LockPath);
                File.CreateSymbolicLink(LockPath, outsideLock);
                break;
        }

        // All three are due when the timer runs; the game runs, so the command leaves them to it.
        Assert.Equal("running 0", Notify(Start.AddMinutes(4), fileLockingOff: attack.StartsWith("file locking", StringComparison.Ordinal)));
        Assert.Empty(service.Calls);

        // The game reaches the same minute and shows the three itself, which leaves nothing for
        // the command once the game has closed.
        game.Host.Clock.Advance(TimeSpan.FromMinutes(4));
        await Settle(game);
        game.Dispose();
        // With the game closed, the command finds nothing left to show.
        Assert.Equal("closed 0", Notify(Start.AddMinutes(5)));

        // Sorted, because the order of arrival is not what is being tested.
        Assert.Equal(new[] { "reminder 1", "reminder 2", "reminder 3" }, service.Shown.Select(c => c.Summary).Order());
        // Equal counts mean that no request was made beyond the three that were shown.
        Assert.Equal(service.Shown.Count, service.Calls.Count);
        Assert.Empty(Directory.GetFileSystemEntries(_outside.Path));
    }

    [Fact]
    public async Task A_game_starting_while_the_command_delivers_waits_for_it_and_shows_nothing_twice()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var first = Open(Start);
        first.Scheduler.SetAllowed(true);
        first.Scheduler.Send(Reminder("one", Start.AddMinutes(1)), "default_channel", 101);
        first.Scheduler.Send(Reminder("two", Start.AddMinutes(2)), "default_channel", 102);
        await Settle(first);
        first.Dispose();

        // The command is at work, longer than the game's patience: it shows "one", and the desktop refuses "two".
        var log = new MemoryLog();
        // The test itself takes the lock, without waiting, and then does the command's work step
        // by step. TryTake gives null when it cannot have the lock.
        var held = NotificationLock.TryTake(_data.Path, log, TimeSpan.Zero, out _)!;
        Assert.NotNull(held);
        // Three minutes in, both reminders are due. The start does not wait forever: it ends
        // without the lock and says so in the log.
        var game = Open(Start.AddMinutes(3));
        Assert.False(game.Scheduler.HoldsLock);
        Assert.Contains(game.Host.Log.Lines, w => w.Contains("reminders' lock cannot be taken", StringComparison.Ordinal));
        var book = NotificationFile.Load(_data.Path, log, out _);
        var due = book.TakeDue(new DateTimeOffset(Start.AddMinutes(3), TimeSpan.Zero), allowed: true);
        Assert.Equal(2, due.Count);
        book.MarkShown(101, 4242);
        // True means the reminder has another try left. That try is counted from the time given
        // here.
        Assert.True(book.MarkFailed(102, new DateTimeOffset(Start.AddMinutes(3), TimeSpan.Zero)));
        // The save must come before the lock is let go, or the game would read the old file and
        // show "one" again.
        NotificationFile.Save(_data.Path, book.ToJson(), log);
        await Settle(game);
        // Both reminders were due by the game's clock, yet without the lock it may not show
        // either.
        Assert.Empty(service.Calls);
        held.Dispose();

        // The game takes the lock on its next try, and makes the next try at "two" when it is due; "one" never again.
        var until = DateTime.UtcNow.AddSeconds(20);
        // Bounded in real time, so a game that never gets the lock fails the assertion below
        // instead of hanging the run.
        while (!game.Scheduler.HoldsLock && DateTime.UtcNow < until)
        {
            await Settle(game);
            Thread.Sleep(50);
        }
        await Settle(game);
        // Holding the lock is not enough: "two" still has to wait out its retry delay.
        Assert.Empty(service.Calls);
        game.Host.Clock.Advance(NotificationBook.RetryDelay);
        await Settle(game);

        Assert.True(game.Scheduler.HoldsLock);
        Assert.Equal(new[] { "two" }, service.Shown.Select(c => c.Summary));
        // This game never showed 101 itself. It knows the status from the file saved while the
        // lock was held elsewhere.
        Assert.Equal(NotificationStatus.Delivered, game.Scheduler.GetStatus(101));
    }

    [Fact]
    public async Task While_another_process_keeps_the_lock_the_game_says_it_runs_without_it_until_the_lock_is_free()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        // The holder has to be ready before the game opens, so that the game's first try at the
        // lock fails.
        var holder = StartLockHolder();
        var game = Open(Start);
        INotificationScheduler scheduler = game.Scheduler;
        Assert.False(scheduler.HoldsLock);

        // Tried again every couple of seconds, and still held by the other process: still without it.
        var stillHeldUntil = DateTime.UtcNow.AddSeconds(LocalNotificationScheduler.LockRetry + 1);
        while (DateTime.UtcNow < stillHeldUntil)
        {
            await Settle(game);
            Assert.False(scheduler.HoldsLock);
            Thread.Sleep(50);
        }
        Assert.Contains(game.Host.Log.Lines, w => w.Contains("reminders' lock cannot be taken", StringComparison.Ordinal));

        // The holder ends as a process can, killed; the system drops its hold and the game's next try takes it.
        holder.Kill();
        // Kill returns before the process is gone, and the lock is free once it has ended.
        holder.WaitForExit();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!scheduler.HoldsLock && DateTime.UtcNow < until)
        {
            await Settle(game);
            Thread.Sleep(50);
        }
        Assert.True(scheduler.HoldsLock);
        Assert.Contains(game.Host.Log.Lines, w => w.Contains("reminders' lock is held again", StringComparison.Ordinal));

        // And it is really the game's now: another process is refused it.
        StartLockHolder(expectHeld: false);
    }

    /// <summary>Another process that takes the reminders' lock and keeps it; returns once it has it (or was refused, when so expected).</summary>
    private Process StartLockHolder(bool expectHeld = true)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
            : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var arg in new[] { typeof(StoreCrashChild).Assembly.Location, StoreCrashChild.LockHolderMode, _data.Path })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // Registered before anything is asserted, so a child that stays silent or gives the wrong
        // answer is still killed at the end of the test.
        _owned.Add(new Killer(process));
        // Reads one line, not the whole output as Notify does: a holder keeps running with its
        // output open, and reading to the end would wait as long as it lives.
        var line = process.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "the lock holder said nothing");
        if (expectHeld) Assert.Equal("held", line.Result);
        else Assert.StartsWith("refused", line.Result, StringComparison.Ordinal);
        return process;
    }

    /// <summary>
    /// Ends a child process whether or not the test has already killed it.
    /// </summary>
    private sealed class Killer(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                // The process can end between the check and the call; an InvalidOperationException
                // from that is harmless, as the aim was to have it ended.
                if (!process.HasExited) process.Kill();
                process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    [Fact]
    public async Task A_refused_reminder_is_tried_again_later_and_shown_once()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var game = Open(Start);
        game.Scheduler.SetAllowed(true);
        game.Scheduler.Send(Reminder("hourly", Start.AddSeconds(30)), "default_channel", 101);
        // Set before the reminder comes due, so that its first try is the one refused.
        service.Mode = StandInNotifications.Answer.Refuse;
        game.Host.Clock.Advance(TimeSpan.FromSeconds(30));
        await Settle(game);
        Assert.Single(service.Calls);
        Assert.Empty(service.Shown);
        // After a refusal the reminder goes back to Scheduled, neither delivered nor lost.
        Assert.Equal(NotificationStatus.Scheduled, game.Scheduler.GetStatus(101));

        service.Mode = StandInNotifications.Answer.Show;
        game.Host.Clock.Advance(NotificationBook.RetryDelay);
        await Settle(game);
        // Five further minutes would bring out a second showing, if a retried reminder were still
        // waiting.
        game.Host.Clock.Advance(TimeSpan.FromMinutes(5));
        await Settle(game);

        // One refused call and one accepted.
        Assert.Equal(2, service.Calls.Count);
        Assert.Equal("hourly", Assert.Single(service.Shown).Summary);
        Assert.Equal(NotificationStatus.Delivered, game.Scheduler.GetStatus(101));
    }

    [Fact]
    public async Task A_reminder_the_desktop_always_refuses_is_given_up_after_its_tries()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        service.Mode = StandInNotifications.Answer.Refuse;
        var game = Open(Start);
        game.Scheduler.SetAllowed(true);
        game.Scheduler.Send(Reminder("daily", Start.AddSeconds(30)), "default_channel", 102);
        // The first step reaches the fire time and each later one passes a retry delay. Two rounds
        // more than MaxAttempts give a try too many the chance to show itself.
        for (int i = 0; i < NotificationBook.MaxAttempts + 2; i++)
        {
            game.Host.Clock.Advance(i == 0 ? TimeSpan.FromSeconds(30) : NotificationBook.RetryDelay);
            await Settle(game);
        }

        Assert.Equal(NotificationBook.MaxAttempts, service.Calls.Count);
        // Once given up the reminder is removed, which reads as Unknown.
        Assert.Equal(NotificationStatus.Unknown, game.Scheduler.GetStatus(102));
        Assert.Contains(game.Host.Log.Lines, w => w.Contains("given up", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Quitting_with_a_silent_service_does_not_wait_for_it_and_the_command_shows_the_reminder_once_later()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var game = Open(Start);
        game.Scheduler.SetAllowed(true);
        // Settles while the service still answers, so that the silence affects nothing but the
        // reminder's own call.
        await Settle(game);
        game.Scheduler.Send(Reminder("silent", Start.AddSeconds(30)), "default_channel", 103);
        service.Mode = StandInNotifications.Answer.Silent;
        game.Host.Clock.Advance(TimeSpan.FromSeconds(30));
        // Plain frames instead of Settle: Drain would wait for the worker, which is waiting for a
        // service that does not answer.
        game.Host.Frames(2);
        // The call is made by the worker in real time, so it is polled for, for at most five
        // seconds.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (service.Calls.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Single(service.Calls);

        var quit = Stopwatch.StartNew();
        game.Dispose();
        quit.Stop();

        output.WriteLine($"quit with a silent notification service: {quit.Elapsed.TotalMilliseconds:0} ms");
        // The quit did not wait for the service: the call it made is still unanswered and not yet given up
        // (giving up would have said so in the log).
        Assert.Single(service.Calls);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("could not be reached", StringComparison.Ordinal));
        // The file was written at the quit: the reminder waits for another try, and the command makes it once.
        var log = new MemoryLog();
        var saved = NotificationFile.Load(_data.Path, log, out _);
        // An unanswered call does not count as shown, so the reminder stays open for the command.
        Assert.Equal(NotificationStatus.Scheduled, saved.GetStatus(103));
        service.Mode = StandInNotifications.Answer.Show;
        // Ninety seconds after the fire time, so still in time to be shown. The next run finds it
        // delivered and shows nothing.
        Assert.Equal("closed 1", Notify(Start.AddMinutes(2)));
        Assert.Equal("closed 0", Notify(Start.AddMinutes(3)));
        Assert.Equal("silent", Assert.Single(service.Shown).Summary);
    }

    [Fact]
    public async Task A_title_with_a_nul_and_broken_characters_reaches_the_desktop_cleaned_and_the_bus_stays_up()
    {
        using var service = await StandInNotifications.StartAsync(_bus.Address);
        var game = Open(Start);
        game.Scheduler.SetAllowed(true);
        // The title holds a NUL, half of a surrogate pair and a bell character. D-Bus strings must
        // be valid UTF-8 without NUL, and a bus drops a client that sends anything else.
        game.Scheduler.Send(Reminder("Free\0credits\uD800 ready\u0007!", Start.AddSeconds(10)), "default_channel", 101);
        // Comes due after the bad title, so its arrival shows that the connection survived. Its
        // line break must be kept.
        game.Scheduler.Send(Reminder("next one\nsecond line", Start.AddSeconds(20)), "default_channel", 102);
        // Steps of ten seconds make the two reminders due one after the other; the third round
        // would reveal a repeat.
        for (int i = 0; i < 3; i++)
        {
            game.Host.Clock.Advance(TimeSpan.FromSeconds(10));
            await Settle(game);
        }

        // The NUL and the bell are removed, the lone surrogate becomes U+FFFD, and the newline
        // stays.
        Assert.Equal(new[] { "Freecredits\uFFFD ready!", "next one\nsecond line" }, service.Shown.Select(c => c.Summary));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("could not be reached", StringComparison.Ordinal));
    }
}
