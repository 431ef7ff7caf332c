using System.Runtime.InteropServices;

namespace Quib.Engine.Desktop;

/// <summary>
/// While OpenAL Soft looks for a sound device, the ALSA library it tries prints its own lines for a
/// machine without a sound card ("ALSA lib confmisc.c … cannot find card '0'"), eight of them before
/// the game's one line saying it runs without sound. ALSA lets a program replace the printer of those
/// lines; for the search the game gives it one that prints nothing, and puts ALSA's own back after.
/// Where there is no ALSA library (other systems, or none installed) this does nothing.
/// </summary>
internal static class AlsaErrorSilencer
{
    // ALSA calls it with (file, line, function, err, fmt, ...); the arguments are not looked at.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetErrorHandler(IntPtr handler);

    // Kept alive as long as ALSA may call it.
    private static readonly ErrorHandler Quiet = static (_, _, _, _, _) => { };
    private static IntPtr _library;

    /// <summary>Runs <paramref name="search"/> with ALSA's error lines switched off.</summary>
    public static T Quietly<T>(Func<T> search)
    {
        var set = Setter();
        if (set == null) return search();
        set(Marshal.GetFunctionPointerForDelegate(Quiet));
        try
        {
            return search();
        }
        finally
        {
            // A null handler is ALSA's own printer again, for anything that goes wrong later.
            set(IntPtr.Zero);
        }
    }

    private static SetErrorHandler? Setter()
    {
        if (!OperatingSystem.IsLinux()) return null;
        // The same library OpenAL Soft opens by this name, so the handler is the one it will hit.
        if (_library == IntPtr.Zero && !NativeLibrary.TryLoad("libasound.so.2", out _library)) return null;
        return NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var p)
            ? Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(p)
            : null;
    }
}
