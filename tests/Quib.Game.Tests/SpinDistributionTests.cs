using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>
/// Long seeded runs of the stop decision. Each spin is started for real and then cut short: its reel
/// routines are ended and the machine made idle again, so only the draws of the decision count.
/// Every lucky or plain stop is read back from the recorded draws, so the test sees which kind each was.
/// </summary>
public class SpinDistributionTests
{
    private sealed record Stop(int Level, bool Lucky, int Index);

    private sealed class Run
    {
        public List<Stop> Stops { get; } = new();
        public List<int> Streaks { get; } = new();
        public List<int> Levels { get; } = new();
    }

    private static Run Spin(int spins, long credit, int seed)
    {
        var store = new Quib.Platform.MemoryPrefStore();
        store.SetString("isSound", "False");
        var h = new GameHarness(store: store, seed: seed).Start();
        var g = h.Game;
        var run = new Run();
        int streak = 0;
        for (int s = 0; s < spins; s++)
        {
            g._credit = credit;
            int timerBefore = g._luckyTimer;
            int first = h.Dice.Draws.Count;
            g.StartSpin();
            Assert.True(g.isSpinning);
            run.Levels.Add(g._luckLevel);
            ReadStops(h, first, g, run);

            // A streak starts on a spin that had no timer left and came out lucky.
            if (timerBefore == 0 && g._luckLevel == StopRule.Standard.LuckyLevel) streak = 0;
            if (g._luckLevel == StopRule.Standard.LuckyLevel) streak++;
            if (g._luckLevel == StopRule.Standard.LuckyLevel && g._luckyTimer == 0) run.Streaks.Add(streak);

            foreach (var reel in g.reelReels) reel.StopAllRoutines();
            g.isSpinning = false;
            Array.Clear(g._reelStatus);
            if (s % 2000 == 1999) h.Host.Frames(1);
        }
        return run;
    }

    /// <summary>Splits the draws of one StartSpin, from the end: reel 1's stop time, then reels 3, 2, 1.</summary>
    private static void ReadStops(GameHarness h, int first, Game g, Run run)
    {
        var d = h.Dice.Draws;
        int k = d.Count - 1;
        Assert.Equal((20, 30), (d[k].Min, d[k].Max));
        k--;
        var found = new Stop[3];
        for (int r = 2; r >= 0; r--)
        {
            if (d[k].Max == 37)
            {
                Assert.Equal(100, d[k - 1].Max);
                Assert.True(d[k - 1].Value >= g._luckLevel);
                int i = d[k].Value >= 8 ? d[k].Value + 1 : d[k].Value;
                found[r] = new Stop(g._luckLevel, false, i);
                k -= 2;
            }
            else
            {
                Assert.Equal(100, d[k].Max);
                Assert.Equal(38, d[k - 1].Max);
                Assert.Equal(100, d[k - 2].Max);
                Assert.True(d[k - 2].Value < g._luckLevel);
                int i = d[k - 1].Value;
                if (d[k].Value < 25) i -= i % 2;
                found[r] = new Stop(g._luckLevel, true, i);
                k -= 3;
            }
            Assert.Equal(found[r].Index, g._reelIndex[r]);
        }
        Assert.True(k >= first - 1);
        run.Stops.AddRange(found);
    }

    /// <summary>Asserts that <paramref name="hits"/> of <paramref name="n"/> lies within five standard deviations of <paramref name="p"/>.</summary>
    private static void NearShare(int hits, int n, double p)
    {
        Assert.True(n > 1000, $"too few trials ({n})");
        double sd = Math.Sqrt(n * p * (1 - p));
        Assert.InRange(hits, n * p - 5 * sd, n * p + 5 * sd);
    }

    [Fact]
    public void Lucky_stops_are_thirty_in_a_hundred_outside_a_streak_and_sixty_inside()
    {
        // 300 credits in the first 50 spins: streaks start often, so both levels get long samples.
        var run = Spin(70_000, 300, seed: 11);
        Assert.True(run.Stops.Count >= 200_000);

        foreach (var level in new[] { StopRule.Standard.PlainLevel, StopRule.Standard.LuckyLevel })
        {
            var at = run.Stops.Where(s => s.Level == level).ToArray();
            NearShare(at.Count(s => s.Lucky), at.Length, level / 100.0);
        }
    }

    [Fact]
    public void A_plain_stop_never_lands_on_index_eight_and_a_lucky_one_leans_to_symbol_cells()
    {
        var run = Spin(40_000, 300, seed: 12);

        var plain = run.Stops.Where(s => !s.Lucky).Select(s => s.Index).ToArray();
        Assert.DoesNotContain(8, plain);
        Assert.Equal(Enumerable.Range(0, 38).Where(i => i != 8), plain.Distinct().Order());

        var lucky = run.Stops.Where(s => s.Lucky).Select(s => s.Index).ToArray();
        Assert.Equal(Enumerable.Range(0, 38), lucky.Distinct().Order());
        // Half the cells are even; a quarter of the odd draws are moved down onto one.
        NearShare(lucky.Count(i => i % 2 == 0), lucky.Length, 0.5 + 0.25 * 0.5);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(2_000)]
    [InlineData(9_000)]
    public void Streaks_last_seven_to_eleven_spins(long credit)
    {
        var run = Spin(credit == 300 ? 10_000 : 30_000, credit, seed: 13);

        Assert.True(run.Streaks.Count > 50, $"only {run.Streaks.Count} streaks");
        Assert.All(run.Streaks, n => Assert.InRange(n, 7, 11));
        Assert.Equal(new[] { 7, 8, 9, 10, 11 }, run.Streaks.Distinct().Order());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(21, 2)]
    [InlineData(5, 2)]
    public void A_low_balance_keeps_every_spin_at_the_lucky_level(long credit, int bet)
    {
        var store = new Quib.Platform.MemoryPrefStore();
        store.SetString("isSound", "False");
        store.SetInt("Bet", bet);
        var h = new GameHarness(store: store, seed: 14).Start();
        var g = h.Game;
        var levels = new List<int>();
        for (int s = 0; s < 3000; s++)
        {
            g._credit = credit;
            g.StartSpin();
            levels.Add(g._luckLevel);
            foreach (var reel in g.reelReels) reel.StopAllRoutines();
            g.isSpinning = false;
            Array.Clear(g._reelStatus);
            if (s % 1000 == 999) h.Host.Frames(1);
        }

        // The balance after the bet is below ten bets, so a new streak starts as soon as one ends.
        Assert.Equal(3000, levels.Count);
        Assert.All(levels, l => Assert.Equal(StopRule.Standard.LuckyLevel, l));
    }
}
