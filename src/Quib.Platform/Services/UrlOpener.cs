using System.ComponentModel;
using System.Diagnostics;
using Quib.Engine;

namespace Quib.Platform;

/// <summary>The desktop systems whose browser launchers the opener knows.</summary>
public enum DesktopSystem
{
    Linux,
    MacOS,
    Windows,
}

/// <summary>
/// Opens web links in the system's browser: xdg-open on Linux, open on macOS, the shell's URL
/// handler on Windows. The link is handed over as one argument, never through a command line, and
/// only absolute http and https links made of printable ASCII pass; anything else is refused with a
/// log line and nothing is started.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    /// <summary>Links longer than this are refused; no store or web link of the game comes near it.</summary>
    public const int MaxLength = 2048;

    private readonly ILog _log;
    // Null for the real launcher: a delegate of it would load the process classes with the game's start
    // (some 0.5 MB), though a link is opened only when the player taps one.
    private readonly Func<ProcessStartInfo, bool>? _start;
    private readonly DesktopSystem _system;

    /// <summary>The opener that starts the running system's launcher for real.</summary>
    /// <param name="log">Where refusals and launch failures are reported.</param>
    /// <remarks>Its signature names no process class: calling it does not load them.</remarks>
    public UrlOpener(ILog log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _system = CurrentSystem();
    }

    /// <param name="log">Where refusals and launch failures are reported.</param>
    /// <param name="start">Starts the process and tells whether it started; null starts it for real.</param>
    /// <param name="system">The system whose launcher is used; the default is the one running.</param>
    public UrlOpener(ILog log, Func<ProcessStartInfo, bool>? start, DesktopSystem? system = null)
        : this(log)
    {
        _start = start;
        _system = system ?? CurrentSystem();
    }

    /// <summary>
    /// Told the link and the launcher's name when the launcher could not be started (none installed,
    /// say), so the game can say so where the player looks: a log line is not seen from the desktop.
    /// A refused link is not told here; it never reaches a launcher.
    /// </summary>
    public Action<string, string>? LaunchFailed { get; set; }

    public static DesktopSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    public bool Open(string url)
    {
        if (!IsOpenable(url, out var reason))
        {
            _log.Warning($"Not opening the link {Describe(url)}: {reason}.");
            return false;
        }
        var info = StartInfoFor(url, _system);
        try
        {
            if (_start?.Invoke(info) ?? StartProcess(info)) return true;
            _log.Warning($"The browser did not start for {url}.");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log.Warning($"Could not start the browser ({info.FileName}) for {url}: {ex.Message}");
        }
        LaunchFailed?.Invoke(url, info.FileName);
        return false;
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https link that may be handed to a browser.</summary>
    public static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url))
        {
            reason = "it is empty";
            return false;
        }
        if (url.Length > MaxLength)
        {
            reason = $"it is longer than {MaxLength} characters";
            return false;
        }
        foreach (char c in url)
        {
            // Printable ASCII only: no spaces, control characters, or look-alike and direction
            // characters that could make a link read as something it is not.
            if (c <= ' ' || c >= '\u007f')
            {
                reason = "it holds a space, a control character or a character outside printable ASCII";
                return false;
            }
            if (c is '"' or '<' or '>' or '\\' or '^' or '`' or '{' or '|' or '}')
            {
                reason = $"it holds the character '{c}', which a link may not carry unescaped";
                return false;
            }
        }
        bool http = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase);
        bool https = url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (!http && !https)
        {
            reason = "only http and https links are opened";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "it is not a well-formed web address";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "it names no host";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            reason = "it carries a user name or password before the host";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>What would be started for <paramref name="url"/> on <paramref name="system"/>.</summary>
    public static ProcessStartInfo StartInfoFor(string url, DesktopSystem system)
    {
        ProcessStartInfo info;
        switch (system)
        {
            case DesktopSystem.Windows:
                // The shell hands the link to the registered browser; no command line is parsed.
                info = new ProcessStartInfo(url) { UseShellExecute = true };
                break;
            case DesktopSystem.MacOS:
                info = new ProcessStartInfo("open") { UseShellExecute = false };
                info.ArgumentList.Add(url);
                break;
            default:
                info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(url);
                break;
        }
        if (!info.UseShellExecute)
        {
            // The launcher's chatter is not the game's; it must not block on a full pipe either.
            info.RedirectStandardOutput = false;
            info.RedirectStandardError = false;
            info.RedirectStandardInput = false;
        }
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        // The launcher runs detached from the game; the system reaps it when it ends.
        using var process = Process.Start(info);
        return process != null || info.UseShellExecute;
    }

    private static string Describe(string? url)
    {
        if (url == null) return "(none)";
        const int shown = 80;
        var printable = new System.Text.StringBuilder(Math.Min(url.Length, shown) + 8);
        foreach (char c in url)
        {
            if (printable.Length >= shown)
            {
                printable.Append('…');
                break;
            }
            printable.Append(c < ' ' || c == '\u007f' ? '?' : c);
        }
        return "\"" + printable + "\"";
    }
}
