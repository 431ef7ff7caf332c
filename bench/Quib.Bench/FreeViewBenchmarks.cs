using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game;
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Bench;

/// <summary>
/// The free-credits view open over the machine with all three bonus rows counting down. A frame
/// inside one second of the clock should allocate nothing; a second of frames (60 at 60 per
/// second) pays only for the one refresh of the three countdown texts.
/// </summary>
[MemoryDiagnoser]
public class FreeViewBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private static readonly DateTime Start = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    private HeadlessHost _host = null!;
    private Game.Game _game = null!;
    private DateTime _inSecond;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ScreenInfo.Full(640, 1136, 160), Start);
        var prefs = new MemoryPrefStore();
        // Far clocks, so the rows keep counting however long the benchmark runs.
        prefs.SetString("hourly", SavedText.FormatDateTime(Start.AddDays(300)));
        prefs.SetString("daily", SavedText.FormatDateTime(Start.AddDays(400)));
        prefs.SetString("video", SavedText.FormatDateTime(Start.AddDays(500)));
        _game = GameScene.Build(_host.Scene, new GameContext
        {
            Prefs = prefs,
            Resources = _host.Resources,
            Clips = GameClips.Load(_host.Resources),
        });
        _host.Frames(1);
        _host.Press("GameView/GameView/Button Box/FreeCredit");
        _host.Frames(120);
        if (!_game.isFreeView || _game.isHourly || _game.isDaily || _game.isAdTimed)
            throw new InvalidOperationException("the view is not open with three running countdowns");
        _inSecond = _host.Clock.UtcNow;
    }

    /// <summary>A frame with the clock held inside one second: no countdown text changes.</summary>
    [Benchmark(Baseline = true)]
    public void OpenViewFrame()
    {
        _host.Clock.UtcNow = _inSecond;
        _host.Scene.Frame(FrameTime);
    }

    /// <summary>One second of frames (60 of them): exactly one refresh of the three countdowns.</summary>
    [Benchmark]
    public void OpenViewSecond()
    {
        for (int i = 0; i < 60; i++) _host.Frame(FrameTime);
    }
}
