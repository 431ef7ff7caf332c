using System.Globalization;
using System.Text.Json;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Window.Tests;

/// <summary>One run of the real game on the real resources, with its sound recorded to a wave file.</summary>
public sealed class GameRun : IDisposable
{
    public const string SpinButton = "GameView/GameView/Button Box/Spin";
    public const string CreditLabel = "GameView/GameView/Stat Box/Credit/Win";
    public const string WinLabel = "GameView/GameView/Stat Box/Win/Win";

    private readonly TempFolder _work;

    private GameRun(TempFolder work, AppResult result, string dataDir, string wavePath, string openAlLog)
    {
        _work = work;
        Result = result;
        DataDir = dataDir;
        WavePath = wavePath;
        OpenAlLog = openAlLog;
    }

    public AppResult Result { get; }
    public string DataDir { get; }
    public string WavePath { get; }
    public string OpenAlLog { get; }

    /// <summary>
    /// Runs the game with <paramref name="seed"/> on a 640 × 1136, 160 dpi screen, OpenAL Soft writing
    /// everything it plays to a wave file. File names in <paramref name="script"/> may use {dir}.
    /// <paramref name="environment"/> adds to or replaces the variables set here (the ad settings, say).
    /// </summary>
    public static GameRun Start(XDisplay display, int seed, IEnumerable<string> script, IReadOnlyDictionary<string, string>? environment = null)
    {
        var folder = new TempFolder("quib-game-");
        var work = folder.Path;
        var dataDir = Path.Combine(work, "data");
        var wav = Path.Combine(work, "sound.wav");
        var conf = Path.Combine(work, "alsoft.conf");
        var alLog = Path.Combine(work, "openal.log");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var env = new Dictionary<string, string>
        {
            ["ALSOFT_CONF"] = conf,
            ["ALSOFT_LOGLEVEL"] = "2",
            ["ALSOFT_LOGFILE"] = alLog,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) env[name] = value;
        string[] args =
        [
            "--data-dir", dataDir, "--screen", "640x1136", "--dpi", "160",
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
        ];
        AppResult result;
        try
        {
            result = App.Run(display.Name, script, args, env, standardArgs: false, timeoutSeconds: 60);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
        var run = SharedRuns.Keep(new GameRun(folder, result, dataDir, wav, alLog));
        Assert.True(result.ExitCode == 0, $"seed {seed}: exit {result.ExitCode}: {result.Stderr}");
        return run;
    }

    public void Dispose()
    {
        Result.Dispose();
        _work.Dispose();
    }

    /// <summary>The saved state, read once the app has gone (a running app holds the folder's lock).</summary>
    public Saved ReadSaved()
    {
        var log = new MemoryLog();
        using var store = PrefStore.Open(DataDir, log);
        return new Saved(
            store.GetLong("Credit", 300),
            store.GetLong("WinAll", 0),
            store.GetInt("SpinCount", 0),
            store.GetString("Reel", "0|0|0"));
    }

    /// <summary>The recorded sound; fails with OpenAL's own log when the wave writer left nothing.</summary>
    public WaveSamples ReadRecording()
    {
        if (!File.Exists(WavePath) || new FileInfo(WavePath).Length <= 44)
        {
            var alLog = File.Exists(OpenAlLog) ? File.ReadAllText(OpenAlLog) : "(OpenAL Soft wrote no log)";
            Assert.Fail($"OpenAL Soft's wave writer left no recording at {WavePath} " +
                        $"(is libopenal from OpenAL Soft, with its wave backend, the library in use?).\n" +
                        $"App stderr:\n{Result.Stderr}\nOpenAL log:\n{alLog}");
        }
        var wave = WaveSamples.Read(WavePath);
        Assert.True(wave.Seconds > 1, $"the recording at {WavePath} holds only {wave.Seconds:0.000} s");
        return wave;
    }
}

public sealed record Saved(long Credit, long WinAll, int SpinCount, string Reel)
{
    public int[] ReelIndexes => Reel.Split('|').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}

/// <summary>The runs the game tests look at, each made once per test process.</summary>
public static class GameRuns
{
    // Seeds chosen by running a spin with seeds 1 to 8 and reading the win label of the dump:
    // seed 1 loses its first spin (credits 300 → 298); seed 2 is the first that wins (2 credits, 298 → 300).
    // Seeded runs use the engine's xoshiro256** generator, so these hold on every machine.
    public const int LosingSeed = 1;
    public const int WinningSeed = 2;

    private static readonly object Gate = new();
    private static GameRun? _losing, _winning, _spaceBar;

    /// <summary>
    /// A losing spin by the Spin button, with screenshots before the press, 0.5 s after it, 7 s after
    /// it and a quarter second later, with dumps of the spinning and the final tree.
    /// </summary>
    public static GameRun Losing(XDisplay display)
    {
        lock (Gate)
            return _losing ??= GameRun.Start(display, LosingSeed,
            [
                "wait 30f",
                "screenshot {dir}/idle.png",
                $"press {GameRun.SpinButton}",
                "wait 0.5s",
                "screenshot {dir}/spinning.png",
                "dump {dir}/spinning.json",
                "wait 7s",
                "screenshot {dir}/settled.png",
                "wait 15f",
                "screenshot {dir}/settled-later.png",
                "dump {dir}/end.json",
                "quit",
            ]);
    }

    /// <summary>A winning spin by the Spin button, a screenshot once the count is over, then a dump.</summary>
    public static GameRun Winning(XDisplay display)
    {
        lock (Gate)
            return _winning ??= GameRun.Start(display, WinningSeed,
            [
                "wait 30f",
                $"press {GameRun.SpinButton}",
                "wait 7s",
                "screenshot {dir}/settled.png",
                "dump {dir}/end.json",
                "quit",
            ]);
    }

    /// <summary>The losing seed's spin again, started by the space bar instead of the button.</summary>
    public static GameRun SpaceBar(XDisplay display)
    {
        lock (Gate)
            return _spaceBar ??= GameRun.Start(display, LosingSeed,
            [
                "wait 30f",
                "key space",
                "wait 7s",
                "dump {dir}/end.json",
                "quit",
            ]);
    }
}

/// <summary>A node of a scene dump.</summary>
public sealed record DumpNode(string Name, string Path, float X, float Y, float Width, float Height, float LocalX, float LocalY, string? Text, string? Sprite, IReadOnlyList<DumpNode> Children)
{
    public bool Overlaps(float x, float y, float width, float height) =>
        X < x + width && x < X + Width && Y < y + height && y < Y + Height;
}

/// <summary>The node tree written by the script's dump command.</summary>
public sealed class SceneTree
{
    private readonly List<DumpNode> _all = new();

    public SceneTree(string file)
    {
        Assert.True(File.Exists(file), $"no dump at {file}");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Roots = doc.RootElement.GetProperty("nodes").EnumerateArray().Select(Read).ToList();
    }

    public IReadOnlyList<DumpNode> Roots { get; }

    /// <summary>Every node with this path, in drawing order (siblings may share a name).</summary>
    public IEnumerable<DumpNode> All(string path) => _all.Where(n => n.Path == path);

    public DumpNode First(string path) => All(path).FirstOrDefault() ?? throw new Xunit.Sdk.XunitException($"no node '{path}' in the dump");

    /// <summary>A counter label's number, read with the current culture's digit grouping as the game writes it.</summary>
    public long Number(string path)
    {
        var text = First(path).Text ?? throw new Xunit.Sdk.XunitException($"'{path}' has no text");
        Assert.True(long.TryParse(text, NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out long v), $"'{path}' shows '{text}', not a number");
        return v;
    }

    private DumpNode Read(JsonElement e)
    {
        // Pre-order, as the tree is drawn: the node's slot is taken before its children are read.
        int slot = _all.Count;
        _all.Add(null!);
        var rect = e.GetProperty("rect");
        var pos = e.GetProperty("position");
        var children = e.TryGetProperty("children", out var c) ? c.EnumerateArray().Select(Read).ToList() : new List<DumpNode>();
        var node = new DumpNode(
            e.GetProperty("name").GetString()!, e.GetProperty("path").GetString()!,
            rect[0].GetSingle(), rect[1].GetSingle(), rect[2].GetSingle(), rect[3].GetSingle(),
            pos[0].GetSingle(), pos[1].GetSingle(),
            e.TryGetProperty("text", out var t) ? t.GetString() : null,
            e.TryGetProperty("sprite", out var sp) ? sp.GetString() : null, children);
        _all[slot] = node;
        return node;
    }
}
