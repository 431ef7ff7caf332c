using System.Runtime.InteropServices;

namespace Quib.Engine.Desktop;

/// <summary>
/// How many threads Mesa's software GL (llvmpipe, what a machine without a GPU driver draws with)
/// rasterizes on. By itself it takes one a core, and every flush wakes them all and waits for all
/// of them at its end. The window draws small changed rectangles, a tile or a few: a glow's step, a
/// win's pulse, the reels while they turn. For those the waking of fifteen threads cost more than
/// the drawing: a win's pulse took 6.7 % of a core with one thread a core on a 15-core machine and
/// 4.2 % with two, the spinning reels 41 % against 30 %. Two still share a whole frame (the first
/// one, a resize). A player's own <c>LP_NUM_THREADS</c> is kept, and a GPU driver never reads it.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>Mesa's variable for the number of llvmpipe's rasterizer threads.</summary>
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>The threads the window's small redraws are best served by.</summary>
    public const int Threads = 2;

    /// <summary>
    /// Sets the software rasterizer's thread count for this process, unless the environment sets one.
    /// Call first thing in Main, before any thread or native library starts: GL reads it once, when
    /// the window's display is first opened for GL. Only the native environment is set, so the
    /// programs the game starts see the environment as it was.
    /// </summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        try
        {
            _ = SetEnv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without setenv: the rasterizer keeps its own count.
        }
    }

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
