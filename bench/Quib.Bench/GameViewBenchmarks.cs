using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Platform;
using Quib.Game;

namespace Quib.Bench;

/// <summary>
/// One frame of the machine in the headless host: at rest, and with all three reels turning at top
/// speed (spun with no stop). Both should allocate nothing once warmed up.
/// </summary>
[MemoryDiagnoser]
public class GameViewBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost _idle = null!;
    private HeadlessHost _spinning = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = Build(out _);
        _idle.Frames(120);

        _spinning = Build(out var game);
        foreach (var reel in game.reelReels) reel.spinReel(0);
        // Wind back, run up to top speed and recycle a few hundred cells.
        _spinning.Frames(600);
        foreach (var reel in game.reelReels)
            if (!reel.isSpinning || reel.speed != Reel.TOP_SPEED)
                throw new InvalidOperationException("the reels did not reach top speed");
    }

    private static HeadlessHost Build(out Game.Game game)
    {
        var host = new HeadlessHost(ScreenInfo.Full(640, 1136, 160), new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        var context = new GameContext
        {
            Prefs = new MemoryPrefStore(),
            Resources = host.Resources,
            Clips = GameClips.Load(host.Resources),
        };
        game = GameScene.Build(host.Scene, context);
        host.Frames(1);
        return host;
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _idle.Frame(FrameTime);

    [Benchmark]
    public void SpinningFrame() => _spinning.Frame(FrameTime);
}
