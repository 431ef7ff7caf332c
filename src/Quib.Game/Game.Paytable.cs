namespace Quib.Game;

// The reel strips, the payline and the paytable.
public sealed partial class Game
{
    /// <summary>Cells on each reel strip.</summary>
    public const int REEL_LENGTH = 38;

    // Symbol codes.
    public const int SYMBOL_BLANK = 0;
    public const int SYMBOL_MULTIPLIER = 1;
    public const int SYMBOL_WILD = 2;
    public const int SYMBOL_RED_SEVEN = 3;
    public const int SYMBOL_PURPLE_SEVEN = 4;
    public const int SYMBOL_THREE_BAR = 5;
    public const int SYMBOL_TWO_BAR = 6;
    public const int SYMBOL_ONE_BAR = 7;
    public const int SYMBOL_CHERRY = 8;

    /// <summary>Win type of a spin that pays nothing.</summary>
    public const int WIN_NONE = 100;

    private static readonly int[][] REEL_STRIPS =
    {
        new[] { 2, 0, 6, 0, 7, 0, 5, 0, 8, 0, 7, 0, 3, 0, 5, 0, 4, 0, 6, 0, 7, 0, 5, 0, 3, 0, 6, 0, 4, 0, 7, 0, 5, 0, 6, 0, 7, 0 },
        new[] { 2, 0, 7, 0, 5, 0, 6, 0, 8, 0, 6, 0, 4, 0, 7, 0, 3, 0, 5, 0, 6, 0, 7, 0, 3, 0, 5, 0, 4, 0, 6, 0, 7, 0, 5, 0, 6, 0 },
        new[] { 2, 0, 6, 0, 5, 0, 7, 0, 1, 0, 5, 0, 3, 0, 6, 0, 4, 0, 7, 0, 8, 0, 6, 0, 4, 0, 7, 0, 3, 0, 5, 0, 6, 0, 7, 0, 5, 0 },
    };

    /// <summary>Fresh copies of the three strips, reel 1 first, strip index 0 first.</summary>
    public static int[][] CreateReelStrips() => REEL_STRIPS.Select(s => (int[])s.Clone()).ToArray();

    /// <summary>The one payline: the middle row of every reel.</summary>
    public static int[][] CreatePaylines() => new[] { new[] { 1, 1, 1 } };

    /// <summary>
    /// Fills <see cref="_reelItem"/> from <see cref="_reelIndex"/>: for each reel the cell below the
    /// payline, the cell on it and the cell above it, wrapping at the strip's ends.
    /// </summary>
    public void FillReelItems()
    {
        // The rows are made once and filled again at every spin, so a spin press allocates nothing.
        if (_reelItem.Length != _REEL.Length) _reelItem = new int[_REEL.Length][];
        for (int r = 0; r < _REEL.Length; r++)
        {
            if (_reelItem[r] == null || _reelItem[r].Length != 3) _reelItem[r] = new int[3];
            FillWindowRow(_REEL[r], _reelIndex[r], _reelItem[r]);
        }
    }

    /// <summary>The visible cells of every reel stopped at <paramref name="stops"/>: below the payline, on it, above it.</summary>
    public static int[][] ReadWindow(int[][] strips, IReadOnlyList<int> stops)
    {
        var window = new int[strips.Length][];
        for (int r = 0; r < strips.Length; r++)
        {
            window[r] = new int[3];
            FillWindowRow(strips[r], stops[r], window[r]);
        }
        return window;
    }

    private static void FillWindowRow(int[] strip, int stop, int[] row)
    {
        int len = strip.Length;
        row[0] = strip[(stop + len - 1) % len];
        row[1] = strip[stop];
        row[2] = strip[(stop + 1) % len];
    }

    /// <summary>
    /// Evaluates paylines 0 .. <paramref name="payline"/> − 1 on <paramref name="reel_item"/>: stores each
    /// line's win type in <see cref="_winType"/> and reel share in <see cref="_paylineWin"/>, and adds its
    /// payout to <see cref="_win"/>.
    /// </summary>
    public void GetWin(int[][] reel_item, int payline, int bet)
    {
        if (_winType.Length != payline) _winType = new int[payline];
        for (int i = 0; i < payline; i++)
        {
            var (type, payout, share) = EvaluateLine(reel_item, paylines[i], bet);
            _paylineWin[i] = share;
            _winType[i] = type;
            _win += payout;
        }
    }

    /// <summary>What one payline (a row number per reel) pays on the visible cells <paramref name="reel_item"/>.</summary>
    public static (int Type, int Payout, int[] Share) EvaluateLine(int[][] reel_item, int[] line, int bet) =>
        Evaluate(reel_item[0][line[0]], reel_item[1][line[1]], reel_item[2][line[2]], bet);

    // The reel shares a line can have, made once: every reel, none, or the reels showing a cherry
    // (indexed by a bit per reel). They are shared, so nothing may write into a share.
    private static readonly int[] ShareAll = { 1, 1, 1 };
    private static readonly int[] ShareNone = { 0, 0, 0 };
    private static readonly int[][] ShareCherries = Enumerable.Range(0, 8)
        .Select(bits => new[] { bits & 1, (bits >> 1) & 1, (bits >> 2) & 1 }).ToArray();

    /// <summary>The win type, payout and reel share (read-only, shared) of three payline symbols at a bet.</summary>
    public static (int Type, int Payout, int[] Share) Evaluate(int a, int b, int c, int bet)
    {
        int m = c == SYMBOL_MULTIPLIER ? MULTIPLE : 1;
        var all = ShareAll;

        if (a == 2 && b == 2 && c == 1) return (1, 50 * bet * 100, all);
        if (a == 2 && b == 2 && c == 2) return (2, 50 * bet, all);
        if (In(a, 2, 3) && In(b, 2, 3) && In(c, 1, 2, 3)) return (3, 30 * bet * m, all);
        if (In(a, 2, 4) && In(b, 2, 4) && In(c, 1, 2, 4)) return (4, 25 * bet * m, all);
        if (In(a, 2, 3, 4) && In(b, 2, 3, 4) && In(c, 1, 2, 3, 4)) return (5, 20 * bet * m, all);
        if (In(a, 2, 5) && In(b, 2, 5) && In(c, 1, 2, 5)) return (6, 20 * bet * m, all);
        if (In(a, 2, 6) && In(b, 2, 6) && In(c, 1, 2, 6)) return (7, 15 * bet * m, all);
        if (In(a, 2, 7) && In(b, 2, 7) && In(c, 1, 2, 7)) return (8, 10 * bet * m, all);
        if (IsCherry(a) && IsCherry(b) && IsCherry(c)) return (9, 8 * bet, all);
        if (In(a, 2, 5, 6, 7) && In(b, 2, 5, 6, 7) && In(c, 1, 2, 5, 6, 7)) return (10, 5 * bet * m, all);

        var cherries = ShareCherries[(IsCherry(a) ? 1 : 0) | (IsCherry(b) ? 2 : 0) | (IsCherry(c) ? 4 : 0)];
        int count = cherries[0] + cherries[1] + cherries[2];
        if (count == 2) return (11, 4 * bet * m, cherries);
        if (count == 1) return (12, 2 * bet * m, cherries);
        if (a != 0 && b != 0 && c != 0) return (13, 1 * bet * m, all);
        return (WIN_NONE, 0, ShareNone);
    }

    /// <summary>How the paytable names a win type.</summary>
    public static string WinTypeName(int type) => type switch
    {
        1 => "super Quib (wild, wild, x100)",
        2 => "triple wild",
        3 => "triple red seven",
        4 => "triple purple seven",
        5 => "any three sevens",
        6 => "triple three-bar",
        7 => "triple two-bar",
        8 => "triple one-bar",
        9 => "triple cherry",
        10 => "any three bars",
        11 => "two cherries",
        12 => "one cherry",
        13 => "any three symbols",
        WIN_NONE => "no win",
        _ => $"win type {type}",
    };

    /// <summary>A wild counts as a cherry.</summary>
    private static bool IsCherry(int s) => s == SYMBOL_WILD || s == SYMBOL_CHERRY;

    private static bool In(int s, int x, int y) => s == x || s == y;
    private static bool In(int s, int x, int y, int z) => s == x || s == y || s == z;
    private static bool In(int s, int x, int y, int z, int w) => s == x || s == y || s == z || s == w;
    private static bool In(int s, int x, int y, int z, int w, int v) => s == x || s == y || s == z || s == w || s == v;
}
