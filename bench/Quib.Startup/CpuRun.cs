using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quib.Startup;

/// <summary>
/// The CPU harness (<c>quib-startup cpu</c>): the process CPU of the real game over windows of wall
/// time in the states a player leaves it in (at rest, the free-credits view open, the FREE button
/// glowing, a win's cells pulsing, the "Allow reminders?" question up, spinning without a break),
/// against the bare MonoGame window drawing at 60 frames a second, in interleaved runs. Each state
/// is reached by a script; the window of measurement starts once the script has set it up, and CPU
/// is read from /proc/PID/stat (user and system time of all the process's threads). The share of
/// Mesa's software rasterizer threads (llvmpipe-N, from /proc/PID/task) is given beside it: it is
/// the drawing's own cost, where the rest is the frame loop, the scene and the driver's front end.
/// </summary>
/// <remarks>
/// The game asks its reminders question only where a session bus offers a notification service, so
/// every state but that one runs with no bus at all, and the question's state gets a private
/// dbus-daemon with the stand-in notification service (tools/Quib.NotifyStandIn), both started for
/// the run and stopped after it: a desktop session's own bus never pops the question up over the
/// other states, nor sees the game.
/// </remarks>
internal static class CpuRun
{
    /// <summary>A state of the game: the seed, what the script does before the measurement, and how long that takes.</summary>
    private sealed record Case(string Name, int Seed, string[] Setup, double SetupSeconds, string[]? During = null, bool SessionBus = false);

    private const string Free = "GameView/GameView/Button Box/FreeCredit";
    private const string Spin = "GameView/GameView/Button Box/Spin";

    private static readonly Case[] Cases =
    [
        new("rest", 1, [], 0),
        new("free-view", 1, [$"press {Free}"], 1),
        new("glow", 1, [$"press {Free}", "wait 1s", "press BannerView/BG/Popup/Close"], 2),
        new("after-win", 2, [$"press {Spin}"], 8),
        // The question comes up some five seconds after the start and stays until it is answered.
        new("reminders", 1, ["wait 6s"], 6, SessionBus: true),
        // A press every quarter second: the next spin starts as soon as one ends.
        new("spinning", 1, [], 0, [$"press {Spin}", "wait 0.25s"]),
    ];

    public static int Run(string[] args)
    {
        double seconds = 20;
        int rounds = 1;
        string? game = null;
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0) seconds = s;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) rounds = r;
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--case" && i + 1 < args.Length) only.AddRange(args[++i].Split(','));
            else
            {
                Console.Error.WriteLine("usage: quib-startup cpu [--seconds S] [--rounds N] [--case rest,free-view,glow,after-win,reminders,spinning] [--game PATH]");
                return 2;
            }
        }
        var cases = only.Count == 0 ? Cases : Cases.Where(c => only.Contains(c.Name)).ToArray();
        if (cases.Length == 0)
        {
            Console.Error.WriteLine("quib-startup: no such case; the cases are " + string.Join(", ", Cases.Select(c => c.Name)));
            return 2;
        }
        game ??= Program.FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("quib-startup: the game executable was not found; build it first (dotnet build -c Release src/Quib.App) or pass --game");
            return 2;
        }
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var results = new Dictionary<string, List<Cpu>> { ["bare window, 60 fps"] = new() };
        foreach (var c in cases) results[c.Name] = new List<Cpu>();
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                foreach (var c in cases)
                {
                    // The bare window before each state, so load on the machine falls on both alike.
                    var bare = Measure(self, ["bare", "--stay"], null, 2, seconds);
                    results["bare window, 60 fps"].Add(bare);
                    var cpu = MeasureGame(game, c, seconds);
                    results[c.Name].Add(cpu);
                    Console.WriteLine(FormattableString.Invariant(
                        $"round {round + 1}: bare {bare.Total,6:0.0} %   {c.Name,-10} {cpu.Total,6:0.0} %  (rasterizer {cpu.Rasterizer:0.0} %)"));
                }
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("quib-startup: " + e.Message);
            return 1;
        }
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"process CPU in % of one core over {seconds:0} s windows, median (min-max) of {rounds} round(s):"));
        double bareMedian = Median(results["bare window, 60 fps"].Select(c => c.Total).ToList());
        foreach (var (name, list) in results)
        {
            var totals = list.Select(c => c.Total).ToList();
            double median = Median(totals);
            Console.WriteLine(FormattableString.Invariant(
                $"  {name,-20} {median,6:0.0} %  ({totals.Min():0.0}-{totals.Max():0.0})   {median / bareMedian,5:0.00}x bare   rasterizer {Median(list.Select(c => c.Rasterizer).ToList()),5:0.0} %"));
        }
        return 0;
    }

    /// <summary>CPU in % of one core: the whole process, and the software rasterizer's threads of it.</summary>
    private readonly record struct Cpu(double Total, double Rasterizer);

    private static Cpu MeasureGame(string game, Case c, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("quib-cpu-").FullName;
        var helpers = new List<Process>();
        try
        {
            var script = new StringBuilder();
            // The first frames are the start's; the setup follows, then the measured time passes.
            script.AppendLine("wait 1s");
            foreach (var line in c.Setup) script.AppendLine(line);
            double total = 1 + c.SetupSeconds + seconds + 30;
            if (c.During != null)
            {
                for (double t = 0; t < total; t += 0.25) foreach (var line in c.During) script.AppendLine(line);
            }
            else
            {
                script.AppendLine(FormattableString.Invariant($"wait {total:0}s"));
            }
            var file = Path.Combine(folder, "script.txt");
            File.WriteAllText(file, script.ToString());
            string[] args = ["--data-dir", Path.Combine(folder, "data"), "--mute", "--seed", c.Seed.ToString(CultureInfo.InvariantCulture), "--script", file];
            var env = new Dictionary<string, string>
            {
                ["QUIB_ADS__NETWORK"] = "none",
                ["QUIB_ADS__REGION"] = "US",
                // The player's folders are the run's own, so nothing of a real session is read or written.
                ["HOME"] = Path.Combine(folder, "home"),
                ["XDG_CONFIG_HOME"] = Path.Combine(folder, "home", ".config"),
                ["XDG_DATA_HOME"] = Path.Combine(folder, "home", ".local", "share"),
                ["XDG_CACHE_HOME"] = Path.Combine(folder, "home", ".cache"),
                ["QUIB_NOTIFICATIONS__SYSTEMCTL"] = "false",
                ["DBUS_SESSION_BUS_ADDRESS"] = c.SessionBus ? StartSessionBus(folder, helpers) : NoBus,
            };
            // Start-up and the setup, then a second for anything they set going to settle.
            return Measure(game, args, env, 1 + c.SetupSeconds + 2, seconds);
        }
        finally
        {
            foreach (var p in helpers)
            {
                try
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    p.WaitForExit(5_000);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>An address no D-Bus library can open: the game runs with no session bus.</summary>
    private const string NoBus = "disabled:";

    /// <summary>
    /// A private session bus in <paramref name="folder"/> with the stand-in notification service on it;
    /// both processes are added to <paramref name="helpers"/> for the caller to stop. Returns the bus address.
    /// </summary>
    private static string StartSessionBus(string folder, List<Process> helpers)
    {
        var standIn = FindStandIn() ?? throw new InvalidOperationException(
            "the stand-in notification service was not found; build it first (dotnet build -c Release tools/Quib.NotifyStandIn)");
        var socket = Path.Combine(folder, "bus");
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config,
            "<!DOCTYPE busconfig PUBLIC \"-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN\" \"http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd\">\n"
            + $"<busconfig><type>session</type><listen>unix:path={socket}</listen><auth>EXTERNAL</auth>"
            + "<policy context=\"default\"><allow send_destination=\"*\" eavesdrop=\"true\"/><allow eavesdrop=\"true\"/><allow own=\"*\"/></policy></busconfig>\n");
        Process daemon;
        try
        {
            daemon = Start("dbus-daemon", ["--config-file=" + config, "--nofork"], null);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("dbus-daemon was not found; the reminders state needs it (Debian's dbus-daemon package)");
        }
        helpers.Add(daemon);
        for (int i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(50);
        if (!File.Exists(socket)) throw new InvalidOperationException("the private session bus did not start");
        string address = "unix:path=" + socket;
        var ready = new ManualResetEventSlim();
        var service = Start(standIn, ["--bus", address, "--seconds", "600"], line =>
        {
            if (line.Contains("ready", StringComparison.Ordinal)) ready.Set();
        });
        helpers.Add(service);
        if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the stand-in notification service did not start");
        return address;
    }

    private static Process Start(string file, string[] args, Action<string>? onError)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) onError?.Invoke(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The stand-in notification service built in the same configuration as this harness.</summary>
    private static string? FindStandIn()
    {
        var game = Program.FindGame();
        if (game == null) return null;
        // src/Quib.App/bin/CONFIG/net10.0/quib-vizev -> tools/Quib.NotifyStandIn/bin/CONFIG/net10.0/
        var output = new DirectoryInfo(Path.GetDirectoryName(game)!);
        string config = output.Parent?.Name ?? "Release";
        var root = output.Parent?.Parent?.Parent?.Parent?.Parent;
        if (root == null) return null;
        var candidate = Path.Combine(root.FullName, "tools", "Quib.NotifyStandIn", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "quib-notify-stand-in.exe" : "quib-notify-stand-in");
        return File.Exists(candidate) ? candidate : null;
    }

    /// <summary>Starts a program, waits <paramref name="settle"/> seconds, then returns its CPU in % of one core over <paramref name="seconds"/>.</summary>
    private static Cpu Measure(string file, string[] args, Dictionary<string, string>? env, double settle, double seconds)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        // The last lines it wrote to its error stream, to say why when it ends before its time (no display, say).
        var lastWords = new Queue<string>();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lastWords)
            {
                lastWords.Enqueue(e.Data);
                if (lastWords.Count > 5) lastWords.Dequeue();
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        void ThrowIfEnded(string when)
        {
            if (!p.HasExited) return;
            p.WaitForExit();
            string said;
            lock (lastWords) said = lastWords.Count == 0 ? "it wrote nothing" : "its last words: " + string.Join(" | ", lastWords);
            throw new InvalidOperationException($"{Path.GetFileName(file)} ended {when} (exit {p.ExitCode}; {said}); is DISPLAY set to a running X server?");
        }
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            ThrowIfEnded("before the measurement");
            long t0 = Ticks(p.Id);
            var r0 = RasterizerTicks(p.Id);
            var start = Stopwatch.GetTimestamp();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            ThrowIfEnded("during the measurement");
            long t1 = Ticks(p.Id);
            var r1 = RasterizerTicks(p.Id);
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            ThrowIfEnded("during the measurement");
            // A thread counts only when it was there at both ends (the rasterizer's live as long as the GL context).
            long rasterizer = 0;
            foreach (var (tid, ticks) in r1)
                if (r0.TryGetValue(tid, out long before)) rasterizer += ticks - before;
            return new Cpu((t1 - t0) / (double)TicksPerSecond / wall * 100, rasterizer / (double)TicksPerSecond / wall * 100);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
    }

    // The kernel's clock ticks of /proc/PID/stat (USER_HZ), 100 on Linux.
    private const int TicksPerSecond = 100;

    private static long Ticks(int pid)
    {
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"process {pid} ended as its CPU was read");
        }
        return StatTicks(stat);
    }

    /// <summary>User and system ticks of a /proc stat line (a process's or a thread's).</summary>
    private static long StatTicks(string stat)
    {
        // The command name may hold spaces; the fields after it are plain numbers.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime: fields 14 and 15 of the line, 12 and 13 after the name and state.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>User and system ticks of each of the process's software rasterizer threads (Mesa's llvmpipe-N), by thread id.</summary>
    private static Dictionary<int, long> RasterizerTicks(int pid)
    {
        var ticks = new Dictionary<int, long>();
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ticks;
        }
        foreach (var task in tasks)
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) continue;
                if (int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out int tid))
                    ticks[tid] = StatTicks(File.ReadAllText(Path.Combine(task, "stat")));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The thread ended as it was read.
            }
        }
        return ticks;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int m = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }
}
