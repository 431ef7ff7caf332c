using System.Diagnostics;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The one user timer for every data folder with reminders: written into a test folder, with a systemctl
/// that only records what it was asked.
/// </summary>
public sealed class UserTimerTests : IDisposable
{
    private const string Launcher = "/usr/bin/quib-vizev";

    private readonly StoreFolder _work = new();
    private readonly List<string> _systemctl = new();
    private readonly List<string> _warnings = new();

    public void Dispose() => _work.Dispose();

    private string Units => Path.Combine(_work.Path, "config", "systemd", "user");

    private string List => Path.Combine(_work.Path, "config", "quib-vizev", "reminder-folders");

    private UserTimer Timer(string? launcher = Launcher, Func<IReadOnlyList<string>, bool>? systemctl = null) => new(Units, List, launcher, _warnings.Add)
    {
        Systemctl = systemctl ?? (a =>
        {
            _systemctl.Add(string.Join(' ', a));
            return true;
        }),
    };

    private string DataFolder(string name)
    {
        var path = Path.Combine(_work.Path, name);
        Directory.CreateDirectory(path);
        return path;
    }

    private string[] UnitFiles() => Directory.Exists(Units)
        ? Directory.GetFiles(Units, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Units, f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    [Theory]
    [InlineData("/usr/bin/quib-vizev", "\"/usr/bin/quib-vizev\"")]
    [InlineData("/home/p/My Games/quib", "\"/home/p/My Games/quib\"")]
    [InlineData("/data/100%/$HOME", "\"/data/100%%/$$HOME\"")]
    [InlineData("/a\"b\\c", "\"/a\\\"b\\\\c\"")]
    public void Arguments_are_quoted_so_systemd_passes_them_on_exactly(string argument, string written) =>
        Assert.Equal(written, UserTimer.QuoteArgument(argument));

    [Fact]
    public void Two_data_folders_share_one_timer_a_deleted_one_is_dropped_and_blocking_the_last_removes_the_timer()
    {
        var a = DataFolder("a");
        var b = DataFolder("b");
        var timer = Timer();

        Assert.True(timer.Serve(a));
        Assert.True(timer.Serve(b));
        Assert.True(timer.Serve(a + "/"));
        Assert.Equal([a, b], timer.Folders());
        Assert.Equal(["quib-vizev-reminders.service", "quib-vizev-reminders.timer", "timers.target.wants/quib-vizev-reminders.timer"], UnitFiles());
        Assert.Equal("[Unit]\nDescription=Quib VIZEV reminders\nDocumentation=man:quib-vizev(6)\nConditionFileIsExecutable=/usr/bin/quib-vizev\n\n" +
                     "[Service]\nType=oneshot\nExecStart=\"/usr/bin/quib-vizev\" \"notify\" \"--all\"\n", File.ReadAllText(timer.ServicePath));
        // Written once, started once: a second folder changes the list, not the units.
        Assert.Equal(["daemon-reload", "start quib-vizev-reminders.timer"], _systemctl);

        // The delivery run drops a folder that is gone and keeps the timer for the other.
        Directory.Delete(a, recursive: true);
        Assert.Equal([b], timer.Prune());
        Assert.Equal([b], timer.Folders());
        Assert.True(File.Exists(timer.TimerPath));

        // Blocking reminders in the last folder takes the timer and the list away.
        Assert.True(timer.Release(b));
        Assert.Empty(UnitFiles());
        Assert.False(File.Exists(List));
        Assert.Equal(["daemon-reload", "start quib-vizev-reminders.timer", "stop quib-vizev-reminders.timer", "daemon-reload"], _systemctl);
    }

    [Fact]
    public void Temporaries_of_cut_off_unit_writes_are_swept_and_nothing_else_in_the_folder_is_touched()
    {
        Directory.CreateDirectory(Units);
        string In(string name) => Path.Combine(Units, name);
        string[] stale = ["quib-vizev-reminders.service.0123456789abcdef.tmp", "quib-vizev-reminders.timer.fedcba9876543210.tmp"];
        string[] kept = ["quib-vizev-reminders.timer.00000000aaaaaaaa.tmp", "other-app.service.0123456789abcdef.tmp", "other-app.service"];
        foreach (var name in stale.Concat(kept)) File.WriteAllText(In(name), "x");
        foreach (var name in stale.Append(kept[1]).Append(kept[2])) File.SetLastWriteTimeUtc(In(name), DateTime.UtcNow.AddHours(-1));

        Assert.True(Timer().Serve(DataFolder("a")));

        // The fresh one may be another copy's write in progress; the other program's files are not ours.
        Assert.All(stale, name => Assert.False(File.Exists(In(name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(In(name)), name));
    }

    [Fact]
    public void A_delivery_run_that_finds_every_folder_gone_removes_the_timer()
    {
        var a = DataFolder("a");
        var timer = Timer();
        Assert.True(timer.Serve(a));
        Directory.Delete(a);

        Assert.Equal(Array.Empty<string>(), timer.Prune());
        Assert.Empty(UnitFiles());
        Assert.False(File.Exists(List));
    }

    [Fact]
    public void Releasing_one_of_two_folders_keeps_the_timer_for_the_other()
    {
        var a = DataFolder("a");
        var b = DataFolder("b");
        var timer = Timer();
        timer.Serve(a);
        timer.Serve(b);

        Assert.True(timer.Release(a));
        Assert.Equal([b], timer.Folders());
        Assert.True(File.Exists(timer.ServicePath));
        Assert.DoesNotContain(_systemctl, c => c.StartsWith("stop", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_without_a_launcher_writes_nothing_and_clears_the_older_units_that_named_its_build_folder()
    {
        var a = DataFolder("a");
        Directory.CreateDirectory(Path.Combine(Units, "timers.target.wants"));
        // What earlier versions left: one timer per data folder, and the plain one for the default folder,
        // each running the program of a build folder directly.
        foreach (var name in new[] { "quib-vizev-reminders-0a1b2c3d", "quib-vizev-reminders" })
        {
            File.WriteAllText(Path.Combine(Units, name + ".service"), $"[Service]\nType=oneshot\nExecStart=\"/src/quib/src/Quib.App/bin/Debug/net10.0/quib-vizev\" \"notify\" \"--data-dir\" \"{a}\"\n");
            File.WriteAllText(Path.Combine(Units, name + ".timer"), UserTimer.TimerUnit());
            File.CreateSymbolicLink(Path.Combine(Units, "timers.target.wants", name + ".timer"), Path.Combine(Units, name + ".timer"));
        }
        File.WriteAllText(Path.Combine(Units, "quib-vizev-reminders-notes.service"), "not ours to judge");

        var timer = Timer(launcher: null);
        Assert.False(timer.DeliversWhileClosed);
        Assert.False(timer.Serve(a));
        Assert.Equal(["quib-vizev-reminders-notes.service"], UnitFiles());
        Assert.False(File.Exists(List));

        // An installed copy's timer on the same account is left alone by the checkout's copy.
        var installed = Timer();
        installed.Serve(a);
        Assert.True(Timer(launcher: null).Release(a));
        Assert.True(File.Exists(installed.ServicePath));
        Assert.Equal([a], installed.Folders());
    }

    [Theory]
    [InlineData("/tmp/x\nExecStartPost=/bin/evil")]
    [InlineData("/tmp/x\rmore")]
    [InlineData("/tmp/\0")]
    public void A_path_with_a_control_character_installs_no_timer(string path)
    {
        Assert.False(Timer(launcher: path).Serve(DataFolder("a")));
        Assert.False(Timer().Serve(path));
        Assert.Empty(UnitFiles());
        Assert.Empty(_systemctl);
        Assert.Equal(2, _warnings.Count);
    }

    [Fact]
    public void Serving_again_writes_and_reloads_nothing_and_a_link_in_a_units_place_is_replaced_not_followed()
    {
        var timer = Timer();
        Directory.CreateDirectory(Units);
        var victim = Path.Combine(_work.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(timer.ServicePath, victim);
        var a = DataFolder("a");

        Assert.True(timer.Serve(a));
        Assert.True(timer.Serve(a));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(timer.ServicePath).LinkTarget);
        Assert.Equal(timer.ServiceUnit(), File.ReadAllText(timer.ServicePath));
        Assert.Equal(["daemon-reload", "start quib-vizev-reminders.timer"], _systemctl);
    }

    [Fact]
    public void A_damaged_folder_list_keeps_its_absolute_folders_and_is_written_clean()
    {
        var a = DataFolder("a");
        Directory.CreateDirectory(Path.GetDirectoryName(List)!);
        File.WriteAllText(List, $"\n{a}\nrelative/folder\n{a}\n/gone/for/good\n");
        var timer = Timer();

        Assert.Equal([a], timer.Prune());
        Assert.Equal(a + "\n", File.ReadAllText(List));
    }

    [Fact]
    public void A_user_manager_that_does_not_start_the_timer_is_reported_and_the_units_stay()
    {
        var timer = Timer(systemctl: a => a[0] != "start");
        Assert.True(timer.Serve(DataFolder("a")));
        Assert.True(File.Exists(timer.TimerPath));
        Assert.Contains("did not start it", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void The_written_units_pass_systemds_own_check()
    {
        var analyze = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        Assert.True(analyze != null, "systemd-analyze is missing: install the Debian package systemd");
        // A launcher that exists, since the check looks for the program of ExecStart.
        var timer = Timer(launcher: "/usr/bin/env");
        Assert.True(timer.Serve(DataFolder("a")));
        var runtime = DataFolder("runtime");
        var psi = new ProcessStartInfo(analyze) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--user", "verify", "--man=no", timer.ServicePath, timer.TimerPath }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "systemd-analyze did not finish");
        Assert.True(p.ExitCode == 0, output);
    }

    [Theory]
    [InlineData("/home/p/.config", "/home/p", "/home/p/.config/systemd/user", "/home/p/.config/quib-vizev/reminder-folders")]
    [InlineData(null, "/home/p", "/home/p/.config/systemd/user", "/home/p/.config/quib-vizev/reminder-folders")]
    [InlineData("relative/config", "/home/p", "/home/p/.config/systemd/user", "/home/p/.config/quib-vizev/reminder-folders")]
    [InlineData("/etc/xdg-p", "/home/p", "/etc/xdg-p/systemd/user", "/etc/xdg-p/quib-vizev/reminder-folders")]
    public void The_units_and_the_folder_list_go_under_the_users_configuration_folder(string? configHome, string home, string units, string list)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => configHome, "HOME" => home, _ => null };
        Assert.Equal(units, UserTimer.DefaultUnitFolder(Env));
        Assert.Equal(list, UserTimer.DefaultFolderList(Env));
    }
}
