using System.Runtime.InteropServices;

namespace Quib.Engine.Desktop;

/// <summary>
/// Hears SDL's window events (exposed, shown, restored, resized and the rest) as SDL queues them,
/// so the host can draw at once when the window system has thrown the window's picture away: the
/// host skips drawing while the scene is at rest, and MonoGame itself reports none of these.
/// </summary>
internal static class SdlWindowWatch
{
    private const uint SdlWindowEvent = 0x200;
    private const byte SdlWindowEventMoved = 4, SdlWindowEventEnter = 10, SdlWindowEventLeave = 11;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userData);

    // Kept alive for as long as SDL may call it.
    private static EventFilter? _filter;
    private static volatile bool _changed;
    private static bool _installed;

    /// <summary>Starts listening; false when SDL's function cannot be found (then only MonoGame's own events redraw).</summary>
    public static bool Install()
    {
        if (_installed) return true;
        var lib = DisplayInfo.LoadSdl();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var p)) return false;
        try
        {
            _filter = OnEvent;
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(p)(_filter, IntPtr.Zero);
            _installed = true;
            return true;
        }
        catch (Exception e) when (e is MarshalDirectiveException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WaitEventTimeout(IntPtr sdlEvent, int milliseconds);

    private static WaitEventTimeout? _wait;

    /// <summary>
    /// Sleeps until SDL has an event queued (it stays queued for MonoGame to read) or
    /// <paramref name="milliseconds"/> have passed; false when SDL cannot wait (nothing was waited).
    /// </summary>
    public static bool WaitForEvent(int milliseconds)
    {
        if (_wait == null)
        {
            var lib = DisplayInfo.LoadSdl();
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_WaitEventTimeout", out var p)) return false;
            _wait = Marshal.GetDelegateForFunctionPointer<WaitEventTimeout>(p);
        }
        _wait(IntPtr.Zero, milliseconds);
        return true;
    }

    /// <summary>True once after any window event other than a move.</summary>
    public static bool TakeChange()
    {
        if (!_changed) return false;
        _changed = false;
        return true;
    }

    /// <summary>Whether the pointer is over the window (SDL's enter and leave events; true until it is first heard to leave).</summary>
    public static bool PointerInside => _pointerInside;

    private static volatile bool _pointerInside = true;

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_WindowEvent: type (uint), timestamp (uint), windowID (uint), event (byte).
        if ((uint)Marshal.ReadInt32(sdlEvent) != SdlWindowEvent) return 1;
        byte what = Marshal.ReadByte(sdlEvent, 12);
        if (what == SdlWindowEventEnter) _pointerInside = true;
        else if (what == SdlWindowEventLeave) _pointerInside = false;
        else if (what != SdlWindowEventMoved) _changed = true;
        return 1;
    }
}
