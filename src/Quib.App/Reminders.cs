using System.CommandLine;
using Microsoft.Extensions.Configuration;
using Quib.Engine;
using Quib.Platform;
using Quib.Platform.Folders;

namespace Quib.App;

/// <summary>
/// The reminders' side of the executable: the scheduler the game runs with, and the delivery command
/// ("quib-vizev notify") that the user timer runs while the game is closed.
/// </summary>
public static class Reminders
{
    /// <summary>The subcommand the user timer runs.</summary>
    public const string Command = "notify";

    /// <summary>
    /// The scheduler for <paramref name="dataDir"/>: the session bus's notification service (or the bus in
    /// "Notifications:Bus"; "none" for no service at all) and, on Linux, the user timer in the user's
    /// configuration folder, which runs the launcher in "Notifications:Launcher" (the package sets it).
    /// </summary>
    public static LocalNotificationScheduler Open(Scene scene, string dataDir, ResourceLoader resources, IConfiguration? config)
    {
        var bus = config?["Notifications:Bus"];
        var log = scene.Log;
        IDesktopNotifier? notifier = string.Equals(bus, "none", StringComparison.OrdinalIgnoreCase)
            ? null
            : new DbusDesktopNotifier(bus, log.Warning);
        var timer = CreateTimer(config, log);
        return new LocalNotificationScheduler(scene, dataDir, new NotificationSchedulerOptions
        {
            Notifier = notifier,
            Timer = timer,
            IconFolder = resources.Root,
            // The game's window: while the player is in it, reminders do not pop up over it.
            QuietInForeground = true,
            // The bus is asked once the first frame is up (the question about reminders waits for its answer).
            ProbeAfterFirstFrame = true,
        });
    }

    /// <summary>
    /// The user timer, or null where there is no systemd folder. Its launcher is the installed program on the
    /// PATH that "Notifications:Launcher" names; a copy without one (run from a checkout, whose program sits
    /// in a build folder that a clean or a move takes away) keeps no timer and says so in its settings.
    /// "Notifications:Systemctl" false writes the units but leaves the user manager alone (tests).
    /// </summary>
    public static UserTimer? CreateTimer(IConfiguration? config, ILog log, Func<string, string?>? environment = null)
    {
        var launcher = config?["Notifications:Launcher"];
        if (string.IsNullOrWhiteSpace(launcher)) launcher = null;
        else if (!Path.IsPathRooted(launcher))
        {
            log.Warning($"Notifications:Launcher '{launcher}' is not an absolute path; no reminder timer is kept.");
            launcher = null;
        }
        var timer = UserTimer.ForUser(launcher, log.Warning, environment);
        if (timer != null && string.Equals(config?["Notifications:Systemctl"], "false", StringComparison.OrdinalIgnoreCase))
            timer = new UserTimer(timer.UnitFolder, timer.FolderListPath, timer.Launcher, log.Warning) { Systemctl = null };
        return timer;
    }

    /// <summary>"notify [--all | --data-dir PATH] [--resources DIR] [--bus ADDRESS]": shows the reminders that are due and ends.</summary>
    public static Command CreateCommand()
    {
        var all = new Option<bool>("--all") { Description = "Every data folder the reminder timer serves (what the timer runs); folders that are gone are dropped" };
        var dataDir = new Option<string>("--data-dir") { Description = $"Folder of the saved state (default: {AppFolders.DataFolder()})" };
        var resources = new Option<string>("--resources") { Description = "Resources folder with the notification icons (default: 'resources' beside the program)" };
        var bus = new Option<string>("--bus") { Description = "D-Bus address of the notification service (default: the session bus)" };
        var command = new Command(Command, "Show the reminders that are due on the desktop, then exit (the reminder timer runs it)")
        {
            all, dataDir, resources, bus,
        };
        command.Validators.Add(result =>
        {
            if (result.GetValue(all) && result.GetValue(dataDir) != null) result.AddError("--all and --data-dir cannot be given together");
        });
        command.SetAction(parsed => parsed.GetValue(all)
            ? DeliverAll(parsed.GetValue(resources), parsed.GetValue(bus))
            : Deliver(parsed.GetValue(dataDir) ?? AppFolders.DataFolder(), parsed.GetValue(resources), parsed.GetValue(bus)));
        return command;
    }

    /// <summary>The timer's run: the folder list pruned of folders that are gone (the timer goes with the last), then each folder's due reminders.</summary>
    private static int DeliverAll(string? resources, string? bus)
    {
        var log = new ConsoleLog { ShowDebug = false };
        var timer = UserTimer.ForUser(launcher: null, log.Warning);
        if (timer == null)
        {
            Console.Error.WriteLine("quib-vizev notify: there is no reminder timer on this system");
            return 0;
        }
        if (string.Equals(Environment.GetEnvironmentVariable("QUIB_NOTIFICATIONS__SYSTEMCTL"), "false", StringComparison.OrdinalIgnoreCase))
            timer = new UserTimer(timer.UnitFolder, timer.FolderListPath, null, log.Warning) { Systemctl = null };
        var folders = timer.Prune();
        if (folders == null) return 1;
        foreach (var folder in folders) Deliver(folder, resources, bus);
        return 0;
    }

    private static int Deliver(string folder, string? resources, string? bus)
    {
        var log = new ConsoleLog { ShowDebug = false };
        if (!Directory.Exists(folder))
        {
            // No data folder: the game never ran here, so there is nothing to show.
            return 0;
        }
        var icons = resources ?? ResourceLoader.LocateRoot();
        var notifier = new DbusDesktopNotifier(bus ?? Environment.GetEnvironmentVariable("QUIB_NOTIFICATIONS__BUS"), log.Warning);
        var now = new DateTimeOffset(new SystemClock().UtcNow.Ticks, TimeSpan.Zero);
        var run = Task.Run(async () =>
        {
            await using (notifier.ConfigureAwait(false))
                return await ReminderDelivery.RunAsync(folder, now, notifier, icons, log).ConfigureAwait(false);
        });
        var outcome = run.GetAwaiter().GetResult();
        if (outcome.Shown > 0 || outcome.Dropped > 0)
            Console.Error.WriteLine($"quib-vizev notify: {folder}: {outcome.Shown} shown, {outcome.Dropped} too late or not allowed");
        return 0;
    }
}
