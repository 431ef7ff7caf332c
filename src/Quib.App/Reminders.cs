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
    /// configuration folder.
    /// </summary>
    public static LocalNotificationScheduler Open(Scene scene, string dataDir, ResourceLoader resources, IConfiguration? config)
    {
        var bus = config?["Notifications:Bus"];
        var log = scene.Log;
        IDesktopNotifier? notifier = string.Equals(bus, "none", StringComparison.OrdinalIgnoreCase)
            ? null
            : new DbusDesktopNotifier(bus, log.Warning);
        var timer = CreateTimer(dataDir, log);
        // "Notifications:Systemctl" false writes the units but leaves the user manager alone (tests).
        if (timer != null && string.Equals(config?["Notifications:Systemctl"], "false", StringComparison.OrdinalIgnoreCase))
            timer = new UserTimer(timer.UnitFolder, timer.UnitName, timer.Command, log.Warning) { Systemctl = null };
        return new LocalNotificationScheduler(scene, dataDir, new NotificationSchedulerOptions
        {
            Notifier = notifier,
            Timer = timer,
            IconFolder = resources.Root,
        });
    }

    /// <summary>The user timer for <paramref name="dataDir"/>, or null where there is no systemd folder.</summary>
    public static UserTimer? CreateTimer(string dataDir, ILog log, Func<string, string?>? environment = null)
    {
        var folder = UserTimer.DefaultUnitFolder(environment);
        if (folder == null) return null;
        var command = UserTimer.CurrentProgram();
        command.Add(Command);
        command.Add("--data-dir");
        command.Add(Path.GetFullPath(dataDir));
        return new UserTimer(folder, UserTimer.UnitNameFor(dataDir, AppFolders.DataFolder(environment)), command, log.Warning);
    }

    /// <summary>"notify [--data-dir PATH] [--resources DIR] [--bus ADDRESS]": shows the reminders that are due and ends.</summary>
    public static Command CreateCommand()
    {
        var dataDir = new Option<string>("--data-dir") { Description = $"Folder of the saved state (default: {AppFolders.DataFolder()})" };
        var resources = new Option<string>("--resources") { Description = "Resources folder with the notification icons (default: 'resources' beside the program)" };
        var bus = new Option<string>("--bus") { Description = "D-Bus address of the notification service (default: the session bus)" };
        var command = new Command(Command, "Show the reminders that are due on the desktop, then exit (the reminder timer runs it)")
        {
            dataDir, resources, bus,
        };
        command.SetAction(parsed => Deliver(parsed.GetValue(dataDir), parsed.GetValue(resources), parsed.GetValue(bus)));
        return command;
    }

    private static int Deliver(string? dataDir, string? resources, string? bus)
    {
        var log = new ConsoleLog { ShowDebug = false };
        var folder = dataDir ?? AppFolders.DataFolder();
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
            Console.Error.WriteLine($"quib-vizev notify: {outcome.Shown} shown, {outcome.Dropped} too late or not allowed");
        return 0;
    }
}
