using System.CommandLine;
using Microsoft.Extensions.Configuration;
using Quib.Engine;
using Quib.Engine.Desktop;
using Quib.Engine.Desktop.Text;
using Quib.Platform.Folders;

namespace Quib.App;

public static class Program
{
#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    /// <summary>Exit code for wrong options, a bad script line or an unusable folder.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        SessionBus.KeepFromAutolaunching();
        Quib.Engine.Desktop.SoftwareRasterizer.LimitThreads();
        StartupTrace.Mark("runtime");
        StartupWarmup.Begin();
        // Work the game needs whatever the options say starts now, beside the parsing of the options:
        // the settings file, and on Linux the display's video system (see EarlyDisplay).
        var settingsFile = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var settingsRead = Task.Run(() => (File: ReadSettingsFile(settingsFile, out var problem), Problem: problem));
        var displayQuery = EarlyDisplay.Begin(args);
        // A plain start skips building the full parser; anything else is read by it (see QuickOptions).
        var given = QuickOptions.Read(args);
        if (given == null)
        {
            int done = ReadWithParser(args, displayQuery, out given);
            if (given == null) return done;
        }

        StartupTrace.Mark("options");
        var (file, fileProblem) = settingsRead.GetAwaiter().GetResult();
        if (file == null)
        {
            Console.Error.WriteLine($"quib-vizev: the settings file '{settingsFile}' cannot be used: {fileProblem}");
            return Refused(UsageError, displayQuery, $"The settings file '{settingsFile}' cannot be used: {fileProblem}");
        }
        var config = new ConfigurationBuilder()
            .AddConfiguration(file)
            .AddEnvironmentVariables("QUIB_")
            .AddInMemoryCollection(given)
            .Build();

        var errors = new List<string>();
        var sources = new SettingSources(given, Environment.GetEnvironmentVariable, file);
        var settings = AppSettings.From(sources, config, errors);
        if (AppScene.GameServicesUrl(config, out var servicesProblem) == null && servicesProblem != null) errors.Add(servicesProblem);
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine("quib-vizev: " + e);
            return Refused(UsageError, displayQuery, string.Join("\n", errors));
        }
        StartupTrace.Mark("config");
        return Run(settings, displayQuery);
    }

    /// <summary>
    /// Reads <paramref name="args"/> with the full parser: the settings of a run of the game, or null
    /// and the exit code of what the line asked for instead (a wrong line, help, the version, a
    /// subcommand). A method of its own, so a plain start never loads System.CommandLine at all.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int ReadWithParser(string[] args, Task<DisplayInfo>? displayQuery, out Dictionary<string, string?>? given)
    {
        var (parsed, settings) = ParseFully(args);
        given = settings;
        if (parsed.Errors.Count > 0)
        {
            given = null;
            foreach (var e in parsed.Errors) Console.Error.WriteLine("quib-vizev: " + e.Message);
            Console.Error.WriteLine("Try 'quib-vizev --help'.");
            return Refused(UsageError, displayQuery, string.Join("\n", parsed.Errors.Select(e => e.Message)));
        }
        // --help, --version and the subcommands print or run and end here.
        return given == null ? parsed.Invoke() : 0;
    }

    /// <summary>
    /// The command line read by the full parser, with the settings it gives when it is a run of the
    /// game itself (no error, no help or version, no subcommand); otherwise <c>Given</c> is null and
    /// invoking <c>Parsed</c> does what the line asks.
    /// </summary>
    internal static (ParseResult Parsed, Dictionary<string, string?>? Given) ParseFully(string[] args)
    {
        var screen = new Option<string>("--screen") { Description = "Device screen in physical pixels, WIDTHxHEIGHT (default: a 9:16 portrait screen fitting the display)" };
        var dpi = new Option<string>("--dpi") { Description = "Dots per inch of the device screen (default: the display's, else 96)" };
        var safeArea = new Option<string>("--safe-area") { Description = "Safe area x,y,w,h in physical pixels, origin at the bottom-left (default: the whole screen)" };
        var dataDir = new Option<string>("--data-dir") { Description = $"Folder for saved state (default: {AppFolders.DataFolder()})" };
        var cacheDir = new Option<string>("--cache-dir") { Description = $"Folder for downloaded pictures (default: {AppFolders.CacheFolder()})" };
        var seed = new Option<string>("--seed") { Description = "Seed of the random generator, for reproducible sessions" };
        var mute = new Option<bool>("--mute") { Description = "Play no sound" };
        var script = new Option<string>("--script") { Description = "Run an automation script (press, tap, key, wait, screenshot, dump, quit; one a line)" };
        var demo = new Option<bool>("--demo") { Description = "Show the widget demo scene instead of the game" };
        var resources = new Option<string>("--resources") { Description = "Resources folder (default: 'resources' beside the program or in a parent folder)" };
        var servicesUrl = new Option<string>("--game-services-url") { Description = "The game-services server shared by every player, http or https (default: none, the scores stay on this computer)" };
        var root = new RootCommand("Quib VIZEV, a slot machine played for credits. Settings also come from environment variables, QUIB_ and the option's name in capitals (QUIB_SCREEN, QUIB_SAFE_AREA, QUIB_DATA_DIR …; the Game section as QUIB_GAME__REVIEWURL and so on), and from appsettings.json beside the program (Screen, SafeArea, DataDir …); the command line wins over the environment, which wins over the file.")
        {
            screen, dpi, safeArea, dataDir, cacheDir, seed, mute, script, resources, demo, servicesUrl,
        };
        var notify = Reminders.CreateCommand();
        root.Subcommands.Add(notify);
        var par = ParCommand.Create();
        root.Subcommands.Add(par);
        // The version a player reads is the game's own, the one the info view shows and the package carries.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        // The game itself runs without a subcommand (an action here keeps one from being required).
        root.SetAction(static _ => 0);

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0 || IsHelpOrVersion(args) || parsed.CommandResult.Command == notify || parsed.CommandResult.Command == par)
            return (parsed, null);

        var given = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        void Put(string key, string? value)
        {
            if (value != null) given[key] = value;
        }
        Put("Screen", parsed.GetValue(screen));
        Put("Dpi", parsed.GetValue(dpi));
        Put("SafeArea", parsed.GetValue(safeArea));
        Put("DataDir", parsed.GetValue(dataDir));
        Put("CacheDir", parsed.GetValue(cacheDir));
        Put("Seed", parsed.GetValue(seed));
        if (parsed.GetValue(mute)) given["Mute"] = "true";
        if (parsed.GetValue(demo)) given["Demo"] = "true";
        Put("Script", parsed.GetValue(script));
        Put("Resources", parsed.GetValue(resources));
        Put("GameServices:Url", parsed.GetValue(servicesUrl));
        return (parsed, given);
    }

    /// <summary>
    /// The settings in <paramref name="path"/> (none when it is missing), or null with the reason: read
    /// capped and only as a regular file, so the settings file is never a reason to run out of memory.
    /// </summary>
    public static IConfiguration? ReadSettingsFile(string path, out string? problem)
    {
        var json = UserFile.Read(path, UserFile.MaxSettingsBytes, out problem);
        if (problem != null) return null;
        try
        {
            var builder = new ConfigurationBuilder();
            if (json != null) builder.AddJsonStream(new MemoryStream(json));
            return builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>What "--version" prints: the program's name and the game's version, as a package tool expects.</summary>
    public static string VersionLine => "quib-vizev " + Quib.Game.Game.PROJECT_VERSION;

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionLine);
            return 0;
        }
    }

    private static bool IsHelpOrVersion(string[] args) =>
        args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "/h" or "--version");

    private static int Run(AppSettings settings, Task<DisplayInfo>? displayQuery)
    {
        // Diagnostic lines are for debug builds; a release build prints warnings and errors only.
        var log = new ConsoleLog { ShowDebug = DebugBuild };

        List<ScriptCommand>? commands = null;
        if (settings.Script != null)
        {
            try
            {
                var bytes = UserFile.Read(settings.Script, UserFile.MaxScriptBytes, out var problem);
                if (bytes == null)
                {
                    Console.Error.WriteLine($"quib-vizev: the script '{settings.Script}' cannot be read: {problem ?? "no such file"}");
                    return Refused(UsageError, displayQuery, $"The script '{settings.Script}' cannot be read: {problem ?? "no such file"}");
                }
                commands = ScriptRunner.Parse(ScriptRunner.Lines(bytes));
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"quib-vizev: {settings.Script}: {e.Message}");
                return Refused(UsageError, displayQuery, $"{settings.Script}: {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"quib-vizev: the script '{settings.Script}' cannot be read: {e.Message}");
                return Refused(UsageError, displayQuery, $"The script '{settings.Script}' cannot be read: {e.Message}");
            }
        }

        var dataDir = settings.DataDir ?? AppFolders.DataFolder();
        // A name whose bytes are not UTF-8 reaches the program with U+FFFD in their place: that is another
        // folder than the one meant, and making it would start the player afresh without a word.
        if (dataDir.Contains('\uFFFD', StringComparison.Ordinal) && !Directory.Exists(dataDir))
        {
            var problem = $"the data folder '{dataDir}' has a name that is not valid UTF-8 (\uFFFD stands where its bytes cannot be read), so the game cannot find it; name a folder whose name is UTF-8";
            Console.Error.WriteLine("quib-vizev: " + problem);
            return Refused(UsageError, displayQuery, Sentence(problem));
        }
        if (!AppFolders.TryEnsure(dataDir, out var folderError))
        {
            var problem = $"the data folder '{dataDir}' cannot be used: {FolderProblem(dataDir, folderError)}";
            Console.Error.WriteLine("quib-vizev: " + problem);
            return Refused(UsageError, displayQuery, Sentence(problem));
        }
        settings = With(settings, dataDir);

        // Without a display SDL would draw off-screen for ever, holding the data folder's lock;
        // refuse before anything is opened. The environment tells at once; the video driver tells the rest.
        if (DisplayInfo.NoDisplayInEnvironment() is { } noDisplay) return NoDisplay(noDisplay);

        // The sound device opens on a worker while the fonts and the display are looked up. What it has
        // to say waits until the game goes on, so a refusal below stays the one line it is.
        var audioLog = new HeldLog();
        var audioOpening = Task.Run(() => OpenAlAudioDevice.Create(audioLog, settings.Mute));
        int Refuse(int code)
        {
            (audioOpening.GetAwaiter().GetResult() as IDisposable)?.Dispose();
            return code;
        }
        // Image files start decoding on worker threads as the scene asks for them.
        var prefetch = TexturePrefetch.WatchNewTextures();
        var fontResolver = new FontConfigResolver();
        var loader = new ResourceLoader(settings.Resources ?? ResourceLoader.LocateRoot(), fontResolver);
        // The game's own face is in the resources; the system's bold sans is asked for only when it is not.
        if (!File.Exists(loader.FullPath(DemoScene.TextFont + ".ttf")) && !File.Exists(loader.FullPath(ResourceLoader.TextFace + ".ttf"))
            && fontResolver.ResolveBoldSans() == null)
        {
            var problem = $"no text font found: {ResourceLoader.TextFace}.ttf is missing from {loader.Root}, and no bold sans face is installed (fonts-dejavu-core)";
            Console.Error.WriteLine("quib-vizev: " + problem);
            return Refuse(Refused(1, displayQuery, Sentence(problem)));
        }

        StartupTrace.Mark("fonts");
        var display = displayQuery?.GetAwaiter().GetResult() ?? DisplayInfo.Query();
        if (display.NoDisplayReason is { } why) return Refuse(NoDisplay(why));
        var screen = ChooseScreen(settings, display);
        // A safe area given without a screen size is checked against the screen the display chose.
        if (settings.ScreenWidth <= 0 && AppSettings.ScreenProblem(screen.Width, screen.Height, settings.SafeArea, "the display's screen", "", settings.SafeAreaFrom, FormatRect(settings.SafeArea)) is { } screenProblem)
        {
            Console.Error.WriteLine("quib-vizev: " + screenProblem);
            return Refuse(Refused(UsageError, displayQuery, Sentence(screenProblem)));
        }
        var (windowW, windowH) = WindowSize(screen.Width, screen.Height, display);
        SoftwareRasterizer.FitThreads(screen.Width, screen.Height);

        StartupTrace.Mark("display");
        // No refusal comes after this point: the sound device's words are passed on as soon as it is
        // open, and the scene is made while it still opens (see OpeningAudioDevice).
        audioOpening.ContinueWith(_ => audioLog.ReplayTo(log), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var audio = new OpeningAudioDevice(audioOpening);
        var scene = new Scene(new SceneOptions
        {
            Screen = screen,
            Audio = audio,
            Log = log,
            // A seeded run uses the engine's own generator, the same on every machine; an unseeded one the system's.
            Random = settings.Seed is int seed ? new XoshiroRandom(unchecked((ulong)seed)) : new SeededRandom(),
        });
        // The art's density is chosen before the scene is built, for the pixels a canvas unit the
        // machine will be drawn at, so its sprites are made on those pages from the start and no page
        // of another density is ever decoded (the window fits it again once it is made).
        if (!settings.Demo) loader.FitDensity(1f / Quib.Game.Game.CanvasScaleFor(screen));
        scene.AddService(loader);
        scene.AddService(new DataFolder(dataDir));
        scene.Time.TargetFrameRate = 60;

        // The scene is built on a worker while the window and its graphics device are made; the first
        // frame waits for it. Nothing it builds depends on the thread it is built on.
        var building = Task.Run(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var built = AppScene.Build(scene, settings);
            StartupTrace.Span("scene build", start);
            // The first frame waits for the build, and so for the sound device too.
            audio.WaitUntilOpen();
            return built;
        });
        var runner = commands != null ? new ScriptRunner(commands, log) : null;
        try
        {
            DesktopHost.Run(scene, new DesktopOptions
            {
                WindowWidth = windowW,
                WindowHeight = windowH,
                FixedFrameTime = runner != null,
                // Tests of the redraw compare every frame drawn in part with a whole redraw.
                CheckRedraws = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DesktopHost.CheckRedrawsVariable)),
                Prefetch = prefetch,
                Building = building,
                OnFrame = runner != null ? runner.OnFrame : null,
                // Keys and the quit only come once the build is done: the host waits for it before the first frame.
                OnKey = key => Built(building)?.Key?.Invoke(key),
                OnQuit = () => Built(building)?.Quit?.Invoke(),
            });
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or Quib.Platform.PrefStoreException
                                  && !building.IsCompletedSuccessfully)
        {
            Console.Error.WriteLine($"quib-vizev: the game cannot start: {e.Message}");
            audio.Dispose();
            return Refused(1, displayQuery, $"The game cannot start: {e.Message}");
        }
        var hooks = building.Result;
        audio.Dispose();
        if (hooks.ExitCode != 0) return hooks.ExitCode;
        return runner?.ExitCode ?? 0;
    }

    private static AppHooks? Built(Task<AppHooks> building) => building.IsCompletedSuccessfully ? building.Result : null;

    private static string FormatRect(Rect? r) => r is { } v ? FormattableString.Invariant($"{v.X},{v.Y},{v.Width},{v.Height}") : "";

    /// <summary>
    /// What is really wrong with a data folder that cannot be used. The system's own words for a folder
    /// that cannot be made are often about some file ("Could not find file"); this says which part of
    /// the path is in the way.
    /// </summary>
    public static string FolderProblem(string folder, string? error)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full)) return "it is a file, not a folder";
            if (!Directory.Exists(full))
            {
                var parent = Path.GetDirectoryName(full);
                while (parent != null && !Directory.Exists(parent))
                {
                    if (File.Exists(parent)) return $"'{parent}' is a file, so no folder can be made inside it";
                    parent = Path.GetDirectoryName(parent);
                }
                // The system tends to name some file here ("Could not find file"); the folder is what cannot be made.
                if (parent != null) return $"no folder can be made in '{parent}'";
            }
            return $"it cannot be written to ({error})";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return error ?? e.Message;
        }
    }

    /// <summary>The title of the box a refusal is shown in.</summary>
    public const string RefusalTitle = "Quib VIZEV cannot start";

    /// <summary>
    /// A refusal before the window opens, already written to the terminal, is shown in a desktop message
    /// box too, for a player who started the game from the desktop and has no terminal to read (see
    /// <see cref="DesktopMessageBox.Wanted"/>). Never without a display; the display's own start, which
    /// may still be running on a worker, is waited for first, so SDL is never used from two threads at once.
    /// Returns <paramref name="code"/> once the player has closed the box.
    /// </summary>
    private static int Refused(int code, Task<DisplayInfo>? displayQuery, string message)
    {
        if (DisplayInfo.NoDisplayInEnvironment() != null || !DesktopMessageBox.Wanted()) return code;
        if (displayQuery != null && displayQuery.GetAwaiter().GetResult().NoDisplayReason != null) return code;
        DesktopMessageBox.ShowError(RefusalTitle, message);
        return code;
    }

    /// <summary>A terminal line's words as a sentence for a box: its first letter a capital.</summary>
    private static string Sentence(string line) => line.Length > 0 ? char.ToUpperInvariant(line[0]) + line[1..] : line;

    /// <summary>Exit code when no window a player could see can be opened.</summary>
    public const int NoDisplayError = 1;

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"quib-vizev: no display to show the game on: {why}; run it in a desktop session (or set DISPLAY)");
        return NoDisplayError;
    }

    private static AppSettings With(AppSettings s, string dataDir) => new()
    {
        ScreenWidth = s.ScreenWidth,
        ScreenHeight = s.ScreenHeight,
        Dpi = s.Dpi,
        SafeArea = s.SafeArea,
        SafeAreaFrom = s.SafeAreaFrom,
        DataDir = dataDir,
        CacheDir = s.CacheDir,
        Seed = s.Seed,
        Mute = s.Mute,
        Demo = s.Demo,
        Script = s.Script,
        Resources = s.Resources,
        Configuration = s.Configuration,
    };

    /// <summary>The device screen: the one asked for, else a 9:16 portrait screen 90 % of the display's usable height.</summary>
    public static ScreenInfo ChooseScreen(AppSettings s, DisplayInfo display)
    {
        int w = s.ScreenWidth, h = s.ScreenHeight;
        if (w <= 0 || h <= 0)
        {
            h = Math.Max(160, (int)(display.UsableHeight * 0.9f)) & ~1;
            w = Math.Max(90, (int)MathF.Round(h * 9f / 16f)) & ~1;
        }
        float dpi = s.Dpi > 0 ? s.Dpi : display.Dpi > 0 ? display.Dpi : 96f;
        var safe = s.SafeArea ?? new Rect(0, 0, w, h);
        return new ScreenInfo(w, h, safe, dpi);
    }

    /// <summary>The window's first size: the device screen, shrunk to fit 90 % of the usable display height.</summary>
    public static (int Width, int Height) WindowSize(int screenW, int screenH, DisplayInfo display)
    {
        float maxH = display.UsableHeight * 0.9f, maxW = display.UsableWidth * 0.9f;
        float k = MathF.Min(1f, MathF.Min(maxH / screenH, maxW / screenW));
        return (Math.Max(1, (int)(screenW * k)), Math.Max(1, (int)(screenH * k)));
    }

    /// <summary>
    /// A log that keeps its lines until <see cref="ReplayTo"/> passes them on, in order; from then on
    /// it writes straight to that log (the sound device keeps it for the rest of the run).
    /// </summary>
    private sealed class HeldLog : ILog
    {
        private readonly List<(int Level, string Message)> _held = new();
        private ILog? _target;

        public void Debug(string message) => Write(0, message);
        public void Warning(string message) => Write(1, message);
        public void Error(string message) => Write(2, message);

        private void Write(int level, string message)
        {
            ILog? target;
            lock (_held)
            {
                target = _target;
                if (target == null)
                {
                    _held.Add((level, message));
                    return;
                }
            }
            Send(target, level, message);
        }

        public void ReplayTo(ILog log)
        {
            lock (_held)
            {
                foreach (var (level, message) in _held) Send(log, level, message);
                _held.Clear();
                _target = log;
            }
        }

        private static void Send(ILog log, int level, string message)
        {
            if (level == 0) log.Debug(message);
            else if (level == 1) log.Warning(message);
            else log.Error(message);
        }
    }
}
