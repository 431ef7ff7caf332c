using System.Runtime.InteropServices;

namespace Quib.Engine.Desktop;

/// <summary>
/// How many threads Mesa's software GL (llvmpipe, what a machine without a GPU driver draws with)
/// rasterizes on. By itself it takes one a core, and every flush wakes them all and waits for all
/// of them at its end. The window draws small changed rectangles, a tile or a few: a glow's step, a
/// win's pulse, the reels while they turn. For those the waking of fifteen threads cost more than
/// the drawing: a win's pulse took 6.7 % of a core with one thread a core on a 15-core machine and
/// 4.2 % with two, the spinning reels 41 % against 30 %. A whole frame (the first one, a resize)
/// wants more of them the more pixels it has: on two threads the first frame of a 1440x2560
/// screen waited 146 ms for its pixels, on ten some 50. So the count follows the screen: one
/// thread for every <see cref="PixelsPerThread"/> pixels of it, two at least (the 640x1136 machine
/// gets two). A player's own <c>LP_NUM_THREADS</c> is kept, and a GPU driver never reads it.
/// </summary>
/// <remarks>
/// Set in two steps, both before the window's GL starts: <see cref="LimitThreads"/> first thing in
/// Main puts the variable in the environment while the process has no threads of its own yet, and
/// <see cref="FitThreads"/> changes its value once the screen is known. Changing a variable that is
/// already there only swaps the string it points at (the C library keeps every string it was
/// given), so a library reading the environment on another thread meanwhile reads one value or the
/// other, never a freed one; adding a variable can move the whole list, which is safe only while
/// nothing else reads it. A library preloaded into the process (<c>LD_PRELOAD</c>: a clock faker,
/// an overlay) may read the environment on any thread at any time (libfaketime does at every
/// clock call when told not to cache), and a start that added the variable beside it crashed one
/// time in five; with one preloaded the environment is left as it came and Mesa keeps its own count.
/// </remarks>
public static class SoftwareRasterizer
{
    /// <summary>Mesa's variable for the number of llvmpipe's rasterizer threads.</summary>
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>The threads the window's small redraws are best served by, and the fewest it is given.</summary>
    public const int Threads = 2;

    /// <summary>The screen's pixels a rasterizer thread is given for.</summary>
    internal const int PixelsPerThread = 400_000;

    // Mesa's own limit on its rasterizer threads.
    private const int MostThreads = 16;

    // Whether the count in the environment is the one LimitThreads put there (and so the game's to fit).
    private static bool _setHere;

    /// <summary>
    /// Sets the software rasterizer's thread count for this process, unless the environment sets one or a
    /// preloaded library may be reading it (see the class notes).
    /// Call first thing in Main, before any thread or native library starts: GL reads it once, when
    /// the window's display is first opened for GL. Only the native environment is set, so the
    /// programs the game starts see the environment as it was.
    /// </summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LD_PRELOAD"))) return;
        try
        {
            _setHere = SetEnv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without setenv: the rasterizer keeps its own count.
        }
    }

    /// <summary>
    /// Fits the count <see cref="LimitThreads"/> set to a screen of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels. Call before the window is made; a count the player set, or
    /// none set, is left as it is.
    /// </summary>
    public static void FitThreads(int width, int height)
    {
        if (!_setHere) return;
        int threads = ThreadsFor(width, height, Environment.ProcessorCount);
        if (threads == Threads) return;
        try
        {
            _ = SetEnv(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The rasterizer threads for a screen of <paramref name="width"/> × <paramref name="height"/> on <paramref name="cores"/> cores.</summary>
    internal static int ThreadsFor(int width, int height, int cores)
    {
        long pixels = (long)Math.Max(0, width) * Math.Max(0, height);
        long wanted = (pixels + PixelsPerThread - 1) / PixelsPerThread;
        int most = Math.Max(Threads, Math.Min(cores, MostThreads));
        return (int)Math.Clamp(wanted, Threads, most);
    }

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
