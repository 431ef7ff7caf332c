using System.Runtime.InteropServices;

namespace Quib.Engine.Desktop;

/// <summary>What the desktop's main display reports: its usable area and its dots per inch.</summary>
public readonly record struct DisplayInfo(int Width, int Height, int UsableWidth, int UsableHeight, float Dpi)
{
    /// <summary>
    /// The SDL video driver that answered ("x11", "wayland" …), or null when SDL could not be asked.
    /// With no display server SDL quietly falls back to a driver that draws nowhere; see <see cref="NoDisplayReason"/>.
    /// </summary>
    public string? VideoDriver { get; init; }

    /// <summary>SDL's own reason when its video system would not start, else null.</summary>
    public string? VideoError { get; init; }

    // Drivers that SDL falls back to when it finds no display: they run and draw, but nobody sees it.
    private static readonly string[] InvisibleDrivers = ["offscreen", "dummy", "evdev"];

    /// <summary>Why no window a player can see would open, or null when one will (or SDL could not be asked).</summary>
    public string? NoDisplayReason =>
        VideoError != null ? $"the video system did not start ({VideoError})"
        : VideoDriver != null && InvisibleDrivers.Contains(VideoDriver, StringComparer.OrdinalIgnoreCase)
            ? $"no display server answered, and SDL would draw off-screen (its '{VideoDriver}' driver)"
            : null;

    /// <summary>
    /// Why there is surely no display to open a window on, judged from the environment alone, before
    /// the video system starts: on Linux and the BSDs, neither DISPLAY nor WAYLAND_DISPLAY is set, no
    /// Wayland socket is in XDG_RUNTIME_DIR and SDL_VIDEODRIVER does not name a driver. Null when a
    /// display may be there.
    /// </summary>
    public static string? NoDisplayInEnvironment(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        bool Set(string name) => !string.IsNullOrWhiteSpace(environment(name));
        if (Set("DISPLAY") || Set("WAYLAND_DISPLAY")) return null;
        // A Wayland compositor answers on wayland-0 even when the variable is not passed on.
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime) && File.Exists(Path.Combine(runtime, "wayland-0"))) return null;
        if (Set("SDL_VIDEODRIVER") && !InvisibleDrivers.Contains(environment("SDL_VIDEODRIVER")!.Trim(), StringComparer.OrdinalIgnoreCase)) return null;
        return "neither DISPLAY nor WAYLAND_DISPLAY is set";
    }
    /// <summary>Used when no display can be asked (no SDL, no video).</summary>
    public static readonly DisplayInfo Fallback = new(1920, 1080, 1920, 1040, 96f);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int W, H, RefreshRate;
        public IntPtr DriverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitSubSystem(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayDpi(int index, out float ddpi, out float hdpi, out float vdpi);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetUsableBounds(int index, out SdlRect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDesktopMode(int index, out SdlDisplayMode mode);

    private const uint SdlInitVideo = 0x20;

    /// <summary>Asks SDL (the copy MonoGame ships) about display 0; <see cref="Fallback"/> values fill what it cannot say.</summary>
    public static DisplayInfo Query()
    {
        var lib = LoadSdl();
        if (lib == IntPtr.Zero) return Fallback;
        try
        {
            var init = Get<InitSubSystem>(lib, "SDL_InitSubSystem");
            if (init == null) return Fallback;
            if (init(SdlInitVideo) != 0) return Fallback with { VideoError = Text(lib, "SDL_GetError") ?? "no reason given" };
            // Asked while the video system is up anyway: knowing the driver costs no second start.
            string? driver = Text(lib, "SDL_GetCurrentVideoDriver");
            // The video system stays up: the window opens it again next, and SDL counts the
            // second start instead of tearing the system down and bringing it up twice.
            int w = Fallback.Width, h = Fallback.Height, uw = Fallback.UsableWidth, uh = Fallback.UsableHeight;
            float dpi = Fallback.Dpi;
            var mode = Get<GetDesktopMode>(lib, "SDL_GetDesktopDisplayMode");
            if (mode != null && mode(0, out var m) == 0 && m.W > 0 && m.H > 0)
            {
                w = m.W; h = m.H; uw = m.W; uh = m.H;
            }
            var usable = Get<GetUsableBounds>(lib, "SDL_GetDisplayUsableBounds");
            if (usable != null && usable(0, out var r) == 0 && r.W > 0 && r.H > 0)
            {
                uw = r.W; uh = r.H;
            }
            var getDpi = Get<GetDisplayDpi>(lib, "SDL_GetDisplayDPI");
            if (getDpi != null && getDpi(0, out float d, out _, out _) == 0 && d > 1f && float.IsFinite(d)) dpi = d;
            return new DisplayInfo(w, h, uw, uh, dpi) { VideoDriver = driver };
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException or DllNotFoundException)
        {
            return Fallback;
        }
    }

    private static string? Text(IntPtr lib, string function)
    {
        var get = Get<GetText>(lib, function);
        var p = get?.Invoke() ?? IntPtr.Zero;
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    private static T? Get<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var p) ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;

    internal static IntPtr LoadSdl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        foreach (var name in names)
        {
            var bundled = Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name);
            if (File.Exists(bundled) && NativeLibrary.TryLoad(bundled, out var h)) return h;
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, name)) && NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out h)) return h;
            if (NativeLibrary.TryLoad(name, out h)) return h;
        }
        return IntPtr.Zero;
    }
}
