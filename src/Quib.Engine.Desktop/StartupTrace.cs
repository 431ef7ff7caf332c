using System.Diagnostics;
using System.Runtime.InteropServices;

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
    // The resident memory at each mark, read only while probing.
    private static readonly List<(string Name, double RssMiB)> Resident = new(16);
    private static readonly List<(string Name, long Start, long End)> Spans = new(4);

    /// <summary>True when the start-up harness asked for the probe line.</summary>
    public static bool Probing { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ProbeVariable));

    // With the variable set to "rss" each mark also reads the resident memory (a read of /proc, so
    // only when asked: it would add to the times it is measured with).
    private static readonly bool ProbingResident = Environment.GetEnvironmentVariable(ProbeVariable) == "rss";

    /// <summary>Notes that <paramref name="phase"/> of the main thread has just ended.</summary>
    public static void Mark(string phase)
    {
        lock (Marks) Marks.Add((phase, Stopwatch.GetTimestamp()));
        if (ProbingResident)
        {
            double rss = ResidentMiB();
            lock (Marks) Resident.Add((phase, rss));
        }
    }

    /// <summary>
    /// Notes that <paramref name="work"/>, done off the main thread since <paramref name="startStamp"/>
    /// (a <see cref="Stopwatch.GetTimestamp"/>), has just ended. It is reported on its own, not as a
    /// step of the main thread's way.
    /// </summary>
    public static void Span(string work, long startStamp)
    {
        lock (Marks) Spans.Add((work, startStamp, Stopwatch.GetTimestamp()));
    }

    /// <summary>The most memory the process has held resident so far (VmHWM), in MiB; NaN where the system does not say.</summary>
    public static double PeakRssMiB() => StatusMiB("VmHWM:");

    /// <summary>The memory the process holds resident now (VmRSS), in MiB; NaN where the system does not say.</summary>
    public static double ResidentMiB() => StatusMiB("VmRSS:");

    private static double StatusMiB(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var kb = line[field.Length..].Trim().Split(' ')[0];
                return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return double.NaN;
    }

    /// <summary>
    /// Milliseconds since the process started, from the kernel's own record of its start (/proc/self/stat,
    /// in clock ticks since boot) and the time since boot: what <see cref="Process.StartTime"/> reads, without
    /// loading the process classes into the memory the probe measures. NaN where the system does not say.
    /// </summary>
    private static double ProcAgeMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name in parentheses may hold spaces; the fields after it are plain numbers.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 22 of the line, the start time, is the 20th after the name.
            long startTicks = long.Parse(fields[19], System.Globalization.CultureInfo.InvariantCulture);
            long ticksPerSecond = SystemConfiguration(ClockTicksName);
            if (ticksPerSecond <= 0 || GetClockTime(BootClock, out var sinceBoot) != 0) return double.NaN;
            return (sinceBoot.Seconds + sinceBoot.Nanoseconds / 1e9 - startTicks / (double)ticksPerSecond) * 1000.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException or DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    /// <summary>The same through the process classes, where there is no /proc.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double ProcessAgeMs()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    private const int BootClock = 7, ClockTicksName = 2; // Linux's CLOCK_BOOTTIME and sysconf's _SC_CLK_TCK

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int GetClockTime(int clock, out TimeSpec time);

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SystemConfiguration(int name);

    private const int ProcessUsage = 0, ThreadUsage = 1; // getrusage's RUSAGE_SELF and (Linux) RUSAGE_THREAD

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        // The rest of struct rusage, unread: fourteen longs.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetResourceUsage(int who, out ResourceUsage usage);

    /// <summary>User and system CPU time of the process or the calling thread, in ms; NaN where the system does not say.</summary>
    private static double CpuMs(int who)
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            if (GetResourceUsage(who, out var u) != 0) return double.NaN;
            return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicroseconds + u.SystemMicroseconds) / 1000.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// The probe line: the time since the process started, then every mark in order with the
    /// milliseconds it took since the previous one (the first since the process started), then
    /// the work done off the main thread ("scene build (worker) 84.0"), then the memory: the peak, what
    /// was resident after each mark, the collector's heap, what it has committed and allocated in all
    /// and how often it collected each generation; the CPU time of the main thread and of all threads;
    /// then what the JIT cost: what R2R code could not
    /// cover, in all and on the main thread.
    /// </summary>
    public static string Line()
    {
        long now = Stopwatch.GetTimestamp();
        double total = OperatingSystem.IsLinux() ? ProcAgeMs() : ProcessAgeMs();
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
            foreach (var (name, start, end) in Spans)
                sb.Append(FormattableString.Invariant($"; {name} (worker) {Stopwatch.GetElapsedTime(start, end).TotalMilliseconds:0.0}"));
        }
        sb.Append(FormattableString.Invariant($"; peak rss MiB {PeakRssMiB():0.0}"));
        lock (Marks)
        {
            foreach (var (name, rss) in Resident) sb.Append(FormattableString.Invariant($"; rss after {name} MiB {rss:0.0}"));
        }
        var gc = GC.GetGCMemoryInfo();
        sb.Append(FormattableString.Invariant($"; gc heap MiB {gc.HeapSizeBytes / 1048576.0:0.0}"));
        sb.Append(FormattableString.Invariant($"; gc committed MiB {gc.TotalCommittedBytes / 1048576.0:0.0}"));
        sb.Append(FormattableString.Invariant($"; gc allocated MiB {GC.GetTotalAllocatedBytes() / 1048576.0:0.0}"));
        for (int generation = 0; generation <= 2; generation++)
            sb.Append(FormattableString.Invariant($"; gc gen{generation} collections {GC.CollectionCount(generation)}"));
        // CPU time, unlike the wall clock, hardly grows when other programs keep the machine busy.
        sb.Append(FormattableString.Invariant($"; cpu ms, main thread {CpuMs(ThreadUsage):0.0}"));
        sb.Append(FormattableString.Invariant($"; cpu ms, all threads {CpuMs(ProcessUsage):0.0}"));
        sb.Append(FormattableString.Invariant($"; jit methods {System.Runtime.JitInfo.GetCompiledMethodCount()}"));
        sb.Append(FormattableString.Invariant($"; jit ms {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0}"));
        sb.Append(FormattableString.Invariant($"; jit methods, main thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)}"));
        sb.Append(FormattableString.Invariant($"; jit ms, main thread {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0.0}"));
        return sb.ToString();
    }
}
