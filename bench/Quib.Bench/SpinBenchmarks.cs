using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game;
using Quib.Platform;

namespace Quib.Bench;

/// <summary>
/// A whole spin of the real game in the headless host, from the press to idle, and the store's share
/// of the frame in which the result is saved. The frames of a spin should allocate nothing; the set-up
/// prints the bytes per frame of the frames alone (the press excluded) so the figure is easy to read.
/// </summary>
[MemoryDiagnoser]
public class SpinBenchmarks
{
    private HeadlessHost _host = null!;
    private Quib.Game.Game _game = null!;
    private PrefStore _store = null!;
    private string _dir = "";

    /// <summary>
    /// "loss" stops on three blanks; "win" on three cherries (a pay-out with its count); "bigwin" on a
    /// cherry and the x100 (400 on a bet of 2: the huge win's show, its coins and count, measured until
    /// the show has gone).
    /// </summary>
    [Params("loss", "win", "bigwin")]
    public string Result { get; set; } = "loss";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quib-bench-spin-" + Guid.NewGuid().ToString("N"));
        _store = PrefStore.Open(_dir, new MemoryLog());
        _store.SetString("isSound", "False");
        // A balance no run of spins can wear down: every spin is in the same balance regime, which
        // starts no streak on a draw of 999, so the scripted dice below fit every press.
        _store.SetLong("Credit", 1_000_000_000);
        _host = new HeadlessHost();
        var context = new GameContext { Prefs = _store, Resources = _host.Resources, Clips = GameClips.Load(_host.Resources) };
        _game = GameScene.Build(_host.Scene, context);
        _host.Scene.AddEndOfFrameHook(_store.CommitFrame);
        _host.Frames(1);
        // Warm every path once, then measure the frames of one more spin by hand.
        for (int i = 0; i < 3; i++) WholeSpin();
        Press();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        var allocating = new List<string>();
        while ((_game.isSpinning || _game.WinShowing) && frames < 5000)
        {
            bool reelsTurning = Array.Exists(_game._reelStatus, s => s == 1);
            long start = GC.GetAllocatedBytesForCurrentThread();
            _host.Frames(1);
            frames++;
            long used = GC.GetAllocatedBytesForCurrentThread() - start;
            if (used > 0) allocating.Add($"frame {frames}{(reelsTurning ? " (reels turning)" : "")}: {used} B");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.Seconds(2.1f);
        Console.WriteLine($"// spin ({Result}): {frames} frames, {bytes} bytes, {(double)bytes / frames:0.0} bytes per frame (press excluded)");
        Console.WriteLine($"// allocating frames: {(allocating.Count == 0 ? "none" : string.Join("; ", allocating))}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Press()
    {
        var (stops0, stops1, stops2) = Result switch { "win" => (8, 8, 20), "bigwin" => (8, 1, 8), _ => (1, 1, 1) };
        int spin = _game.Play.SpinCount + 1;
        _host.Random.Enqueue(999, 0, stops0, 99, 0, stops1, 99, 0, stops2, 99, 20, 5, 5);
        // The review prompt's two draws for a win of 16, once past spin 30: neither shows it.
        if (Result == "win" && spin > 30) _host.Random.Enqueue(99, 99);
        // A win over 30 draws once more for the prompt.
        if (Result == "bigwin" && spin > 30) _host.Random.Enqueue(99, 99, 99);
        _game.StartSpin();
    }

    private int RunToIdle()
    {
        int frames = 0;
        while (_game.isSpinning && frames < 5000)
        {
            _host.Frames(1);
            frames++;
        }
        // The pop-up and highlights of a win outlive the spin; let them go so every spin starts alike.
        _host.Seconds(2.1f);
        return frames;
    }

    /// <summary>The press and every frame until the machine is idle again.</summary>
    [Benchmark]
    public int WholeSpin()
    {
        Press();
        return RunToIdle();
    }

    private readonly IRandom _decisionDice = new XoshiroRandom(5);

    /// <summary>
    /// The store's work of one spin: the saves of the press (balance, count, bet, stops, the win to
    /// pay) and the frame's commit, then the saves of the settle and that frame's commit.
    /// </summary>
    [Benchmark]
    public void StoreOfOneSpin()
    {
        _game.Play.StartSpin(_decisionDice);
        _store.CommitFrame();
        _game.Play.SettleSpin();
        _store.CommitFrame();
    }
}
