using System.Runtime.InteropServices;
using System.Text;

namespace Quib.Engine.Desktop;

/// <summary>
/// A message box of the desktop's (SDL's own: the system's dialog where it has one, a plain X11
/// window elsewhere), for what a player who started the game from a desktop launcher must read
/// before the game ends without ever showing its window. It waits until the player closes it.
/// </summary>
public static class DesktopMessageBox
{
    private const uint SdlMessageBoxError = 0x10;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBox(uint flags, byte[] title, byte[] message, IntPtr window);

    [DllImport("libc", EntryPoint = "isatty")]
    private static extern int IsTty(int fd);

    /// <summary>
    /// Whether a refusal is also shown in a box: not when the game was started from a terminal, where
    /// the line on the terminal is read, and not when QUIB_NO_MESSAGE_BOX is set (automated runs).
    /// </summary>
    public static bool Wanted()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUIB_NO_MESSAGE_BOX"))) return false;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            return IsTty(2) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Shows <paramref name="message"/> as an error under <paramref name="title"/>; false when no box could be shown.</summary>
    public static bool ShowError(string title, string message)
    {
        var lib = DisplayInfo.LoadSdl();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_ShowSimpleMessageBox", out var p)) return false;
        try
        {
            var show = Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBox>(p);
            return show(SdlMessageBoxError, Utf8(title), Utf8(message), IntPtr.Zero) == 0;
        }
        catch (Exception e) when (e is MarshalDirectiveException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
