using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>
/// The systemd user timer that runs the game's delivery command while the game is closed: a service and a
/// timer unit under the user's configuration folder (<c>$XDG_CONFIG_HOME/systemd/user</c>), enabled by the
/// link systemd itself would make in <c>timers.target.wants</c>. After writing or removing them the user
/// manager is told to reload (through <see cref="Systemctl"/>), when there is one.
/// </summary>
/// <remarks>
/// Every method does file and process work and is meant for a worker thread. Nothing here throws: a folder
/// that cannot be written or a missing systemd is logged and leaves the game working, only without
/// reminders while it is closed.
/// </remarks>
public sealed class UserTimer
{
    /// <summary>How often the timer runs the delivery command.</summary>
    public const string Period = "*:0/5";

    private readonly string _unitFolder;
    private readonly IReadOnlyList<string> _command;
    private readonly Action<string> _warn;

    /// <param name="unitFolder">The folder of user units, such as ~/.config/systemd/user.</param>
    /// <param name="unitName">The name of both units, without ".service" or ".timer".</param>
    /// <param name="command">The delivery command: the program and its arguments.</param>
    public UserTimer(string unitFolder, string unitName, IReadOnlyList<string> command, Action<string> warn)
    {
        _unitFolder = unitFolder;
        UnitName = unitName;
        _command = command;
        _warn = warn;
    }

    public string UnitName { get; }

    public string UnitFolder => _unitFolder;

    /// <summary>The delivery command the service unit runs.</summary>
    public IReadOnlyList<string> Command => _command;

    public string ServicePath => Path.Combine(_unitFolder, UnitName + ".service");

    public string TimerPath => Path.Combine(_unitFolder, UnitName + ".timer");

    public string WantsLink => Path.Combine(_unitFolder, "timers.target.wants", UnitName + ".timer");

    /// <summary>Runs systemctl with the given arguments (after "--user"); null runs none. Tests set a recorder.</summary>
    public Func<IReadOnlyList<string>, bool>? Systemctl { get; init; } = RunSystemctl;

    /// <summary>
    /// The units' folder for the user: <c>$XDG_CONFIG_HOME/systemd/user</c>, or <c>~/.config/systemd/user</c>.
    /// Null where there is no systemd (Windows, macOS).
    /// </summary>
    public static string? DefaultUnitFolder(Func<string, string?>? environment = null)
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
        return Path.Combine(config, "systemd", "user");
    }

    /// <summary>The units' name for a data folder: the plain name for the default folder, a tagged one for any other.</summary>
    public static string UnitNameFor(string dataDir, string defaultDataDir)
    {
        const string plain = "quib-vizev-reminders";
        var full = Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar);
        if (full == Path.GetFullPath(defaultDataDir).TrimEnd(Path.DirectorySeparatorChar)) return plain;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return plain + "-" + Convert.ToHexStringLower(hash.AsSpan(0, 4));
    }

    /// <summary>Writes both units and the enabling link, then asks the user manager to reload and start the timer.</summary>
    public bool Install()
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
            Directory.CreateDirectory(_unitFolder);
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
            _warn($"The reminder timer could not be written to {_unitFolder}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Stops the timer and removes both units and the link; true when nothing of them is left.</summary>
    public bool Remove()
    {
        bool existed = File.Exists(TimerPath) || File.Exists(ServicePath) || new FileInfo(WantsLink).LinkTarget != null;
        if (!existed) return true;
        if (Systemctl != null) Systemctl(["stop", UnitName + ".timer"]);
        try
        {
            File.Delete(WantsLink);
            File.Delete(TimerPath);
            File.Delete(ServicePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"The reminder timer could not be removed from {_unitFolder}: {ex.Message}");
            return false;
        }
        Systemctl?.Invoke(["daemon-reload"]);
        return true;
    }

    public string ServiceUnit()
    {
        var exec = string.Join(' ', _command.Select(QuoteArgument));
        return "[Unit]\n" +
               "Description=Quib VIZEV reminders\n\n" +
               "[Service]\n" +
               "Type=oneshot\n" +
               "ExecStart=" + exec + "\n";
    }

    public string TimerUnit() =>
        "[Unit]\n" +
        "Description=Quib VIZEV reminders, while the game is closed\n\n" +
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
        var sb = new StringBuilder(argument.Length + 2);
        sb.Append('"');
        foreach (char c in argument)
        {
            if (char.IsControl(c)) throw new ArgumentException($"the path \"{argument.Replace("\n", "\\n", StringComparison.Ordinal)}\" holds a control character");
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

    /// <summary>The command line of the running program, for the service unit: the program (and the game's assembly when run by "dotnet").</summary>
    public static List<string> CurrentProgram()
    {
        var process = Environment.ProcessPath ?? "quib-vizev";
        var list = new List<string> { process };
        var name = Path.GetFileNameWithoutExtension(process);
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry)) list.Add(entry);
        return list;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{UnitName} in {_unitFolder}");
}
