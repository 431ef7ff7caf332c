using System.Text.Json;
using Quib.Engine;
using Quib.Platform;
using Quib.Platform.Tests;

namespace Quib.Window.Tests;

/// <summary>
/// Reminders in the real executable: the question at start and the notification settings in the window,
/// with a private session bus whose stand-in notification service makes the desktop one that can show
/// reminders; and the delivery command run as the user timer runs it, with the game closed.
/// </summary>
[Collection("window")]
public sealed class ReminderWindowTests
{
    /// <summary>
    /// Scene paths shared by the script's press lines and the reads of the dumps, so renaming a
    /// node in the window breaks both at once.
    /// </summary>
    private const string Request = "BannerView/NotificationRequest/Popup";
    private const string Settings = "BannerView/NotificationSettings/Popup";

    /// <summary>
    /// Only the window test uses the display; the notify runs pass null in its place.
    /// </summary>
    private readonly XDisplay _display;

    public ReminderWindowTests(XDisplay display) => _display = display;

    private static string Resources => ResourceLoader.LocateRoot();

    [Fact]
    public async Task The_question_at_start_then_the_settings_with_the_list_and_no_timer_from_a_checkout_once_allowed()
    {
        // Disposal runs in reverse order, so the service goes before the bus it is connected to.
        using var bus = new PrivateBus();
        using var service = await StandInNotifications.StartAsync(bus.Address);
        using var work = new TempFolder("quib-reminders-");
        var data = Path.Combine(work.Path, "data");
        var config = Path.Combine(work.Path, "config");
        // The private configuration folder keeps the run out of the user's own, and lets the test
        // list afterwards everything that was written there.
        var env = new Dictionary<string, string>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
            ["XDG_CONFIG_HOME"] = config,
            ["QUIB_NOTIFICATIONS__SYSTEMCTL"] = "false",
        };
        // The question waits for the bus to answer; a few seconds of frames leave it plenty of room.
        string[] script =
        [
            "wait 300f",
            "screenshot {dir}/request.png",
            "dump {dir}/request.json",
            "press " + Request + "/NotNow",
            "wait 5f",
            "press GameView/GameView/Setting",
            "wait 5f",
            "press BannerView/InfoBG/Popup/Notifications",
            "wait 5f",
            "screenshot {dir}/settings.png",
            "dump {dir}/settings.json",
            "press " + Settings + "/Switch",
            "wait 60f",
            "screenshot {dir}/settings-allowed.png",
            "dump {dir}/settings-allowed.json",
            "quit",
        ];
        // What the script writes under {dir} is found again through run.PathOf by the same file
        // name.
        using var run = App.Run(_display.Name, script, ["--data-dir", data, "--screen", "640x1136", "--dpi", "160", "--resources", Resources, "--mute"], env, standardArgs: false);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var request = new SceneTree(run.PathOf("request.json"));
        Assert.Equal("Allow reminders?", request.First(Request + "/Title").Text);
        Assert.Equal("Not now", request.First(Request + "/NotNow/NotNowLabel").Text);
        // No pixel is compared here; the checks on the question are made on the scene dump.
        new Picture(run.PathOf("request.png"));

        var settings = new SceneTree(run.PathOf("settings.json"));
        Assert.Equal("Notifications", settings.First(Settings + "/Title").Text);
        Assert.Equal("Allow reminders", settings.First(Settings + "/Switch/SwitchLabel").Text);
        // The expected text is compared exactly, so its double space and its emoji count.
        Assert.Equal("Hourly Free Credits🎁 are now available on  Quib Vizev!", settings.First(Settings + "/List/Row 1/Text").Text);
        // The row's time is not compared with a fixed value; the row only has to exist and carry
        // one.
        Assert.NotNull(settings.First($"{Settings}/List/Row {9}/When").Text);

        var allowed = new SceneTree(run.PathOf("settings-allowed.json"));
        // The label names what the next press would do, so once reminders are allowed it offers to
        // block them.
        Assert.Equal("Block reminders", allowed.First(Settings + "/Switch/SwitchLabel").Text);

        // Allowed from a checkout: the settings say reminders wait for the game, and no unit names the build
        // folder the program runs from (none is written at all: a clean or a move would break it).
        Assert.Equal("Reminders are on while the game runs. This copy is not installed, so none is shown while it is closed.", allowed.First(Settings + "/State").Text);
        // The run may leave no configuration folder at all. The empty array then satisfies both
        // checks below.
        var written = Directory.Exists(config) ? Directory.GetFiles(config, "*", SearchOption.AllDirectories) : [];
        var build = Path.GetFullPath(App.OutputFolder);
        // The first search catches this build's absolute path, the second any path through a bin
        // folder, however it was written.
        Assert.DoesNotContain(written, f => File.ReadAllText(f).Contains(build, StringComparison.Ordinal) || File.ReadAllText(f).Contains("/bin/", StringComparison.Ordinal));
        Assert.DoesNotContain(written, f => f.Contains("systemd", StringComparison.Ordinal));

        // The quit counts as the last move to the background, and the file holds the answer.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "notifications.json")));
        // The permission is stored by its name, not as a number.
        Assert.Equal("Allowed", doc.RootElement.GetProperty("permission").GetString());
        Assert.Contains(doc.RootElement.GetProperty("reminders").EnumerateArray(), r => r.GetProperty("id").GetInt32() == 201);
    }

    /// <summary>
    /// Three reminders cover the three outcomes: 201 fell due two minutes ago and is shown, 1006 is
    /// five hours late and is dropped, 203 lies two days ahead and is kept.
    /// </summary>
    [Fact]
    public async Task The_delivery_command_shows_what_is_due_once_drops_what_is_stale_and_exits()
    {
        using var bus = new PrivateBus();
        using var service = await StandInNotifications.StartAsync(bus.Address);
        using var work = new TempFolder("quib-notify-");
        var data = Path.Combine(work.Path, "data");
        Directory.CreateDirectory(data);
        // One reading of the clock serves all three reminders, so the distances between their
        // times are exact.
        var now = DateTimeOffset.UtcNow;
        var book = new NotificationBook();
        book.SetChoice(NotificationPermission.Allowed);
        NotificationRecord At(DateTimeOffset fire, string title) => new() { Title = title, Text = "🎰Tap to Play Quib Vizev", SmallIcon = "icon_0", LargeIcon = "icon_1", FireTime = fire };
        // The last argument is the moment of scheduling. It lies before the fire time, as it would
        // in play: this one was booked three minutes ago for two minutes ago.
        book.Schedule(201, At(now.AddMinutes(-2), "Let's enjoy lucky 7️⃣ and 🍒 with  Quib Vizev!!!"), "default_channel", now.AddMinutes(-3));
        book.Schedule(1006, At(now.AddHours(-5), "Merry Christmas🎄!! Let's make a big win with  Quib Vizev!"), "default_channel", now.AddHours(-6));
        book.Schedule(203, At(now.AddDays(2), "Come back to  Quib Vizev and Get Super Multiplied Wins! "), "default_channel", now);
        var file = Path.Combine(data, "notifications.json");
        File.WriteAllBytes(file, book.ToJson());

        // The second run reads the file the first one wrote. If the first did not save the
        // delivery, 201 would still be due and be shown again.
        for (int i = 0; i < 2; i++)
        {
            using var run = App.Run(null, null, ["notify", "--data-dir", data, "--bus", bus.Address, "--resources", Resources], standardArgs: false, timeoutSeconds: 60);
            Assert.True(run.ExitCode == 0, run.Stderr);
        }

        // The service has recorded the calls of both runs, so a single call proves both that 201
        // was shown and that it was not repeated.
        var call = Assert.Single(service.Notified);
        Assert.Equal("Let's enjoy lucky 7️⃣ and 🍒 with  Quib Vizev!!!", call.Summary);
        Assert.Equal("🎰Tap to Play Quib Vizev", call.Body);
        Assert.Equal("Quib VIZEV", call.AppName);
        // The large icon's name becomes a PNG path in the resources folder; the small one, icon_0,
        // is not what is sent.
        Assert.Equal(Path.Combine(Resources, "icon_1.png"), call.AppIcon);
        var after = NotificationBook.FromJson(File.ReadAllBytes(file));
        Assert.Equal(NotificationStatus.Delivered, after.GetStatus(201));
        // Unknown means the book no longer holds the reminder, which tells a stale one apart from
        // one that was delivered.
        Assert.Equal(NotificationStatus.Unknown, after.GetStatus(1006));
        Assert.Equal(NotificationStatus.Scheduled, after.GetStatus(203));
    }

    [Fact]
    public async Task The_timers_run_serves_every_listed_folder_drops_a_deleted_one_and_removes_the_timer_with_the_last()
    {
        using var bus = new PrivateBus();
        using var service = await StandInNotifications.StartAsync(bus.Address);
        using var work = new TempFolder("quib-notify-all-");
        var config = Path.Combine(work.Path, "config");
        var now = DateTimeOffset.UtcNow;
        // Makes a data folder with one reminder already due and returns its path. Both folders use
        // the id 201, so only the title tells which of them a notification came from.
        string Folder(string name, string title)
        {
            var data = Path.Combine(work.Path, name);
            Directory.CreateDirectory(data);
            var book = new NotificationBook();
            book.SetChoice(NotificationPermission.Allowed);
            book.Schedule(201, new NotificationRecord { Title = title, Text = "🎰Tap to Play Quib Vizev", SmallIcon = "icon_0", LargeIcon = "icon_1", FireTime = now.AddMinutes(-2) }, "default_channel", now.AddMinutes(-3));
            File.WriteAllBytes(Path.Combine(data, "notifications.json"), book.ToJson());
            return data;
        }
        var kept = Folder("kept", "from the folder that stays");
        var gone = Folder("gone", "from the folder that is deleted");
        // What an installed game writes when reminders are allowed in two data folders.
        var timer = new UserTimer(Path.Combine(config, "systemd", "user"), Path.Combine(config, "quib-vizev", "reminder-folders"), "/usr/bin/quib-vizev", _ => { }) { Systemctl = null };
        // Both folders must be on the list before one is deleted, since the run has to meet a
        // listed path that no longer exists.
        Assert.True(timer.Serve(kept));
        Assert.True(timer.Serve(gone));
        Directory.Delete(gone, recursive: true);
        // This must be the folder the timer's paths were built from, or the command would look for
        // its list elsewhere.
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["QUIB_NOTIFICATIONS__SYSTEMCTL"] = "false" };
        string[] args = ["notify", "--all", "--bus", bus.Address, "--resources", Resources];

        using (var run = App.Run(null, null, args, env, standardArgs: false, timeoutSeconds: 60))
            Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("from the folder that stays", Assert.Single(service.Notified).Summary);
        // The run rewrites the list as well as skipping the deleted folder. The timer stays
        // because one folder still needs it.
        Assert.Equal([kept], timer.Folders());
        Assert.True(File.Exists(timer.TimerPath));

        // With the last folder gone the next run has nobody to serve, which is when the timer and
        // the list must go.
        Directory.Delete(kept, recursive: true);
        using (var run = App.Run(null, null, args, env, standardArgs: false, timeoutSeconds: 60))
            Assert.True(run.ExitCode == 0, run.Stderr);
        // Still the one call from the first run: the second showed nothing.
        Assert.Single(service.Notified);
        // Only the list's lock file stays behind (removing a lock that another run may be waiting on would let two in).
        Assert.Equal(["reminder-folders.lock"], Directory.GetFiles(config, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }
}
