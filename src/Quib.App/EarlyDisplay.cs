using Quib.Engine.Desktop;

namespace Quib.App;

/// <summary>
/// Starts asking the display about itself on a worker at the very start of a run that will open
/// the window, so the video system's start (a connection to the display server, some 30 ms) runs
/// beside the reading of the options and the settings instead of after them.
/// </summary>
/// <remarks>
/// Only on Linux, where SDL's video system may be started on one thread and used from another as
/// long as the two never overlap: the main thread waits for the answer before it goes near SDL.
/// Elsewhere (macOS wants its windowing on the main thread) the display is asked on the main
/// thread as before. The guess at whether the window will open is only about time: a subcommand,
/// --help or --version never starts the video system early, an environment with no display
/// never does, and a run that ends with an error instead of a window has merely asked for
/// nothing. The answer is the one <see cref="DisplayInfo.Query"/> gives on the main thread.
/// </remarks>
internal static class EarlyDisplay
{
    /// <summary>The display's answer on its way, or null when it is to be asked on the main thread.</summary>
    public static Task<DisplayInfo>? Begin(string[] args)
    {
        if (!OperatingSystem.IsLinux() || !OpensWindow(args) || DisplayInfo.NoDisplayInEnvironment() != null) return null;
        return Task.Factory.StartNew(DisplayInfo.Query, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Whether <paramref name="args"/> look like a run of the game itself: every word an option or an
    /// option's value, none asking for help or the version. A subcommand's name is never an option.
    /// </summary>
    internal static bool OpensWindow(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h" or "-?" or "/?" or "/h" or "--version") return false;
            if (a.StartsWith('-')) continue;
            // A value follows an option that takes one; anything else is a command word.
            bool isValue = i > 0 && args[i - 1].StartsWith("--", StringComparison.Ordinal) && !args[i - 1].Contains('=') && !FlagOptions.Contains(args[i - 1]);
            if (!isValue) return false;
        }
        return true;
    }

    // The game's options that take no value: a word after one of them is a command.
    private static readonly HashSet<string> FlagOptions = new(StringComparer.Ordinal) { "--mute", "--demo" };
}
