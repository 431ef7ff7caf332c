using System.Runtime.InteropServices;
using Quib.Platform.Storage;

namespace Quib.App;

/// <summary>
/// Keeps the window layer from starting a session bus of its own. Where no session bus is set
/// (DBUS_SESSION_BUS_ADDRESS unset, as in a bare X session or an ssh login), the D-Bus library that SDL uses
/// falls back to "autolaunch": it runs dbus-launch on the X display, which starts a dbus-daemon that
/// outlives the game, one more at every start. Before anything native starts, the address is set to the
/// login's own bus socket when there is one ($XDG_RUNTIME_DIR/bus, where systemd keeps it), and otherwise to
/// an address no library can open, so nothing is launched. Only the native environment is set: the game's
/// own notification client, and every process the game starts, still see the address as it was.
/// </summary>
internal static class SessionBus
{
    internal const string Variable = "DBUS_SESSION_BUS_ADDRESS";

    /// <summary>What stands in for "no session bus": a transport no D-Bus library knows, so every open fails at once.</summary>
    internal const string NoBus = "disabled:";

    /// <summary>Call first thing in Main, before any thread or native library starts.</summary>
    public static void KeepFromAutolaunching()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        try
        {
            _ = SetEnv(Variable, AddressFor(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")), 1);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without setenv: nothing to keep from starting then.
        }
    }

    /// <summary>The address to set: the login's bus socket in <paramref name="runtimeDir"/> when it is one, else <see cref="NoBus"/>.</summary>
    internal static string AddressFor(string? runtimeDir)
    {
        if (string.IsNullOrEmpty(runtimeDir) || !Path.IsPathRooted(runtimeDir) || !UnixFile.IsAvailable) return NoBus;
        var socket = Path.Combine(runtimeDir, "bus");
        try
        {
            return UnixFile.KindOf(socket) == EntryKind.Socket ? "unix:path=" + Escape(socket) : NoBus;
        }
        catch (IOException)
        {
            return NoBus;
        }
    }

    /// <summary>D-Bus address escaping: bytes other than [-0-9A-Za-z_/.\*] as %XX.</summary>
    private static string Escape(string value)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' or '.' or '\\' or '*') sb.Append(c);
            else sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
