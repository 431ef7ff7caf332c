/*
 * Plays one reel of a started game through spins, stops and highlights, and checks cell heights,
 * strip indices and highlight state as frames pass. Each test builds its own Fixture, calls
 * spinReel, stopReel or RunEffect directly on a reel, then advances the harness's frames, because
 * motion and delays progress only while frames run. Slots are positions in _items, ordered from
 * the bottom up, and indices are places on the strip. At startup slot 1 stands at height 0, the
 * payline, but a reel that has come to rest has slot 2 there, so tests that need the resting
 * layout call Rest first.
 */
using System.Numerics;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// The reels of a started machine, driven one at a time. Reel 0 is used unless said: its stops
/// only set a stop on the idle reel 1, and with the other reels marked as spinning its landing only
/// clears its own status, so nothing else of the spin cycle runs.
/// </summary>
public class ReelTests
{
    /// <summary>
    /// Cells in a reel, and also the modulus of the strip indices: index 37 is followed by 0.
    /// </summary>
    private const int N = 38;

    private sealed class Fixture
    {
        /// <summary>
        /// The saved "Reel" text decides the start position: a shift of 5 is stored as "5|0|0", so
        /// reel 0 starts with index 5 on the payline and the other two with index 0.
        /// </summary>
        public Fixture(int shift = 0)
        {
            var store = new MemoryPrefStore();
            store.SetString("Reel", $"{shift}|0|0");
            H = new GameHarness(store: store).Start();
            H.Game._reelStatus = new[] { 1, 1, 1 };
        }

        public GameHarness H { get; }
        public Game Game => H.Game;
        public Reel Reel => Game.reelReels[0];

        /// <summary>Frames until the reel has started (when a stop waits for it) and rests, checking after each that the stack holds together.</summary>
        public void RunToRest(float maxSeconds = 10)
        {
            // Recycling reorders _items, so the cells are compared as a set: the order may change
            // but the members may not.
            var nodes = Reel._items.Select(i => i.Node).ToHashSet();
            int frames = 0;
            // Both conditions are needed: a stop given during the spin's start delay leaves
            // isSpinning false while _stop already holds the index.
            while (Reel.isSpinning || Reel._stop >= 0)
            {
                // Frames are taken as a sixtieth of a second, so the default limit is 600 frames;
                // a reel that misses its stop fails the test instead of looping on.
                Assert.True(frames++ < maxSeconds * 60, "the reel never came to rest");
                H.Host.Frames(1);
                AssertStackHoldsTogether(Reel);
                Assert.True(nodes.SetEquals(Reel._items.Select(i => i.Node)), "the reel's cells changed while spinning");
            }
        }

        /// <summary>Brings the reel to rest at once with the cell of slot 2 on the payline.</summary>
        public void Rest()
        {
            // The start delay lasts about three frames, so after the single frame below the stop
            // is still waiting, which the assertion confirms before RunToRest takes over. From a
            // fresh Fixture with shift 10, slot 1 holds 10 and slot 2 holds 11, so the reel rests
            // on 11.
            Reel.spinReel(0.05f);
            Reel.stopReel(0, Reel._items[2].index);
            H.Host.Frames(1);
            Assert.True(Reel._stop >= 0);
            RunToRest();
        }
    }

    /// <summary>
    /// Holds in motion as well as at rest, since it compares only neighbours: each slot is 80 units
    /// above the one below and carries the next index, wrapping from 37 to 0. The small tolerance
    /// allows for float error built up while moving.
    /// </summary>
    private static void AssertStackHoldsTogether(Reel reel)
    {
        var items = reel._items;
        Assert.Equal(N, items.Count);
        for (int k = 0; k + 1 < items.Count; k++)
        {
            float gap = items[k + 1].Node.LocalPosition.Y - items[k].Node.LocalPosition.Y;
            Assert.True(MathF.Abs(gap - 80) < 0.01f, $"slots {k} and {k + 1} are {gap} apart");
            Assert.Equal((items[k].index + 1) % N, items[k + 1].index);
        }
    }

    /// <summary>
    /// Heights are compared exactly, so a landing must snap to the grid rather than stop close to
    /// it. N is added before the remainder to keep it from going negative: for index 0, slot 0
    /// gives (0 + 0 - 2 + 38) % 38 = 36, two cells below the payline.
    /// </summary>
    private static void AssertAtRestOn(Reel reel, int index)
    {
        Assert.False(reel.isSpinning);
        Assert.Equal(-1, reel._stop);
        for (int k = 0; k < N; k++)
        {
            Assert.Equal(new Vector3(0, (k - 2) * 80f, 0), reel._items[k].Node.LocalPosition);
            Assert.Equal((index + k - 2 + N) % N, reel._items[k].index);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(37)]
    public void After_InitReel_the_payline_shows_the_shift_with_its_neighbours(int shift)
    {
        var f = new Fixture(shift);
        var items = f.Reel._items;
        var strip = f.Game.Play.Strips[0];
        // Single throws unless exactly one cell stands at that height, so a doubled or missing
        // cell fails here too.
        int IndexAt(float y) => items.Single(i => i.Node.LocalPosition.Y == y).index;

        Assert.Equal(shift, IndexAt(0));
        Assert.Equal((shift + N - 1) % N, IndexAt(-80));
        Assert.Equal((shift + 1) % N, IndexAt(80));
        Assert.False(f.Reel.isSpinning);
        for (int k = 0; k < N; k++)
        {
            var item = items[k];
            // Slot 1 is on the payline here, hence k - 1, where AssertAtRestOn uses k - 2.
            Assert.Equal(new Vector3(0, (k - 1) * 80f, 0), item.Node.LocalPosition);
            Assert.Equal(strip[item.index], item.type);
            Assert.Equal(new Vector3(0.95f), item.Node.LocalScale);
            Assert.Equal($"Reel_0_{item.index}", item.Node.Name);
            Assert.Same(f.Reel.Node, item.Node.Parent);
        }
        AssertStackHoldsTogether(f.Reel);
    }

    public enum StopMoment { AtTopSpeed, WhileWindingBack, BeforeTheSpinStarts }

    /// <summary>
    /// Pairs each of the three moments with all 38 indices, 114 cases, so the distance left to
    /// travel takes every value, including none and nearly a full turn.
    /// </summary>
    public static TheoryData<StopMoment, int> Stops()
    {
        var data = new TheoryData<StopMoment, int>();
        foreach (var moment in Enum.GetValues<StopMoment>())
            for (int i = 0; i < N; i++) data.Add(moment, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_reel_comes_to_rest_with_the_named_index_on_the_payline(StopMoment moment, int index)
    {
        var f = new Fixture();
        var reel = f.Reel;
        switch (moment)
        {
            case StopMoment.AtTopSpeed:
                reel.spinReel(0);
                // A second outlasts the wind-back and the acceleration, so the speed has settled
                // at its top value.
                f.H.Host.Seconds(1);
                Assert.Equal(Reel.TOP_SPEED, reel.speed);
                reel.stopReel(0, index);
                f.H.Host.Frames(1);
                break;
            case StopMoment.WhileWindingBack:
                reel.spinReel(0);
                f.H.Host.Frames(1);
                reel.stopReel(0, index);
                f.H.Host.Frames(1);
                Assert.True(reel.speed < 0, $"speed {reel.speed} is not winding back");
                break;
            case StopMoment.BeforeTheSpinStarts:
                // One frame is far shorter than the 0.3 s delay, so the stop arrives while the
                // reel is still idle and has to be kept until the spin begins.
                reel.spinReel(0.3f);
                reel.stopReel(0, index);
                f.H.Host.Frames(1);
                Assert.False(reel.isSpinning);
                break;
        }
        Assert.Equal(index, reel._stop);

        f.RunToRest();

        AssertAtRestOn(reel, index);
        // Landing cleared only this reel's status; reel 1, which was never spun, is still marked
        // as spinning.
        Assert.Equal(0, f.Game._reelStatus[0]);
        Assert.Equal(1, f.Game._reelStatus[1]);
    }

    [Fact]
    public void A_stop_on_the_index_already_in_place_rests_at_the_first_step()
    {
        var f = new Fixture(shift: 10);
        var reel = f.Reel;
        f.Rest();
        AssertAtRestOn(reel, 11);
        var before = reel._items.Select(i => i.Node.LocalPosition).ToArray();

        reel.spinReel(0.1f);
        reel.stopReel(0, 11);
        f.H.Host.Seconds(0.1f);
        // The delay has just run out: the reel counts as spinning but has not yet taken its stop.
        // At about 33 cells a second a frame covers roughly half a cell, so a rest after one more
        // frame cannot come from a full turn.
        Assert.True(reel.isSpinning);
        f.H.Host.Frames(1);

        AssertAtRestOn(reel, 11);
        Assert.Equal(before, reel._items.Select(i => i.Node.LocalPosition).ToArray());
    }

    [Fact]
    public void A_reel_with_no_stop_spins_on_at_top_speed_recycling_its_own_cells()
    {
        var f = new Fixture();
        // Nodes of the whole scene are collected, not just the reel's, so one created or dropped
        // anywhere during the spin shows up.
        var nodesBefore = AllNodes(f.H.Scene.Root);
        var firstOnLine = f.Reel._items[2].index;
        foreach (var reel in f.Game.reelReels) reel.spinReel(0);

        var seen = new HashSet<int>();
        for (int frame = 0; frame < 180; frame++)
        {
            f.H.Host.Frames(1);
            foreach (var reel in f.Game.reelReels) AssertStackHoldsTogether(reel);
            seen.Add(f.Reel._items[2].index);
        }

        Assert.All(f.Game.reelReels, r => Assert.True(r.isSpinning));
        Assert.All(f.Game.reelReels, r => Assert.Equal(Reel.TOP_SPEED, r.speed));
        // About 33 cells a second: in three seconds every index has passed the payline.
        Assert.Equal(N, seen.Count);
        Assert.NotEqual(firstOnLine, f.Reel._items[2].index);
        var nodesAfter = AllNodes(f.H.Scene.Root);
        Assert.True(nodesBefore.SetEquals(nodesAfter), "nodes were created or removed while spinning");
        Assert.DoesNotContain(nodesAfter, n => n.IsDestroyed);
    }

    [Fact]
    public void The_wind_back_lifts_the_stack_before_it_falls()
    {
        var f = new Fixture();
        // With no Rest before it, slot 1 starts at height 0, so this cell's height is directly the
        // distance the stack has risen.
        var cell = f.Reel._items[1];
        f.Reel.spinReel(0);
        f.H.Host.Frames(1);

        float highest = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            f.H.Host.Frames(1);
            highest = MathF.Max(highest, cell.Node.LocalPosition.Y);
        }

        // 22 steps from −600 towards top speed rise about 32 units.
        Assert.InRange(highest, 28f, 36f);
        Assert.True(cell.Node.LocalPosition.Y < highest, "the stack did not turn downwards");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(23)]
    [InlineData(37)]
    public void OnReelBroke_hears_the_reel_number_plus_ten_per_cell_still_to_pass(int index)
    {
        // The controller starts the next reel's stop (cells + a drawn 5) cell times later, so the
        // delay it chose tells which value it heard.
        var f = new Fixture();
        // Time is read only between frames, so frames of a sixth of a cell time keep the measured
        // delay well inside the half-cell tolerance.
        f.H.Host.FrameTime = Reel.ITEM_TIME / 6;
        var reel = f.Reel;
        var next = f.Game.reelReels[1];
        reel.spinReel(0);
        f.H.Host.Seconds(1);

        // Queued before the stop, because the number is drawn when the reel takes its stop up.
        f.H.Dice.Enqueue(5);
        reel.stopReel(0, index);
        f.H.Host.Frames(1);
        Assert.Equal(index, reel._stop);
        // Counted after the frame in which the stop was taken up, as the reel moves until then.
        // With 30 on slot 2 and index 9 wanted, (9 - 30 + 38) % 38 = 17 cells remain, and the next
        // stop is due 17 + 5 = 22 cell times later.
        int cells = (index - reel._items[2].index + N) % N;
        double brokeAt = f.H.Scene.Time.TimeSinceStart;
        // The stop comes due then, though it waits for this reel to rest before it is taken up.
        while (next._stop < 0 && !next.IsStopHeld) f.H.Host.Frames(1);
        double delay = f.H.Scene.Time.TimeSinceStart - brokeAt;

        Assert.Equal(0, f.H.Dice.Pending);
        Assert.True(Math.Abs(delay - (cells + 5) * Reel.ITEM_TIME) < Reel.ITEM_TIME / 2,
            $"the next stop came after {delay:0.000} s, expected {(cells + 5) * Reel.ITEM_TIME:0.000} s for {cells} cells");
        Assert.Equal(f.Game.Play.ReelIndex[1], next._stop);
    }

    [Fact]
    public void The_highlight_swings_the_scale_between_095_and_1_twice_a_second_and_returns_to_095()
    {
        var f = new Fixture(shift: 4);
        f.Rest();
        var item = f.Reel._items[2];
        f.Reel.RunEffect(0);
        Assert.NotNull(item.Node.Find("Effect"));

        var scales = new List<float>();
        float brightest = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            f.H.Host.Frames(1);
            var s = item.Node.LocalScale;
            Assert.Equal(s.X, s.Y);
            Assert.Equal(1f, s.Z);
            scales.Add(s.X);
            brightest = MathF.Max(brightest, item.cover!.Color.A);
        }

        Assert.InRange(scales.Min(), 0.95f - 1e-6f, 0.9505f);
        Assert.InRange(scales.Max(), 0.9995f, 1f + 1e-6f);
        // The pulse holds each value for a whole animation step: a second shows at most that many values.
        var values = scales.Where((s, i) => i == 0 || s != scales[i - 1]).ToList();
        Assert.InRange(values.Count, FrameTime.AnimationSteps, FrameTime.AnimationSteps + 1);
        int peaks = Enumerable.Range(1, values.Count - 2).Count(i => values[i] > values[i - 1] && values[i] > values[i + 1]);
        Assert.Equal(2, peaks);
        Assert.InRange(brightest, 0.499f, 0.5f + 1e-6f);

        f.Reel.StopEffect(0);

        Assert.Equal(new Vector3(0.95f, 0.95f, 0.95f), item.Node.LocalScale);
        Assert.Null(item.Node.Find("Effect"));
        Assert.False(item.isRunningEffect);
        Assert.Null(item.cover);
        // Further frames show that nothing goes on changing the scale once the highlight is
        // stopped.
        f.H.Host.Frames(10);
        Assert.Equal(new Vector3(0.95f, 0.95f, 0.95f), item.Node.LocalScale);
    }

    [Fact]
    public void RunEffect_on_a_highlighted_cell_restarts_its_highlight()
    {
        var f = new Fixture();
        f.Rest();
        var item = f.Reel._items[2];
        f.Reel.RunEffect(0);
        var firstCover = item.cover!;
        // Twelve frames are about 0.2 s, enough to move the timer clearly off zero so that its
        // reset can be seen.
        f.H.Host.Frames(12);
        Assert.True(item.timerEffect > 0.15f);

        f.Reel.RunEffect(0);

        Assert.Equal(0f, item.timerEffect);
        Assert.True(firstCover.Node.IsDestroyed);
        Assert.NotSame(firstCover, item.cover);
        // Counts the children, because Find could not tell one "Effect" node from two.
        Assert.Single(item.Node.Children, c => c.Name == "Effect");
    }

    [Fact]
    public void A_spinning_reel_lights_nothing_and_the_next_spin_puts_out_the_payline_cell()
    {
        var f = new Fixture();
        f.Rest();
        var item = f.Reel._items[2];
        f.Reel.RunEffect(0);
        f.H.Host.Frames(5);

        f.Reel.spinReel(0);
        f.H.Host.Frames(1);

        Assert.True(f.Reel.isSpinning);
        Assert.False(item.isRunningEffect);
        Assert.Equal(new Vector3(0.95f), item.Node.LocalScale);
        // Asked for in mid-spin, the highlight must be ignored on every cell, not only the one lit
        // before.
        f.Reel.RunEffect(0);
        Assert.DoesNotContain(f.Reel._items, i => i.isRunningEffect || i.Node.Find("Effect") != null);
    }

    /// <summary>
    /// Collects the root and all its descendants, so two snapshots can be compared with SetEquals,
    /// which notices both added and missing nodes.
    /// </summary>
    private static HashSet<Node> AllNodes(Node root)
    {
        var set = new HashSet<Node>();
        void Walk(Node n)
        {
            set.Add(n);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(root);
        return set;
    }
}
