using System.Diagnostics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// The game's diagnostic log. Calls to <see cref="Log(string)"/> are compiled in only where the
/// build defines ENABLE_LOG (debug builds do, release builds do not).
/// </summary>
public static class Logger
{
#if ENABLE_LOG
    public const bool ENABLE_LOGS = true;
#else
    public const bool ENABLE_LOGS = false;
#endif

#if DEBUG
    public static bool isDebugBuild => true;
#else
    public static bool isDebugBuild => false;
#endif

    /// <summary>A line with no component at hand: it goes to the debugger's output.</summary>
    [Conditional("ENABLE_LOG")]
    public static void Log(string message) => Debug.WriteLine(message);

    /// <summary>
    /// A line about <paramref name="context"/>: it goes to the debug log of the scene the component
    /// lives in, so each game's lines stay with its own scene (nothing process-wide holds a log).
    /// </summary>
    [Conditional("ENABLE_LOG")]
    public static void Log(string message, Component context) =>
        context.Scene?.Log.Debug($"{message} ({context})");
}
