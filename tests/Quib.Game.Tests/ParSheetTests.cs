using Quib.Game.Maths;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>The exact maths of the machine, against figures worked out by hand from the strips and the stop rule.</summary>
public class ParSheetTests
{
    private static readonly ParSheet Sheet = ParSheet.Compute(MachineRules.Standard);

    private static Fraction F(long n, long d) => new(n, d);

    // One reel's chance to stop on index 0 (the wild) and on index 8 (cherry, or the x100 on reel 3):
    // a lucky stop (chance level/100) lands there when it draws the index (1/38) or, for 0 and 8, the
    // odd index above it and is moved down (1/38 · 25/100), so 5/152 of lucky stops; a plain stop is
    // uniform over the 37 other indexes, so 1/37 on index 0 and never on index 8.
    private static Fraction Wild(int level) => F(level, 100) * F(5, 152) + F(100 - level, 100) * F(1, 37);
    private static Fraction Eight(int level) => F(level, 100) * F(5, 152);

    public static TheoryData<string, int, string, Fraction> Rows => new()
    {
        // Every stop uniform: 54,872 triples. Super Quib is wild, wild, x100: one triple. Triple wild:
        // one. Triple red seven: reels 1 and 2 show wild or red seven on 3 cells each, reel 3 wild, red
        // seven or x100 on 4, less the two all-wild triples that pay more. Triple cherry: wild or cherry on
        // 2 cells of each reel, less wild, wild, wild.
        { "uniform", 1, "probability", F(1, 54_872) },
        { "uniform", 2, "probability", F(1, 54_872) },
        { "uniform", 3, "probability", F(3 * 3 * 4 - 2, 54_872) },
        { "uniform", 9, "probability", F(2 * 2 * 2 - 1, 54_872) },
        // Row 1 pays 5,000 per credit; row 3 pays 3,000 on the 8 triples with the x100 and 30 on the other 26.
        { "uniform", 1, "return", F(5_000, 54_872) },
        { "uniform", 3, "return", F(8 * 3_000 + 26 * 30, 54_872) },
        { "uniform", 3, "x100 share", F(8 * 3_000, 8 * 3_000 + 26 * 30) },
        { "uniform", 9, "x100 share", F(0, 1) },
        // The stop rule at its two levels: reels are independent, so products of one reel's chances.
        { "plain", 1, "probability", Wild(30) * Wild(30) * Eight(30) },
        { "plain", 2, "probability", Wild(30) * Wild(30) * Wild(30) },
        { "lucky", 1, "probability", Wild(60) * Wild(60) * Eight(60) },
        { "lucky", 2, "return", Wild(60) * Wild(60) * Wild(60) * 50 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_paytable_row_has_its_hand_computed_value(string model, int type, string figure, Fraction expected)
    {
        var sheet = model switch { "uniform" => Sheet.Uniform, "plain" => Sheet.Plain, _ => Sheet.Lucky };
        var row = Assert.Single(sheet.Rows, r => r.Type == type);
        var actual = figure switch
        {
            "probability" => row.Probability,
            "return" => row.Return,
            _ => row.MultipliedShare ?? Fraction.Zero,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void One_reel_stops_as_the_rule_says_at_each_level()
    {
        foreach (int level in new[] { 30, 60 })
        {
            var p = ParSheet.StopDistribution(MachineRules.Standard, 2, level);
            Assert.Equal(Fraction.One, p.Aggregate(Fraction.Zero, (a, b) => a + b));
            Assert.Equal(Wild(level), p[0]);
            Assert.Equal(Eight(level), p[8]);
            // An odd cell above index 8: a lucky stop that drew it and kept it (75 %), or a plain stop.
            Assert.Equal(F(level, 100) * F(1, 38) * F(3, 4) + F(100 - level, 100) * F(1, 37), p[9]);
        }
    }

    [Fact]
    public void Stop_chances_worked_out_once_are_handed_out_as_copies_and_only_for_their_own_rules()
    {
        var first = ParSheet.StopDistribution(MachineRules.Standard, 0, 30);
        var kept = first.ToArray();
        first[0] = Fraction.One;
        Assert.Equal(kept, ParSheet.StopDistribution(MachineRules.Standard, 0, 30));
        // Asked for at once from many threads, every answer is the same.
        var answers = new Fraction[8][];
        Parallel.For(0, answers.Length, k => answers[k] = ParSheet.StopDistribution(MachineRules.Standard, k % 3, 60));
        Assert.All(answers, a => Assert.Equal(answers[0], a));

        // Other rules with a shorter strip get their own.
        var strips = Machine.CreateReelStrips();
        strips[1] = strips[1][..20];
        var shorter = ParSheet.StopDistribution(MachineRules.Standard with { Strips = strips }, 1, 30);
        Assert.Equal(20, shorter.Length);
        Assert.Equal(Fraction.One, shorter.Aggregate(Fraction.Zero, (a, b) => a + b));
    }

    [Fact]
    public void The_streak_regimes_have_their_hand_computed_lucky_shares()
    {
        // From a spin with no streak, a streak starts with chance p and lasts 9 spins on average
        // (7 to 11), otherwise one plain spin follows: the lucky share is 9p / (9p + 1 − p).
        static Fraction Share(Fraction p) => 9 * p / (9 * p + 1 - p);
        var expected = new[]
        {
            ("below ten bets", Fraction.One),
            ("under 1,000 in the first 50 spins", Share(F(20, 100) + F(80, 100) * F(5, 1000))),
            ("under 1,000", Share(F(5, 1000))),
            ("1,000 to 4,999", Share(F(4, 1000))),
            ("5,000 and up", Share(F(3, 1000))),
        };
        Assert.Equal(expected.Select(e => e.Item1), Sheet.Regimes.Select(r => r.Name));
        foreach (var (name, share) in expected)
        {
            var r = Sheet.Regimes.Single(x => x.Name == name);
            Assert.Equal(share, r.LuckyShare);
            Assert.Equal(share * Sheet.Lucky.Return + (1 - share) * Sheet.Plain.Return, r.Return);
            Assert.Equal(F(9, 1), r.MeanStreak);
            Assert.Equal(Fraction.One, r.Timers.Aggregate(Fraction.Zero, (a, t) => a + t.Share));
        }
        Assert.Equal(F(459, 658), Sheet.Regimes[1].LuckyShare);
        Assert.Equal("5,000 and up", Sheet.LongRun?.Name);
    }

    [Fact]
    public void Each_model_adds_up_and_its_largest_win_is_the_super_quib()
    {
        foreach (var m in new[] { Sheet.Uniform, Sheet.Plain, Sheet.Lucky })
        {
            Assert.Equal(Fraction.One, m.Rows.Aggregate(Fraction.Zero, (a, r) => a + r.Probability));
            Assert.Equal(m.Return, m.Rows.Aggregate(Fraction.Zero, (a, r) => a + r.Return));
            Assert.Equal(Fraction.One - m.Rows.Single(r => r.Type == Paytable.WIN_NONE).Probability, m.HitFrequency);
            Assert.Equal(F(5_000, 1), m.LargestWin);
            Assert.Equal(m.Rows.Single(r => r.Type == 1).Probability, m.LargestWinChance);
            Assert.True(m.Variance > Fraction.Zero);
            Assert.Equal(ParSheet.Z90 * m.StandardDeviation, m.VolatilityIndex, 12);
        }
        // Payouts are whole multiples of the bet, so the figures per credit are the same at both bets.
        var atOne = ParSheet.Compute(MachineRules.Standard, bet: 1);
        Assert.Equal(Sheet.Lucky.Return, atOne.Lucky.Return);
        Assert.Equal(Sheet.Plain.Variance, atOne.Plain.Variance);
    }

    [Fact]
    public void Changing_a_strip_changes_the_sheet()
    {
        // Reel 3 without its x100 symbol: a blank at index 8.
        var strips = Machine.CreateReelStrips();
        strips[2][8] = Machine.SYMBOL_BLANK;
        var changed = ParSheet.Compute(MachineRules.Standard with { Strips = strips });

        Assert.Equal(Fraction.Zero, changed.Uniform.Rows.Single(r => r.Type == 1).Probability);
        Assert.All(changed.Lucky.Rows, r => Assert.True(r.MultipliedReturn.IsZero));
        Assert.Equal(F(50, 1), changed.Uniform.LargestWin);
        Assert.True(changed.Uniform.Return < Sheet.Uniform.Return);
        Assert.True(changed.LongRun!.Return < Fraction.One, $"without the x100 the machine keeps money: {changed.LongRun.Return.ToDecimal(4)}");
        // Triple wild needs no reel-3 cell 8, so it is untouched.
        Assert.Equal(F(1, 54_872), changed.Uniform.Rows.Single(r => r.Type == 2).Probability);
        // The game itself still has its own strips.
        Assert.Equal(Machine.SYMBOL_MULTIPLIER, Machine.CreateReelStrips()[2][8]);
    }

    [Fact]
    public void Changing_a_threshold_of_the_rule_changes_the_regimes()
    {
        var rule = StopRule.Standard;
        var starts = rule.StreakStarts.ToArray();
        // Streaks twice as likely for the richest players, from 3,000 credits instead of 5,000.
        starts[3] = starts[3] with { CreditBelow = 3000 };
        starts[4] = starts[4] with { CreditFrom = 3000, Chance = 6 };
        var changed = ParSheet.Compute(MachineRules.Standard with { Stops = new StopRule { StreakStarts = starts } });

        var top = changed.Regimes.Single(r => r.Index == 4);
        Assert.Equal(3000, top.Credit);
        Assert.Equal(F(54, 54 + 994), top.LuckyShare);
        Assert.True(changed.LongRun!.Return > Sheet.LongRun!.Return);
        Assert.Equal(Sheet.Regimes[1].Return, changed.Regimes[1].Return);
    }
}
