using System.Diagnostics;

namespace Quib.Engine.Desktop;

/// <summary>
/// Marks of the way from the start of the program to its first presented frame, for the start-up
/// harness (bench/Quib.Startup). With the environment variable QUIB_STARTUP_PROBE set, the host
/// prints one line after the first frame has been presented ("quib-startup: first-frame 412.3 ms;
/// config 35.1; scene 80.2; ..."): each mark with the milliseconds since the previous one, and
/// the total since the process started; then the window closes. Without the variable nothing is
/// printed and a mark costs one timestamp.
/// </summary>
public static class StartupTrace
{
    /// <summary>The environment variable that asks for the probe line.</summary>
    public const string ProbeVariable = "QUIB_STARTUP_PROBE";

    /// <summary>The beginning of the line the harness waits for.</summary>
    public const string LinePrefix = "quib-startup: ";

    private static readonly List<(string Name, long Stamp)> Marks = new(16);

    /// <summary>True when the start-up harness asked for the probe line.</summary>
    public static bool Probing { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ProbeVariable));

    /// <summary>Notes that <paramref name="phase"/> has just ended.</summary>
    public static void Mark(string phase)
    {
        lock (Marks) Marks.Add((phase, Stopwatch.GetTimestamp()));
    }

    /// <summary>
    /// The probe line: the time since the process started, then every mark in order with the
    /// milliseconds it took since the previous one (the first since the process started).
    /// </summary>
    public static string Line()
    {
        long now = Stopwatch.GetTimestamp();
        double total;
        try
        {
            total = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            total = double.NaN;
        }
        var sb = new System.Text.StringBuilder(LinePrefix);
        sb.Append(FormattableString.Invariant($"first-frame {total:0.0} ms"));
        lock (Marks)
        {
            double previous = 0;
            foreach (var (name, stamp) in Marks)
            {
                double at = total - Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds;
                sb.Append(FormattableString.Invariant($"; {name} {at - previous:0.0}"));
                previous = at;
            }
        }
        return sb.ToString();
    }
}
