using System.Diagnostics;

namespace Quib.Window.Tests;

/// <summary>
/// A start where no session bus is set (a bare X session): the window layer's D-Bus library would start a
/// bus daemon of its own through dbus-launch on the display, one more at every start, each outliving the game.
/// </summary>
[Collection("window")]
public sealed class SessionBusWindowTests
{
    private readonly XDisplay _display;

    public SessionBusWindowTests(XDisplay display) => _display = display;

    /// <summary>Bus daemons and launchers of a session (not the tests' own, which name a configuration file).</summary>
    private static HashSet<int> SessionBusProcesses()
    {
        var found = new HashSet<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string command;
            try
            {
                command = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (command.Contains("dbus-launch", StringComparison.Ordinal) || (command.Contains("dbus-daemon", StringComparison.Ordinal) && command.Contains("--session", StringComparison.Ordinal)))
                found.Add(pid);
        }
        return found;
    }

    [Fact]
    public void A_start_with_no_session_bus_leaves_no_bus_daemon_behind()
    {
        Assert.True(File.Exists("/usr/bin/dbus-launch"), "dbus-launch is missing: install the Debian package dbus-x11 (the launcher the D-Bus library autolaunches)");
        using var runtime = new TempFolder("quib-runtime-");
        var before = SessionBusProcesses();

        using var run = App.Run(_display.Name, ["wait 1s", "quit"],
            env: new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime.Path },
            unset: ["DBUS_SESSION_BUS_ADDRESS"]);
        Thread.Sleep(500);
        var left = SessionBusProcesses().Except(before).ToList();
        foreach (var pid in left)
        {
            // Leave the machine as it was, whatever the outcome.
            try { Process.GetProcessById(pid).Kill(); } catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { }
        }

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(left);
    }
}
