namespace Quib.Game.Play;

/// <summary>
/// What a payline pays: the win type (1 is the best, <see cref="WIN_NONE"/> none), the credits at
/// a bet, and which reels take part in the win (all of them, or the ones showing a cherry). Pure
/// functions of the three symbols on the line; the spin cycle and the maths sheet both pay
/// through <see cref="Evaluate"/>.
/// </summary>
public static class Paytable
{
    /// <summary>Win type of a spin that pays nothing.</summary>
    public const int WIN_NONE = 100;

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
        int m = c == Machine.SYMBOL_MULTIPLIER ? Machine.MULTIPLE : 1;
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
    private static bool IsCherry(int s) => s == Machine.SYMBOL_WILD || s == Machine.SYMBOL_CHERRY;

    private static bool In(int s, int x, int y) => s == x || s == y;
    private static bool In(int s, int x, int y, int z) => s == x || s == y || s == z;
    private static bool In(int s, int x, int y, int z, int w) => s == x || s == y || s == z || s == w;
    private static bool In(int s, int x, int y, int z, int w, int v) => s == x || s == y || s == z || s == w || s == v;
}
