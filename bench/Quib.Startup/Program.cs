/*
 * Times child processes up to the moment they report a first frame, and is itself one of those
 * children. Main hands over to the bare window or to CpuRun when the first argument asks for it;
 * otherwise it checks the display and the game's path, builds two Launch objects and calls their
 * Time method in turn. Time starts a process, stamps the arrival of the output line that begins
 * with LinePrefix, and lets ParsePhases read the named figures in it. BareWindow prints a line of
 * that same form, so both programs go through one measuring path. Main gathers the figures by name
 * and reduces them to medians.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quib.Startup;

/// <summary>
/// The start-up harness: times the real game from process start to its first presented frame
/// against a bare MonoGame DesktopGL window of the same MonoGame version, in interleaved runs,
/// and prints both medians, their ratio and the game's own breakdown of where the time went.
/// <c>quib-startup bare</c> is the bare window itself (it closes after its first frame).
/// </summary>
public static class Program
{
    /// <summary>
    /// This is the contract with the child: Time ignores output lines that don't begin with it, and
    /// ParsePhases cuts off exactly this length. BareWindow.LinePrefixed spells the same text out
    /// as its own literal, so the two must change together.
    /// </summary>
    private const string LinePrefix = "quib-startup: ";
    private const string ProbeVariable = "QUIB_STARTUP_PROBE";
    /// <summary>
    /// Must equal the name a child prints before its memory figure, since Main looks the figure up
    /// by this exact text. LinePrefixed writes the same words.
    /// </summary>
    private const string RssPhase = "peak rss MiB";

    public static int Main(string[] args)
    {
        // The two other modes are split off before the options are parsed and before DISPLAY is
        // checked, so neither goes through the rules below. The value --stay counts only directly
        // after bare.
        if (args.Length > 0 && args[0] == "bare")
        {
            using var bare = new BareWindow(stay: args.Length > 1 && args[1] == "--stay");
            bare.Run();
            return 0;
        }
        if (args.Length > 0 && args[0] == "cpu") return CpuRun.Run(args[1..]);
        int runs = 10;
        string? game = null;
        string? screen = null;
        string probe = "1";
        var gameEnvironment = new List<(string Name, string Value)>();
        for (int i = 0; i < args.Length; i++)
        {
            // The bounds test comes before ++i, so an option given last without its value falls
            // through to the usage message and exit code 2.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n > 0) runs = n;
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--screen" && i + 1 < args.Length) screen = args[++i];
            else if (args[i] == "--rss-marks") probe = "rss";
            else if (args[i] == "--game-env" && i + 1 < args.Length && args[i + 1].IndexOf('=') > 0)
            {
                var pair = args[++i];
                // Only the first equals sign separates: A=b=c gives the name A and the value b=c,
                // and A= gives an empty value. The test above needs the sign at index 1 or later,
                // so the name is never empty.
                int eq = pair.IndexOf('=');
                gameEnvironment.Add((pair[..eq], pair[(eq + 1)..]));
            }
            else
            {
                Console.Error.WriteLine("usage: quib-startup [--runs N] [--game PATH-TO-quib-vizev] [--screen WxH] [--game-env NAME=VALUE]... [--rss-marks]   (or: quib-startup bare [--stay], quib-startup cpu --help)");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("quib-startup: no DISPLAY; start an X server (Xvfb :NN) and set DISPLAY");
            return 2;
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("quib-startup: the game executable was not found; build it first (dotnet build -c Release src/Quib.App) or pass --game");
            return 2;
        }
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        // One folder with a unique name serves all game runs of this invocation, so the timed runs
        // find what the warm-up run left there, and two harnesses running at once don't share
        // data. The finally block removes it.
        var data = Path.Combine(Path.GetTempPath(), "quib-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The reference child is this same executable in its bare mode. The probe choice and
            // the --game-env pairs go to the game alone.
            var bareStart = new Launch(self, ["bare"], "1", []);
            var gameStart = new Launch(game, screen == null ? ["--data-dir", data] : ["--data-dir", data, "--screen", screen], probe, gameEnvironment);
            string loadBefore = LoadAverage();
            // One of each first: the first game run makes the data folder, both fill the disk cache.
            bareStart.Time();
            // The results of this pair are dropped, which keeps the cold start out of the medians.
            gameStart.Time();
            var bareTimes = new List<double>();
            var bareRss = new List<double>();
            var gameTimes = new List<double>();
            var phases = new Dictionary<string, List<double>>();
            var order = new List<string>();
            for (int i = 0; i < runs; i++)
            {
                // Interleaved, and the order alternates, so load on the machine falls on both alike.
                bool bareFirst = i % 2 == 0;
                var a = bareFirst ? bareStart.Time() : gameStart.Time();
                var b = bareFirst ? gameStart.Time() : bareStart.Time();
                // Puts the two results back under their names: in the second run (i = 1) a is the
                // game and b the bare window, so they are swapped here.
                var (bareRun, gameRun) = bareFirst ? (a, b) : (b, a);
                bareTimes.Add(bareRun.WallMs);
                foreach (var (name, ms) in bareRun.Phases)
                    if (name == RssPhase) bareRss.Add(ms);
                gameTimes.Add(gameRun.WallMs);
                foreach (var (name, ms) in gameRun.Phases)
                {
                    // The separate order list keeps names as they were first seen, because a
                    // Dictionary promises no enumeration order. A name missing from some run just
                    // has fewer samples in its median.
                    if (!phases.TryGetValue(name, out var list)) { phases[name] = list = new List<double>(); order.Add(name); }
                    list.Add(ms);
                }
                Console.WriteLine(FormattableString.Invariant($"run {i + 1,2}: bare {bareRun.WallMs,7:0.0} ms   game {gameRun.WallMs,7:0.0} ms"));
            }
            double bareMedian = Median(bareTimes), gameMedian = Median(gameTimes);
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"process start to first presented frame, median (min-max) of {runs} interleaved runs:"));
            Console.WriteLine(FormattableString.Invariant($"  bare MonoGame window  {bareMedian,7:0.0} ms  ({bareTimes.Min():0.0}-{bareTimes.Max():0.0})"));
            Console.WriteLine(FormattableString.Invariant($"  quib-vizev            {gameMedian,7:0.0} ms  ({gameTimes.Min():0.0}-{gameTimes.Max():0.0})"));
            Console.WriteLine(FormattableString.Invariant($"  ratio                 {gameMedian / bareMedian,7:0.00}x"));
            // Memory is reported only when both sides gave a figure; Median, Min and Max would
            // throw on an empty list.
            if (bareRss.Count > 0 && phases.TryGetValue(RssPhase, out var gameRss))
            {
                Console.WriteLine("peak resident memory (VmHWM) at the first frame, median (min-max):");
                Console.WriteLine(FormattableString.Invariant($"  bare MonoGame window  {Median(bareRss),7:0.0} MiB  ({bareRss.Min():0.0}-{bareRss.Max():0.0})"));
                Console.WriteLine(FormattableString.Invariant($"  quib-vizev            {Median(gameRss),7:0.0} MiB  ({gameRss.Min():0.0}-{gameRss.Max():0.0})"));
                Console.WriteLine(FormattableString.Invariant($"  ratio                 {Median(gameRss) / Median(bareRss),7:0.00}x"));
            }
            Console.WriteLine(FormattableString.Invariant($"machine load (1-minute average) before and after: {loadBefore} / {LoadAverage()}"));
            Console.WriteLine();
            Console.WriteLine("game's own marks, median ms of each step of the main thread (the first counts from process start),");
            Console.WriteLine("then the work done meanwhile on a worker, then the memory (with --rss-marks also after each step), the collector's");
            Console.WriteLine("heap and collections, then what the JIT compiled (methods, ms) in all and on the main thread:");
            foreach (var name in order) Console.WriteLine(FormattableString.Invariant($"  {name,-26} {Median(phases[name]),7:0.0}"));
            return 0;
        }
        catch (InvalidOperationException e)
        {
            // Time throws this exception when a child doesn't start or shows no frame in time.
            // Exit code 1 thus means a failed measurement, while 2 means wrong arguments or
            // something missing beforehand.
            Console.Error.WriteLine("quib-startup: " + e.Message);
            return 1;
        }
        finally
        {
            try
            {
                // The folder may not exist yet if a run failed early. An IOException here is
                // swallowed, so a leftover folder doesn't change the exit code.
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
            catch (IOException) { }
        }
    }

    /// <summary>The system's 1-minute load average, for the record of how busy the machine was; "?" where it does not say.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its run order. With an even count the two
        // middle values are averaged: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5. The list must not be
        // empty, or the index becomes -1.
        var sorted = values.OrderBy(v => v).ToList();
        int m = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }

    /// <summary>The game built in the same configuration as this harness, found from the repository root.</summary>
    internal static string? FindGame()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        // The harness runs from bin/CONFIG/net10.0, so the parent folder's name is the
        // configuration, such as Release.
        string config = baseDir.Parent?.Name ?? "Release";
        for (var d = baseDir; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Quib.sln"))) continue;
            var candidate = Path.Combine(d.FullName, "src", "Quib.App", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "quib-vizev.exe" : "quib-vizev");
            // The path is returned without checking that the file exists; Main tests that itself.
            // Null means only that no folder upwards holds Quib.sln.
            return candidate;
        }
        return null;
    }

    /// <summary>
    /// WallMs is measured by the harness, while Phases is what the child says of itself, in the
    /// order it printed it. Despite the name Ms, an entry can hold another unit, as the memory
    /// figure in MiB does.
    /// </summary>
    private readonly record struct Run(double WallMs, List<(string Name, double Ms)> Phases);

    /// <summary>One program to start with the probe variable set to <paramref name="probe"/> and <paramref name="environment"/> added.</summary>
    private sealed class Launch(string file, string[] args, string probe, List<(string Name, string Value)> environment)
    {
        public Run Time()
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment[ProbeVariable] = probe;
            // Applied after the probe variable, so a pair of the same name replaces it.
            foreach (var (name, value) in environment) psi.Environment[name] = value;
            // Completed from the output reader's thread while Time waits. TrySetResult keeps the
            // first matching line and ignores later ones.
            var line = new TaskCompletionSource<(string Text, long Stamp)>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Taken before Process.Start, so the cost of creating the process is part of the
            // measured time.
            long started = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && e.Data.StartsWith(LinePrefix, StringComparison.Ordinal)) line.TrySetResult((e.Data, Stopwatch.GetTimestamp()));
            };
            // The error stream is read and thrown away because a redirected pipe nobody empties
            // fills up and blocks the child.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!line.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{Path.GetFileName(file)} showed no first frame within 60 s");
            }
            // The stamp was taken when the line arrived, so a slow shutdown doesn't count. A child
            // still alive after 30 seconds is killed.
            if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
            var (text, stamp) = line.Task.Result;
            return new Run(Stopwatch.GetElapsedTime(started, stamp).TotalMilliseconds, ParsePhases(text));
        }

        private static List<(string, double)> ParsePhases(string text)
        {
            var list = new List<(string, double)>();
            var parts = text[LinePrefix.Length..].Split("; ");
            // The first part is the child's own total; the rest are "name ms".
            for (int i = 1; i < parts.Length; i++)
            {
                // Names may contain spaces, so the last one separates the value: "peak rss MiB
                // 85.3" becomes the name "peak rss MiB" and 85.3. A part without a number at its
                // end is skipped.
                int space = parts[i].LastIndexOf(' ');
                if (space > 0 && double.TryParse(parts[i][(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                    list.Add((parts[i][..space], ms));
            }
            return list;
        }
    }
}

/// <summary>
/// The smallest MonoGame DesktopGL program that shows a frame: a window of the game's size, cleared
/// once; with <c>stay</c> it goes on clearing and presenting every frame, at 60 a second.
/// </summary>
public sealed class BareWindow : Game
{
    private int _presented;
    private readonly bool _stay;

    public BareWindow(bool stay = false)
    {
        _stay = stay;
        // The manager registers itself with the game in its constructor, so the reference needn't
        // be kept.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 518,
            PreferredBackBufferHeight = 921,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.Title = "bare";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the frame, so it has to come before the line that reports the
        // frame as shown.
        base.EndDraw();
        // The count is 0 only for the first frame, so the line is written once even if another
        // frame is drawn before Exit takes effect. With _stay nothing is printed, so Launch.Time
        // can't time that mode; CpuRun measures it by process id instead.
        if (_presented++ > 0 || _stay) return;
        Console.Out.WriteLine(LinePrefixed());
        Console.Out.Flush();
        Exit();
    }

    private static string LinePrefixed() => FormattableString.Invariant($"quib-startup: first-frame; peak rss MiB {PeakRssMiB():0.0}");

    /// <summary>The most memory the process has held resident so far (VmHWM), in MiB.</summary>
    internal static double PeakRssMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
