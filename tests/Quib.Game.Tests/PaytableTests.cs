/*
 * Pins down how three payline symbols become a win type, a payout and a share that marks the reels
 * taking part. Hand-written lines fix the result of chosen combinations, and a sweep over all
 * triples of the codes 0 to 8 checks relations between type, bet, payout and share. The remaining
 * tests cover what comes before the evaluation: which row of the window is the payline, how a stop
 * index wraps round a strip, and which symbols the strips hold.
 */
using Quib.Game.Play;
namespace Quib.Game.Tests;

public class PaytableTests
{
    /// <summary>
    /// These numbers are written out here and not read from Machine, so renumbering a symbol there
    /// makes tests fail. The sweep counts from 0 to 8 and relies on the codes having no gap.
    /// </summary>
    private const int Blank = 0, Multi = 1, Wild = 2, Red7 = 3, Purple7 = 4, Bar3 = 5, Bar2 = 6, Bar1 = 7, Cherry = 8;

    /// <summary>
    /// One array shared by many rows of the table, so no test may write to it.
    /// </summary>
    private static readonly int[] All = { 1, 1, 1 };

    // a, b, c on the payline; the bet; the expected type, payout and reel share.
    public static TheoryData<int, int, int, int, int, int, int[]> Lines => new()
    {
        // Worked examples of the paytable.
        { Wild, Wild, Multi, 1, 1, 5_000, All },
        { Wild, Wild, Multi, 2, 1, 10_000, All },
        { Red7, Wild, Multi, 1, 3, 3_000, All },
        { Red7, Purple7, Purple7, 1, 5, 20, All },
        { Wild, Wild, Bar3, 1, 6, 20, All },
        { Wild, Wild, Cherry, 1, 9, 8, All },
        { Wild, Wild, Blank, 1, 11, 4, new[] { 1, 1, 0 } },
        { Bar3, Bar2, Bar1, 1, 10, 5, All },
        { Bar3, Red7, Multi, 1, 13, 100, All },
        { Blank, Wild, Multi, 1, 12, 200, new[] { 0, 1, 0 } },
        { Cherry, Blank, Blank, 1, 12, 2, new[] { 1, 0, 0 } },
        { Red7, Blank, Red7, 1, 100, 0, new[] { 0, 0, 0 } },

        // The payout table, one line per type at both bets, plain and with the multiplier on reel 3.
        { Wild, Wild, Wild, 1, 2, 50, All },
        { Wild, Wild, Wild, 2, 2, 100, All },
        { Red7, Red7, Red7, 1, 3, 30, All },
        { Red7, Red7, Red7, 2, 3, 60, All },
        { Red7, Red7, Multi, 2, 3, 6_000, All },
        { Purple7, Purple7, Purple7, 1, 4, 25, All },
        { Purple7, Purple7, Purple7, 2, 4, 50, All },
        { Purple7, Wild, Multi, 1, 4, 2_500, All },
        { Purple7, Purple7, Multi, 2, 4, 5_000, All },
        { Red7, Purple7, Red7, 2, 5, 40, All },
        { Purple7, Red7, Multi, 1, 5, 2_000, All },
        { Red7, Purple7, Multi, 2, 5, 4_000, All },
        { Bar3, Bar3, Bar3, 1, 6, 20, All },
        { Bar3, Bar3, Bar3, 2, 6, 40, All },
        { Bar3, Bar3, Multi, 1, 6, 2_000, All },
        { Bar3, Wild, Multi, 2, 6, 4_000, All },
        { Bar2, Bar2, Bar2, 1, 7, 15, All },
        { Bar2, Bar2, Wild, 2, 7, 30, All },
        { Bar2, Bar2, Multi, 1, 7, 1_500, All },
        { Bar2, Bar2, Multi, 2, 7, 3_000, All },
        { Bar1, Bar1, Bar1, 1, 8, 10, All },
        { Wild, Bar1, Bar1, 2, 8, 20, All },
        { Bar1, Bar1, Multi, 1, 8, 1_000, All },
        { Bar1, Bar1, Multi, 2, 8, 2_000, All },
        { Cherry, Cherry, Cherry, 1, 9, 8, All },
        { Cherry, Wild, Cherry, 2, 9, 16, All },
        { Bar1, Bar3, Bar2, 2, 10, 10, All },
        { Bar2, Bar1, Multi, 1, 10, 500, All },
        { Bar1, Bar3, Multi, 2, 10, 1_000, All },
        { Cherry, Cherry, Blank, 1, 11, 4, new[] { 1, 1, 0 } },
        { Blank, Cherry, Cherry, 2, 11, 8, new[] { 0, 1, 1 } },
        { Cherry, Cherry, Multi, 1, 11, 400, new[] { 1, 1, 0 } },
        { Wild, Cherry, Multi, 2, 11, 800, new[] { 1, 1, 0 } },
        { Red7, Blank, Cherry, 2, 12, 4, new[] { 0, 0, 1 } },
        { Cherry, Red7, Multi, 2, 12, 400, new[] { 1, 0, 0 } },
        { Red7, Bar3, Bar2, 1, 13, 1, All },
        { Red7, Bar3, Bar2, 2, 13, 2, All },
        { Bar3, Red7, Multi, 2, 13, 200, All },

        // Edge cases: two wilds and a blank are two cherries; wild on reel 3 with two wilds is the
        // triple wild, never a cherry line; three multipliers are any three symbols; blanks pay nothing.
        { Wild, Blank, Wild, 1, 11, 4, new[] { 1, 0, 1 } },
        { Multi, Multi, Multi, 1, 13, 100, All },
        { Multi, Multi, Multi, 2, 13, 200, All },
        { Blank, Blank, Blank, 1, 100, 0, new[] { 0, 0, 0 } },
        { Bar3, Blank, Multi, 2, 100, 0, new[] { 0, 0, 0 } },
        // Codes that no strip holds still fall into a row.
        { 9, -1, 42, 1, 13, 1, All },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_payline_pays_its_row_of_the_paytable(int a, int b, int c, int bet, int type, int payout, int[] share)
    {
        // Example: red seven, wild, multiplier at bet 1. The wild and the multiplier both stand in
        // for a red seven, giving type 3, which pays 30 plain; the multiplier makes it 30 · 100 =
        // 3,000, and bet 2 doubles that to 6,000.
        var result = Paytable.Evaluate(a, b, c, bet);

        Assert.Equal((type, payout), (result.Type, result.Payout));
        // The multiplier can raise a win without having a share in it: cherry, red seven,
        // multiplier at bet 2 pays 2 · 2 · 100 = 400, yet only reel 1 is marked.
        Assert.Equal(share, result.Share);
    }

    [Fact]
    public void Every_triple_pays_a_whole_multiple_of_the_bet_and_of_the_multiplier()
    {
        // 9 · 9 · 9 = 729 triples, including ones the strips cannot show, such as a multiplier on
        // reel 1.
        for (int a = 0; a <= 8; a++)
        for (int b = 0; b <= 8; b++)
        for (int c = 0; c <= 8; c++)
        {
            var one = Paytable.Evaluate(a, b, c, 1);
            var two = Paytable.Evaluate(a, b, c, 2);
            string triple = $"({a}, {b}, {c})";

            // Wins are types 1 to 13. The type for no win lies outside that range, 100 in the
            // table above, so it has to be allowed separately.
            Assert.True((one.Type >= 1 && one.Type <= 13) || one.Type == Paytable.WIN_NONE, $"{triple} has no win type");
            Assert.True(one.Type == two.Type, $"{triple}: the bet changed the win type");
            Assert.True(two.Payout == 2 * one.Payout, $"{triple}: bet 2 pays {two.Payout}, bet 1 pays {one.Payout}");
            Assert.True(one.Payout >= 0);
            // Checked in both directions: a win type that pays nothing fails, and so does a payout
            // without a win type.
            Assert.True((one.Type == Paytable.WIN_NONE) == (one.Payout == 0), $"{triple}: type {one.Type} pays {one.Payout}");
            Assert.True(one.Share.Contains(1) == (one.Payout > 0), $"{triple}: share does not match the payout");
            // Only reel 3 is looked at, and the factor counts once: three multipliers pay 1 · 100
            // at bet 1.
            if (c == Multi && one.Payout > 0)
            {
                Assert.True(one.Payout % 100 == 0, $"{triple} pays {one.Payout} at bet 1 with the multiplier");
                Assert.True(two.Payout % 200 == 0, $"{triple} pays {two.Payout} at bet 2 with the multiplier");
            }
        }
    }

    [Fact]
    public void The_payline_reads_the_middle_row()
    {
        // Rows 0 and 2 hold a triple wild; only the middle row counts.
        var items = new[]
        {
            new[] { Wild, Cherry, Wild },
            new[] { Wild, Blank, Wild },
            new[] { Wild, Blank, Wild },
        };

        // The outer index of items is the reel and the inner one the row, so the middle row reads
        // cherry, blank, blank. That is type 12, a single cherry, paying 2 · 2 = 4 at bet 2 with
        // only reel 1 sharing. Swapping the two indexes would read wild, blank, wild instead.
        var (type, payout, share) = Paytable.EvaluateLine(items, Machine.CreatePaylines()[0], 2);

        Assert.Equal((12, 4), (type, payout));
        Assert.Equal(new[] { 1, 0, 0 }, share);
    }

    [Theory]
    [InlineData(0, 37, 5)]
    [InlineData(37, 0, 36)]
    public void The_visible_cells_wrap_at_both_ends_of_the_strip(int i0, int i1, int i2)
    {
        // Strips whose cells hold their own index (plus 100 per reel) show exactly which cells are read.
        var strips = Enumerable.Range(0, 3).Select(r => Enumerable.Range(0, 38).Select(k => 100 * r + k).ToArray()).ToArray();
        // The two cases put reels 1 and 2 on the first and last cell in turn, while reel 3 stays
        // away from the ends or next to one.
        var stops = new[] { i0, i1, i2 };

        var window = Machine.ReadWindow(strips, stops);

        for (int r = 0; r < 3; r++)
        {
            int i = stops[r];
            // Adding 37 is one step back on a strip of 38 without a negative remainder: stop 0
            // gives 37, where (0 - 1) % 38 would be -1 in C#. So reel 2 at stop 37 shows 136, 137,
            // 100.
            var expected = new[] { 100 * r + (i + 37) % 38, 100 * r + i, 100 * r + (i + 1) % 38 };
            Assert.Equal(expected, window[r]);
        }
    }

    [Fact]
    public void The_strips_hold_the_symbols_where_the_table_of_symbols_puts_them()
    {
        var strips = Machine.CreateReelStrips();

        Assert.Equal(3, strips.Length);
        for (int r = 0; r < 3; r++)
        {
            Assert.Equal(38, strips[r].Length);
            // The 19 odd cells are blank, which leaves 19 even cells for the symbols. The counts
            // below, with the wild and reel 3's multiplier, fill them exactly: reel 1 has 1 + 2 +
            // 2 + 4 + 1 + 4 + 5 = 19. Swapping one symbol for another therefore upsets a count,
            // but moving a seven or a bar to another even cell does not.
            for (int k = 1; k < 38; k += 2) Assert.Equal(Blank, strips[r][k]);
            Assert.Equal(Wild, strips[r][0]);
            Assert.Equal(2, strips[r].Count(s => s == Red7));
            Assert.Equal(2, strips[r].Count(s => s == Purple7));
            Assert.Equal(4, strips[r].Count(s => s == Bar3));
            Assert.Equal(1, strips[r].Count(s => s == Cherry));
        }
        Assert.Equal(new[] { 4, 5, 4 }, strips.Select(s => s.Count(x => x == Bar2)));
        Assert.Equal(new[] { 5, 4, 4 }, strips.Select(s => s.Count(x => x == Bar1)));
        Assert.Equal(new[] { 8, 8, 20 }, strips.Select(s => Array.IndexOf(s, Cherry)));
        // IndexOf gives -1 when the symbol is absent, so only reel 3 has a multiplier. It sits at
        // index 8, where the other two reels have their cherry.
        Assert.Equal(new[] { -1, -1, 8 }, strips.Select(s => Array.IndexOf(s, Multi)));
        // Each call gives fresh arrays, so a caller cannot change the machine's strips.
        strips[0][0] = Blank;
        Assert.Equal(Wild, Machine.CreateReelStrips()[0][0]);
    }
}
