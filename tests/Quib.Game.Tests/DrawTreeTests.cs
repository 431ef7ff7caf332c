/*
 * Checks DrawTree, which runs a function over the possible results of its dice and gives each
 * outcome with its exact chance, and Fraction, the type that holds those chances. Paths that end
 * in the same outcome are added up under one key. The expected chances are worked out by hand and
 * compared exactly, without rounding.
 */
using Quib.Engine;
using Quib.Game.Maths;
using Quib.Game.Play;

namespace Quib.Game.Tests;

public class DrawTreeTests
{
    [Fact]
    public void Every_path_of_draws_is_played_with_its_chance_and_draws_made_only_when_reached_count_once()
    {
        // A coin, then on heads a die of three: 0, 1, 2 at 1/6 each, tails gives 5 at 1/2.
        var outcomes = DrawTree.Outcomes(d => d.Range(0, 2) == 0 ? d.Range(0, 3) : 5);
        Assert.Equal(4, outcomes.Count);
        foreach (int v in new[] { 0, 1, 2 }) Assert.Equal(new Fraction(1, 6), outcomes[v]);
        Assert.Equal(new Fraction(1, 2), outcomes[5]);

        // An empty range answers its lower end and is no draw at all.
        var fixedOnes = DrawTree.Outcomes(d => d.Range(4, 4) + d.Range(0, 2));
        Assert.Equal(new Fraction(1, 2), fixedOnes[4]);
        Assert.Equal(new Fraction(1, 2), fixedOnes[5]);
    }

    [Fact]
    public void The_streak_decision_from_a_spin_without_a_streak_matches_the_rule_by_hand()
    {
        // 300 credits in the first 50 spins: a streak of 7 to 11 starts with 20/100 + 80/100 · 5/1000,
        // and the starting spin counts, so the timer is left at 6 to 10.
        var rule = StopRule.Standard;
        var outcomes = DrawTree.Outcomes(tree =>
        {
            var dice = tree;
            int timer = 0;
            int level = rule.DecideLuckLevel(ref dice, ref timer, 300, 2, 1);
            return (level, timer);
        });
        // This is 0.2 + 0.8 · 0.005 = 0.204. Split evenly over five timers it gives 0.0408 each,
        // and the 0.796 left over belongs to (30, 0).
        var start = new Fraction(20, 100) + new Fraction(80, 100) * new Fraction(5, 1000);
        Assert.Equal(1 - start, outcomes[(30, 0)]);
        for (int t = 6; t <= 10; t++) Assert.Equal(start / 5, outcomes[(60, t)]);
        // Five timers plus the case without a streak; no other result may appear.
        Assert.Equal(6, outcomes.Count);
    }

    [Fact]
    public void Code_that_is_not_a_function_of_its_dice_is_refused()
    {
        int calls = 0;
        // The captured counter changes the range between runs: the first asks for Range(0, 2), the
        // second for Range(0, 3), so the tree cannot be walked consistently.
        var e = Assert.Throws<InvalidOperationException>(() => DrawTree.Outcomes(d => d.Range(0, ++calls + 1)));
        Assert.Contains("not a function of its dice", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Fractions_stay_in_lowest_terms_and_print_exactly()
    {
        // The sign moves to the numerator and the common factor 2 goes: 2/-6 becomes -1/3.
        var third = new Fraction(2, -6);
        Assert.Equal(-1, (int)third.Numerator);
        Assert.Equal(3, (int)third.Denominator);
        Assert.Equal("-1/3", third.ToString());
        Assert.Equal("-0.333", third.ToDecimal(3));
        Assert.Equal("0.667", new Fraction(2, 3).ToDecimal(3));
        Assert.Equal("0.00", new Fraction(1, 1000).ToDecimal(2));
        Assert.Equal("12", new Fraction(36, 3).ToString());
        Assert.Equal(Fraction.Zero, new Fraction(0, 7));
        Assert.True(new Fraction(1, 3) < new Fraction(34, 100));
        Assert.Equal(1.0 / 3, new Fraction(1, 3).ToDouble(), 15);
        var huge = new Fraction(System.Numerics.BigInteger.Pow(10, 400) + 1, System.Numerics.BigInteger.Pow(10, 400) * 4);
        Assert.Equal(0.25, huge.ToDouble(), 12);
    }
}
