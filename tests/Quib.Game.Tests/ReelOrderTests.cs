using Quib.Engine;
using Quib.Platform;
using Xunit.Abstractions;

namespace Quib.Game.Tests;

/// <summary>
/// Watches the three reels in every fixed step, after they have moved: the step in which each one
/// comes to rest, and any cell that moves up once its reel has stopped winding back.
/// </summary>
internal sealed class ReelWatch : Component, IFixedStep
{
    private readonly List<float[]> _last = new();
    private readonly List<float[]> _now = new();
    private readonly bool[] _wasSpinning = new bool[3];
    private readonly bool[] _windingDone = new bool[3];

    public List<Reel> Reels { get; set; } = new();
    public long Step { get; private set; }

    /// <summary>The steps in which the reels came to rest, in the order they did.</summary>
    public List<(int Reel, long Step)> Rests { get; } = new();

    /// <summary>Upward moves of a cell after the wind-back: reel, step, how far.</summary>
    public List<(int Reel, long Step, float Up)> BackwardMoves { get; } = new();

    public void Clear()
    {
        Rests.Clear();
        BackwardMoves.Clear();
    }

    void IFixedStep.FixedUpdate()
    {
        Step++;
        for (int r = 0; r < Reels.Count; r++)
        {
            var reel = Reels[r];
            if (_last.Count <= r)
            {
                _last.Add(new float[reel.Node.ChildCount]);
                _now.Add(new float[reel.Node.ChildCount]);
                Heights(reel, _last[r]);
            }
            var before = _last[r];
            var now = _now[r];
            Heights(reel, now);
            if (reel.isSpinning && !_wasSpinning[r]) _windingDone[r] = false;
            if (reel.isSpinning && reel.speed > 0) _windingDone[r] = true;
            if (_wasSpinning[r] && _windingDone[r])
            {
                // A recycled cell goes from the bottom to the top of the stack, far more than a cell.
                for (int k = 0; k < now.Length; k++)
                {
                    float up = now[k] - before[k];
                    if (up > 0.001f && up < 1000f) BackwardMoves.Add((r, Step, up));
                }
            }
            if (_wasSpinning[r] && !reel.isSpinning) Rests.Add((r, Step));
            _wasSpinning[r] = reel.isSpinning;
            _last[r] = now;
            _now[r] = before;
        }
    }

    // Heights by cell node, in the reel's original cell order, so a recycle does not shuffle them.
    private static void Heights(Reel reel, float[] into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = reel.Node.GetChild(i).LocalPosition.Y;
    }
}

/// <summary>
/// The reels come to rest strictly left to right and never jump backwards, on the stops and with
/// the payout decided when the spin began.
/// </summary>
public class ReelOrderTests
{
    private const int N = 38;
    private readonly ITestOutputHelper _out;

    public ReelOrderTests(ITestOutputHelper output) => _out = output;

    private static (GameHarness H, ReelWatch Watch) Machine(int seed, long credit, string reels = "0|0|0")
    {
        var store = new MemoryPrefStore();
        store.SetLong("Credit", credit);
        store.SetString("Reel", reels);
        var h = new GameHarness(store: store, seed: seed).Start();
        // Added after the reels, so it ticks after them in every fixed step.
        var watch = h.Scene.CreateRoot("Reel Watch").AddComponent<ReelWatch>();
        watch.Reels = h.Game.reelReels;
        h.Host.Frames(1);
        return (h, watch);
    }

    /// <summary>What is wrong with the spin just played, or an empty list.</summary>
    private static List<string> Faults(GameHarness h, ReelWatch watch, long creditBefore)
    {
        var faults = new List<string>();
        var g = h.Game;
        var order = watch.Rests.Select(r => r.Reel).ToArray();
        if (!order.SequenceEqual(new[] { 0, 1, 2 })) faults.Add($"rest order {string.Join(",", order)}");
        else if (!(watch.Rests[0].Step < watch.Rests[1].Step && watch.Rests[1].Step < watch.Rests[2].Step))
            faults.Add($"rest steps {string.Join(",", watch.Rests.Select(r => r.Step))} are not strictly rising");
        foreach (var (reel, step, up) in watch.BackwardMoves.DistinctBy(m => m.Reel)) faults.Add($"reel {reel} moved up {up:0.0} at step {step}");
        for (int r = 0; r < 3; r++)
        {
            var reel = g.reelReels[r];
            if (reel._items[2].index != g.Play.ReelIndex[r]) faults.Add($"reel {r} rests on {reel._items[2].index}, not the decided {g.Play.ReelIndex[r]}");
            for (int k = 0; k < N; k++)
                if (reel._items[k].Node.LocalPosition.Y != (k - 2) * Reel.ITEM_HEIGHT) { faults.Add($"reel {r} slot {k} is not at its resting height"); break; }
        }
        if (g.Play.Credit != creditBefore - g.Play.Bet + g.Play.Win) faults.Add($"balance {g.Play.Credit} is not {creditBefore} - {g.Play.Bet} + {g.Play.Win}");
        return faults;
    }

    // Spins from reels at 0|0|0 whose stops once came to rest out of order or snapped back up.
    [Theory]
    [InlineData("an ordinary spin", new[] { 1, 1, 1 }, new[] { 20, 5, 5 })]
    [InlineData("the third reel's stop came due as its cell passed, before the second reel rested", new[] { 31, 28, 22 }, new[] { 24, 7, 5 })]
    [InlineData("the third reel's cell had just left the payline, before the second reel rested", new[] { 13, 12, 5 }, new[] { 25, 7, 5 })]
    [InlineData("the second reel's cell had left the payline, before the first reel rested", new[] { 7, 1, 11 }, new[] { 24, 5, 6 })]
    [InlineData("the first reel's cell had left the payline by 49 units", new[] { 6, 8, 32 }, new[] { 20, 6, 7 })]
    [InlineData("the second reel's cell had all but left the payline", new[] { 35, 32, 18 }, new[] { 23, 7, 6 })]
    public void A_spin_rests_left_to_right_without_moving_back(string situation, int[] stops, int[] timing)
    {
        var (h, watch) = Machine(1, 400);
        long before = h.Game.Play.Credit;
        SpinScript.Queue(h, stops, timing: timing);
        h.Host.Press(SpinScript.Buttons + "Spin");
        watch.Clear();
        h.RunUntilIdle();

        Assert.Equal(0, h.Dice.Pending);
        Assert.Equal(stops, h.Game.Play.ReelIndex);
        var faults = Faults(h, watch, before);
        Assert.True(faults.Count == 0, $"{situation}: {string.Join("; ", faults)}");
    }

    [Fact]
    public void Over_a_thousand_seeded_spins_the_reels_rest_left_to_right_on_the_decided_stops()
    {
        const int seeds = 34, spinsPerSeed = 30;
        var problems = new List<string>();
        int spins = 0;
        long digest = 17;
        var lastRests = new List<long>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            // Balances on both sides of the streak rules' thresholds.
            var (h, watch) = Machine(seed, seed % 3 == 0 ? 6000 : 400);
            for (int s = 0; s < spinsPerSeed; s++)
            {
                long before = h.Game.Play.Credit;
                h.Host.Press(SpinScript.Buttons + "Spin");
                Assert.True(h.Game.isSpinning, $"seed {seed} spin {s}: the spin did not start");
                watch.Clear();
                long pressed = watch.Step;
                h.RunUntilIdle();
                spins++;
                var faults = Faults(h, watch, before);
                if (faults.Count > 0) problems.Add($"seed {seed} spin {s + 1}: {string.Join("; ", faults)}");
                foreach (var i in h.Game.Play.ReelIndex) digest = digest * 31 + i;
                digest = digest * 31 + h.Game.Play.Win;
                if (watch.Rests.Count == 3) lastRests.Add(watch.Rests.Max(r => r.Step) - pressed);
            }
        }
        _out.WriteLine($"{spins} spins, stops and wins digest {digest}; last reel at rest {lastRests.Average() * 0.005:0.000} s after the press on average " +
                       $"({lastRests.Min() * 0.005:0.000} to {lastRests.Max() * 0.005:0.000} s); {problems.Count} spins with faults");
        foreach (var p in problems.Take(20)) _out.WriteLine(p);
        Assert.True(spins >= 1000);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }
}
