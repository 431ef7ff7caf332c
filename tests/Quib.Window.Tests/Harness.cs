using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace Quib.Window.Tests;

/// <summary>
/// An X display for the window tests: the one in DISPLAY, or an Xvfb started here on a display
/// number it finds free, stopped when the tests end. Starting fails loudly with the reason.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        // Xvfb picks a free display number itself (clearing a lock its dead owner left) and writes it
        // once it accepts connections: with several test runs starting servers at once, a number
        // chosen here could be taken by another run before its server is up.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var err = new StringBuilder();
        try
        {
            _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"Window tests need Xvfb (apt-get install xvfb libgl1-mesa-dri) or a DISPLAY: {e.Message}");
        }
        _xvfb.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } number || !int.TryParse(number.Trim(), out int n))
        {
            try { _xvfb.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"Xvfb did not report a display in 30 s: {err}");
        }
        _number = n;
        Name = ":" + n;
    }

    public string Name { get; }

    private readonly int _number;

    public void Dispose()
    {
        // The runs shared by the collection's tests go with it.
        SharedRuns.DisposeAll();
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
        // A killed server cannot remove its own lock and socket.
        try
        {
            File.Delete($"/tmp/.X{_number}-lock");
            File.Delete($"/tmp/.X11-unix/X{_number}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

// One collection for every test that runs the game, so no two games draw at once: a loaded machine
// shifts the frames a screenshot catches. The tests under a window manager have a display of their own.
[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<XDisplay>, ICollectionFixture<OpenboxDisplay>;

/// <summary>A folder of its own in the temp folder, deleted with all it holds when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public void Dispose() => Delete(Path);

    /// <summary>Deletes <paramref name="folder"/> and everything in it; a folder already gone is fine.</summary>
    public static void Delete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A child that has not let go yet: the next attempt is the end of the test process.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            };
        }
    }
}

/// <summary>Runs made once and shared by several tests; they are disposed when the window collection ends.</summary>
public static class SharedRuns
{
    private static readonly List<IDisposable> Runs = new();

    public static T Keep<T>(T run) where T : IDisposable
    {
        lock (Runs) Runs.Add(run);
        return run;
    }

    public static void DisposeAll()
    {
        lock (Runs)
        {
            foreach (var r in Runs) r.Dispose();
            Runs.Clear();
        }
    }
}

/// <summary>What one run of the executable left behind, in a folder of its own that disposing deletes.</summary>
public sealed record AppResult(int ExitCode, string Stdout, string Stderr, string Folder) : IDisposable
{
    public string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    public void Dispose() => TempFolder.Delete(Folder);

    public IEnumerable<string> StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>
/// Runs the game with a script, a fresh data folder, a fixed screen and a time-out: the quib-vizev.dll
/// built beside the tests, or the executable <see cref="GameVariable"/> names (the native build).
/// </summary>
public static class App
{
    /// <summary>
    /// Names another build of the game for every run of the window tests, such as the native one:
    /// <c>QUIB_TEST_GAME=/path/to/publish/quib-vizev dotnet test tests/Quib.Window.Tests</c>.
    /// </summary>
    public const string GameVariable = "QUIB_TEST_GAME";

    /// <summary>The executable the runs start, or null for the dll beside the tests (through dotnet).</summary>
    public static string? GameExecutable { get; } =
        Environment.GetEnvironmentVariable(GameVariable) is { Length: > 0 } path ? System.IO.Path.GetFullPath(path) : null;

    public static string OutputFolder => AppContext.BaseDirectory;

    public static string FixtureResources => System.IO.Path.Combine(OutputFolder, "Fixtures", "resources");

    /// <summary>
    /// Runs the app. <paramref name="script"/> lines are written to script.txt in a fresh folder; file
    /// names in it may use {dir} for that folder. With <paramref name="display"/> null the run gets no display.
    /// </summary>
    public static AppResult Run(string? display, IEnumerable<string>? script, IEnumerable<string>? extraArgs = null,
        IDictionary<string, string>? env = null, bool standardArgs = true, int timeoutSeconds = 120, IEnumerable<string>? unset = null) =>
        Start(display, script, extraArgs, env, standardArgs, unset).Finish(timeoutSeconds);

    /// <summary>Starts the app as <see cref="Run"/> does, for a test that acts on its window while it runs.</summary>
    public static RunningApp Start(string? display, IEnumerable<string>? script, IEnumerable<string>? extraArgs = null,
        IDictionary<string, string>? env = null, bool standardArgs = true, IEnumerable<string>? unset = null)
    {
        var folder = Directory.CreateTempSubdirectory("quib-window-").FullName;
        // Disposing the result deletes the folder; one a test forgot goes when the test process ends.
        DeleteAtExit(folder);
        var psi = new ProcessStartInfo(GameExecutable ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folder };
        if (GameExecutable == null) psi.ArgumentList.Add(System.IO.Path.Combine(OutputFolder, "quib-vizev.dll"));
        if (script != null)
        {
            var file = System.IO.Path.Combine(folder, "script.txt");
            File.WriteAllLines(file, script.Select(l => l.Replace("{dir}", folder, StringComparison.Ordinal)));
            psi.ArgumentList.Add("--script");
            psi.ArgumentList.Add(file);
        }
        var extra = (extraArgs ?? []).ToList();
        if (standardArgs)
        {
            // An option the caller gives replaces the standard one.
            (string, string)[] standard = [("--data-dir", System.IO.Path.Combine(folder, "data")), ("--screen", "640x1136"), ("--resources", FixtureResources)];
            foreach (var (option, value) in standard)
            {
                if (extra.Contains(option)) continue;
                psi.ArgumentList.Add(option);
                psi.ArgumentList.Add(value);
            }
            // The standard run shows the widget demo on the fixture art.
            psi.ArgumentList.Add("--demo");
        }
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // No diagnostics channel: a child killed on a time-out would leave its pipes in the temp folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("SDL_VIDEODRIVER");
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("QUIB_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        // Runs see no ads and no consent form unless they ask for them: ads move and cover the machine.
        psi.Environment["QUIB_ADS__NETWORK"] = "none";
        psi.Environment["QUIB_ADS__REGION"] = "US";
        // A refusal waits in a message box for a player to close it; runs say it on stderr only, unless a test asks for the box.
        psi.Environment["QUIB_NO_MESSAGE_BOX"] = "1";
        // No notification service and a configuration folder of the run's own: a run never asks about
        // reminders, and a user timer can only ever be written into the test's folder.
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + System.IO.Path.Combine(folder, "no-bus");
        psi.Environment["XDG_CONFIG_HOME"] = System.IO.Path.Combine(folder, "config");
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var key in unset ?? []) psi.Environment.Remove(key);

        return new RunningApp(Start(psi, folder), folder);
    }

    private static readonly List<string> Folders = new();

    private static void DeleteAtExit(string folder)
    {
        lock (Folders)
        {
            if (Folders.Count == 0)
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    lock (Folders) foreach (var f in Folders) TempFolder.Delete(f);
                };
            Folders.Add(folder);
        }
    }

    private static Process Start(ProcessStartInfo psi, string folder)
    {
        try
        {
            return Process.Start(psi)!;
        }
        catch
        {
            TempFolder.Delete(folder);
            throw;
        }
    }
}

/// <summary>The executable while it runs: its process id and folder; <see cref="Finish"/> waits for its end.</summary>
public sealed class RunningApp
{
    private readonly Process _process;
    private readonly Task<string> _stdout, _stderr;

    internal RunningApp(Process process, string folder)
    {
        _process = process;
        Folder = folder;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public int ProcessId => _process.Id;

    public string Folder { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the run to end; one still running after <paramref name="timeoutSeconds"/> is killed and the test fails.</summary>
    public AppResult Finish(int timeoutSeconds)
    {
        using var p = _process;
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            TempFolder.Delete(Folder);
            throw new TimeoutException($"quib-vizev did not finish in {timeoutSeconds} s; stderr so far: {_stderr.Result}");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, _stdout.Result, _stderr.Result, Folder);
    }

    /// <summary>Ends a run the test gives up on (it failed before the run's own end).</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        TempFolder.Delete(Folder);
    }
}

/// <summary>A decoded screenshot.</summary>
public sealed class Picture
{
    private readonly ImageResult _image;

    public Picture(string file)
    {
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        _image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * _image.Width + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
