using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>
/// The one systemd user timer that shows reminders while the game is closed, for every data folder that has
/// them allowed. A service and a timer unit under the user's configuration folder
/// (<c>$XDG_CONFIG_HOME/systemd/user</c>), enabled by the link systemd itself would make in
/// <c>timers.target.wants</c>; the service runs the installed launcher's delivery command for all folders
/// ("quib-vizev notify --all"), which reads them from the folder list
/// (<c>$XDG_CONFIG_HOME/quib-vizev/reminder-folders</c>, one absolute path a line).
/// </summary>
/// <remarks>
/// Lifecycle: a game serves its data folder while reminders are allowed (<see cref="Serve"/>) and releases
/// it when they are blocked (<see cref="Release"/>); the delivery command prunes the list before it runs
/// (<see cref="Prune"/>). Each of them drops the folders that no longer exist, writes the units while a
/// folder is left and removes them when none is, so the timer exists exactly while some folder wants it.
/// The list is read and written under a lock file beside it, so a game and the timer's run never lose each
/// other's changes. After writing or removing units the user manager is told to reload (through
/// <see cref="Systemctl"/>), when there is one.
/// <para>
/// A copy of the game with no installed launcher (run from a checkout, whose program lives in a build
/// folder that a clean or a move removes) has a timer with no <see cref="Launcher"/>: it never writes a
/// unit or touches the list, and only removes units of the older kind, one per data folder, which named
/// the program directly. The service unit also only starts while its launcher is there, so removing the
/// package leaves a timer that quietly does nothing rather than one that fails every five minutes.
/// </para>
/// Every method does file and process work and is meant for a worker thread. Nothing here throws: a folder
/// that cannot be written or a missing systemd is logged and leaves the game working, only without
/// reminders while it is closed.
/// </remarks>
public sealed partial class UserTimer
{
    /// <summary>The name of both units, without ".service" or ".timer".</summary>
    public const string UnitName = AppIdentity.FileName + "-reminders";

    /// <summary>A temporary unit file older than this is a cut-off write, never one another copy is finishing.</summary>
    internal static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    /// <summary>How often the timer runs the delivery command.</summary>
    public const string Period = "*:0/5";

    /// <summary>The delivery command's arguments after the launcher.</summary>
    public static readonly IReadOnlyList<string> DeliveryArguments = ["notify", "--all"];

    private const int MaxListBytes = 256 * 1024;
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);

    private readonly Action<string> _warn;

    /// <param name="unitFolder">The folder of user units, such as ~/.config/systemd/user.</param>
    /// <param name="folderList">The file listing the data folders the timer serves.</param>
    /// <param name="launcher">The installed launcher's absolute path; null for a copy that has none.</param>
    public UserTimer(string unitFolder, string folderList, string? launcher, Action<string> warn)
    {
        UnitFolder = unitFolder;
        FolderListPath = folderList;
        Launcher = launcher;
        _warn = warn;
    }

    public string UnitFolder { get; }

    public string FolderListPath { get; }

    /// <summary>The program the service runs; null when this copy of the game has no stable one to name.</summary>
    public string? Launcher { get; }

    /// <summary>True when this copy can keep a timer: reminders are shown while the game is closed.</summary>
    public bool DeliversWhileClosed => Launcher != null;

    public string ServicePath => Path.Combine(UnitFolder, UnitName + ".service");

    public string TimerPath => Path.Combine(UnitFolder, UnitName + ".timer");

    public string WantsLink => WantsLinkOf(UnitName);

    /// <summary>Runs systemctl with the given arguments (after "--user"); null runs none. Tests set a recorder.</summary>
    public Func<IReadOnlyList<string>, bool>? Systemctl { get; init; } = RunSystemctl;

    /// <summary>
    /// The units' folder for the user: <c>$XDG_CONFIG_HOME/systemd/user</c>, or <c>~/.config/systemd/user</c>.
    /// Null where there is no systemd (Windows, macOS).
    /// </summary>
    public static string? DefaultUnitFolder(Func<string, string?>? environment = null) =>
        ConfigHome(environment) is { } config ? Path.Combine(config, "systemd", "user") : null;

    /// <summary>The folder list beside the game's other configuration: <c>$XDG_CONFIG_HOME/quib-vizev/reminder-folders</c>.</summary>
    public static string? DefaultFolderList(Func<string, string?>? environment = null) =>
        ConfigHome(environment) is { } config ? Path.Combine(config, "quib-vizev", "reminder-folders") : null;

    /// <summary>The timer in the user's own folders, or null where there is no systemd.</summary>
    public static UserTimer? ForUser(string? launcher, Action<string> warn, Func<string, string?>? environment = null)
    {
        var units = DefaultUnitFolder(environment);
        var list = DefaultFolderList(environment);
        return units != null && list != null ? new UserTimer(units, list, launcher, warn) : null;
    }

    private static string? ConfigHome(Func<string, string?>? environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var env = environment ?? Environment.GetEnvironmentVariable;
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
        {
            var home = env("HOME");
            if (string.IsNullOrWhiteSpace(home)) return null;
            config = Path.Combine(home, ".config");
        }
        return config;
    }

    /// <summary>Adds <paramref name="dataDir"/> to the folders the timer serves and makes sure the timer is there.</summary>
    public bool Serve(string dataDir)
    {
        RemoveOlderUnits();
        if (Launcher == null) return false;
        if (dataDir.Any(char.IsControl))
        {
            // The list has one folder a line, and no unit may hold one either.
            _warn($"The reminder timer does not serve the data folder \"{dataDir.Replace("\n", "\\n", StringComparison.Ordinal)}\": its path holds a control character.");
            return false;
        }
        return Change(folders =>
        {
            var full = Normal(dataDir);
            if (!folders.Contains(full, StringComparer.Ordinal)) folders.Add(full);
        }, install: true, out _);
    }

    /// <summary>Takes <paramref name="dataDir"/> off the list; the timer goes with the last folder.</summary>
    public bool Release(string dataDir)
    {
        RemoveOlderUnits();
        if (Launcher == null) return true;
        return Change(folders => folders.Remove(Normal(dataDir)), install: true, out _);
    }

    /// <summary>
    /// The folders the timer serves, after dropping those that no longer exist; with none left the timer is
    /// removed. Run by the delivery command before it shows anything. Null when the list cannot be used.
    /// </summary>
    public IReadOnlyList<string>? Prune()
    {
        return Change(_ => { }, install: false, out var kept) ? kept : null;
    }

    /// <summary>The folders on the list as it stands, without changing anything (for tests and the README's "by hand").</summary>
    public IReadOnlyList<string> Folders()
    {
        var read = DurableFile.ReadRegular(FolderListPath, MaxListBytes);
        return read.IsRead ? ParseList(read.Bytes) : [];
    }

    /// <summary>
    /// Reads the list under its lock, applies <paramref name="edit"/>, drops the folders that no longer exist,
    /// writes it back when it changed, then removes the units when no folder is left, or (with
    /// <paramref name="install"/>) writes them while one is.
    /// </summary>
    private bool Change(Action<List<string>> edit, bool install, out List<string> kept)
    {
        kept = [];
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FolderListPath))!);
            using var held = Lock();
            if (held == null)
            {
                _warn($"The reminder folders in {FolderListPath} are busy; the timer is left as it is.");
                return false;
            }
            var read = DurableFile.ReadRegular(FolderListPath, MaxListBytes);
            var before = read.IsRead ? ParseList(read.Bytes) : [];
            var folders = new List<string>(before);
            edit(folders);
            folders.RemoveAll(f => !Directory.Exists(f));
            kept = folders;
            if (!folders.SequenceEqual(before, StringComparer.Ordinal) || (!read.IsRead && !read.IsMissing))
            {
                if (folders.Count == 0) DurableFile.TryDelete(FolderListPath);
                else DurableFile.WriteWhole(FolderListPath, Encoding.UTF8.GetBytes(string.Concat(folders.Select(f => f + "\n"))));
            }
            if (folders.Count == 0) return Remove();
            return !install || Install();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"The reminder folders could not be kept in {FolderListPath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The list's lock, waited for a few seconds: a delivery run holds it only while it reads and writes.</summary>
    private FileStream? Lock()
    {
        var path = FolderListPath + ".lock";
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (DurableFile.KindOf(path) is not (EntryKind.Missing or EntryKind.Regular)) DurableFile.MoveAside(path, "damaged");
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < LockPatience)
            {
                Thread.Sleep(50);
            }
            catch (IOException)
            {
                return null;
            }
        }
    }

    /// <summary>The absolute folders of the list: blank lines and anything not absolute are left out.</summary>
    private static List<string> ParseList(byte[] bytes)
    {
        var list = new List<string>();
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 0 || !Path.IsPathRooted(line) || line.Any(char.IsControl)) continue;
            if (!list.Contains(line, StringComparer.Ordinal)) list.Add(line);
        }
        return list;
    }

    private static string Normal(string dataDir) => Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar) is { Length: > 0 } f ? f : "/";

    /// <summary>Writes both units and the enabling link, then asks the user manager to reload and start the timer.</summary>
    private bool Install()
    {
        string service, timer;
        try
        {
            service = ServiceUnit();
            timer = TimerUnit();
        }
        catch (ArgumentException ex)
        {
            _warn($"The reminder timer is not installed: {ex.Message}");
            return false;
        }
        try
        {
            Directory.CreateDirectory(UnitFolder);
            // What a write of these units cut off leaves beside them goes; no other program's file is looked at.
            DurableFile.RemoveStaleTemps(UnitFolder, name => name is UnitName + ".service" or UnitName + ".timer", StaleTempAge);
            bool changed = WriteIfChanged(ServicePath, service) | WriteIfChanged(TimerPath, timer);
            var wants = Path.GetDirectoryName(WantsLink)!;
            Directory.CreateDirectory(wants);
            var link = new FileInfo(WantsLink);
            if (link.LinkTarget == null)
            {
                if (link.Exists) link.Delete();
                File.CreateSymbolicLink(WantsLink, TimerPath);
                changed = true;
            }
            if (changed && Systemctl != null)
            {
                Systemctl(["daemon-reload"]);
                if (!Systemctl(["start", UnitName + ".timer"]))
                    _warn($"The reminder timer {UnitName}.timer is written but the user manager did not start it (no systemd user session?); it runs from the next login, and until then reminders appear only while the game runs.");
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"The reminder timer could not be written to {UnitFolder}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Stops the timer and removes both units and the link; true when nothing of them is left.</summary>
    private bool Remove() => RemoveUnits(UnitName);

    private bool RemoveUnits(string name)
    {
        var service = Path.Combine(UnitFolder, name + ".service");
        var timer = Path.Combine(UnitFolder, name + ".timer");
        var wants = WantsLinkOf(name);
        bool existed = File.Exists(timer) || File.Exists(service) || new FileInfo(wants).LinkTarget != null;
        if (!existed) return true;
        Systemctl?.Invoke(["stop", name + ".timer"]);
        try
        {
            File.Delete(wants);
            File.Delete(timer);
            File.Delete(service);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"The reminder timer could not be removed from {UnitFolder}: {ex.Message}");
            return false;
        }
        Systemctl?.Invoke(["daemon-reload"]);
        return true;
    }

    /// <summary>
    /// Removes the units of earlier versions of the game, which kept one timer per data folder
    /// ("quib-vizev-reminders-" and eight hex digits) or one that ran the program with a single folder; they
    /// named the program directly, often inside a build folder, and nothing else would ever remove them.
    /// </summary>
    private void RemoveOlderUnits()
    {
        try
        {
            if (!Directory.Exists(UnitFolder)) return;
            foreach (var path in Directory.EnumerateFiles(UnitFolder, UnitName + "-*.service"))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (OlderUnitName().IsMatch(name)) RemoveUnits(name);
            }
            var read = DurableFile.ReadRegular(ServicePath, MaxListBytes);
            var delivery = " " + string.Join(' ', DeliveryArguments.Select(QuoteArgument)) + "\n";
            if (read.IsRead && !Encoding.UTF8.GetString(read.Bytes).Contains(delivery, StringComparison.Ordinal)) RemoveUnits(UnitName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"Older reminder timers in {UnitFolder} could not be looked at: {ex.Message}");
        }
    }

    [GeneratedRegex("^quib-vizev-reminders-[0-9a-f]{8}$")]
    private static partial Regex OlderUnitName();

    private string WantsLinkOf(string name) => Path.Combine(UnitFolder, "timers.target.wants", name + ".timer");

    /// <summary>
    /// The service: the launcher's delivery command, started only while the launcher is there (a removed
    /// package leaves a condition that fails quietly, not a command that fails every five minutes).
    /// </summary>
    public string ServiceUnit()
    {
        var launcher = Launcher ?? throw new ArgumentException("this copy of the game has no installed launcher");
        if (!Path.IsPathRooted(launcher)) throw new ArgumentException($"the launcher \"{launcher}\" is not an absolute path");
        var exec = string.Join(' ', new[] { launcher }.Concat(DeliveryArguments).Select(QuoteArgument));
        return "[Unit]\n" +
               "Description=" + AppIdentity.DisplayName + " reminders\n" +
               "Documentation=man:quib-vizev(6)\n" +
               "ConditionFileIsExecutable=" + EscapeSpecifiers(launcher) + "\n\n" +
               "[Service]\n" +
               "Type=oneshot\n" +
               "ExecStart=" + exec + "\n";
    }

    public static string TimerUnit() =>
        "[Unit]\n" +
        "Description=" + AppIdentity.DisplayName + " reminders, while the game is closed\n" +
        "Documentation=man:quib-vizev(6)\n\n" +
        "[Timer]\n" +
        "OnCalendar=" + Period + "\n" +
        "AccuracySec=30s\n\n" +
        "[Install]\n" +
        "WantedBy=timers.target\n";

    /// <summary>
    /// One argument of an ExecStart line, quoted so that systemd passes it on exactly: inside double quotes,
    /// with backslash, quote, "%" (a specifier) and "$" (a variable) escaped. Control characters cannot be
    /// written in a unit file at all, so an argument with one is refused.
    /// </summary>
    public static string QuoteArgument(string argument)
    {
        RefuseControl(argument);
        var sb = new StringBuilder(argument.Length + 2);
        sb.Append('"');
        foreach (char c in argument)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '%': sb.Append("%%"); break;
                case '$': sb.Append("$$"); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>A path in a condition: taken as it stands but for specifiers, so only "%" is doubled.</summary>
    private static string EscapeSpecifiers(string path)
    {
        RefuseControl(path);
        return path.Replace("%", "%%", StringComparison.Ordinal);
    }

    private static void RefuseControl(string text)
    {
        if (text.Any(char.IsControl)) throw new ArgumentException($"the path \"{text.Replace("\n", "\\n", StringComparison.Ordinal)}\" holds a control character");
    }

    private static bool WriteIfChanged(string path, string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        var read = DurableFile.ReadRegular(path, bytes.Length);
        if (read.IsRead && read.Bytes.AsSpan().SequenceEqual(bytes)) return false;
        // A new file renamed into place: a link someone put there is replaced, never written through.
        DurableFile.WriteWhole(path, bytes);
        return true;
    }

    private static bool RunSystemctl(IReadOnlyList<string> arguments)
    {
        var psi = new ProcessStartInfo("systemctl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--user");
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return false;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{UnitName} in {UnitFolder}, for the folders in {FolderListPath}");
}
