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

    /// <summary>Where the lines go: the engine's debug log of the running scene.</summary>
    public static ILog? Sink { get; set; }

    [Conditional("ENABLE_LOG")]
    public static void Log(string message) => Sink?.Debug(message);

    [Conditional("ENABLE_LOG")]
    public static void Log(string message, object? context) =>
        Sink?.Debug(context == null ? message : $"{message} ({context})");
}
