using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>
/// Long seeded runs of the stop decision, made the way a spin makes it (the luck level, then each
/// reel's stop, with the play state's rule) at a balance held fixed, so each run stays in one
/// balance regime. Every lucky or plain stop is read back from the recorded draws, so the test sees
/// which kind each was. (That a real spin makes exactly these draws, in this order, the pinned
/// seeded session shows.)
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

    /// <summary>The decision of one spin at <paramref name="credit"/> before a bet of <paramref name="bet"/>, a player's first spin.</summary>
    private static int Decide(ScriptedRandom dice, ref int luckyTimer, long credit, int bet, int[] stops)
    {
        IRandom d = dice;
        var rule = StopRule.Standard;
        int level = rule.DecideLuckLevel(ref d, ref luckyTimer, credit - bet, bet, spinCount: 1);
        for (int r = 0; r < stops.Length; r++) stops[r] = rule.ChooseStop(ref d, level, Machine.REEL_LENGTH);
        return level;
    }

    private static Run Spin(int spins, long credit, int seed)
    {
        var dice = new ScriptedRandom(seed);
        var run = new Run();
        var stops = new int[Machine.REEL_COUNT];
        int streak = 0, timer = 0;
        for (int s = 0; s < spins; s++)
        {
            int timerBefore = timer;
            int first = dice.Draws.Count;
            int level = Decide(dice, ref timer, credit, Machine.MAXBET, stops);
            run.Levels.Add(level);
            ReadStops(dice, first, level, stops, run);

            // A streak starts on a spin that had no timer left and came out lucky.
            if (timerBefore == 0 && level == StopRule.Standard.LuckyLevel) streak = 0;
            if (level == StopRule.Standard.LuckyLevel) streak++;
            if (level == StopRule.Standard.LuckyLevel && timer == 0) run.Streaks.Add(streak);
        }
        return run;
    }

    /// <summary>Splits the draws of one decision, from the end: reels 3, 2, 1.</summary>
    private static void ReadStops(ScriptedRandom dice, int first, int level, int[] stops, Run run)
    {
        var d = dice.Draws;
        int k = d.Count - 1;
        var found = new Stop[3];
        for (int r = 2; r >= 0; r--)
        {
            if (d[k].Max == 37)
            {
                Assert.Equal(100, d[k - 1].Max);
                Assert.True(d[k - 1].Value >= level);
                int i = d[k].Value >= 8 ? d[k].Value + 1 : d[k].Value;
                found[r] = new Stop(level, false, i);
                k -= 2;
            }
            else
            {
                Assert.Equal(100, d[k].Max);
                Assert.Equal(38, d[k - 1].Max);
                Assert.Equal(100, d[k - 2].Max);
                Assert.True(d[k - 2].Value < level);
                int i = d[k - 1].Value;
                if (d[k].Value < 25) i -= i % 2;
                found[r] = new Stop(level, true, i);
                k -= 3;
            }
            Assert.Equal(found[r].Index, stops[r]);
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
        var dice = new ScriptedRandom(14);
        var stops = new int[Machine.REEL_COUNT];
        var levels = new List<int>();
        int timer = 0;
        for (int s = 0; s < 3000; s++) levels.Add(Decide(dice, ref timer, credit, bet, stops));

        // The balance after the bet is below ten bets, so a new streak starts as soon as one ends.
        Assert.Equal(3000, levels.Count);
        Assert.All(levels, l => Assert.Equal(StopRule.Standard.LuckyLevel, l));
    }
}
