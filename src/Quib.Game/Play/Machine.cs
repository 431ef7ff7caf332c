namespace Quib.Game.Play;

/// <summary>
/// The machine itself as plain data: three reels of 38 cells, one payline across the middle row,
/// bets of 1 and 2, and a new player's balance. The spin cycle, the maths sheet and the simulator
/// all read their strips and paylines from here (fresh copies, so nobody can change the machine
/// for the others), and the visible cells of a stop through <see cref="ReadWindow"/>.
/// </summary>
public static class Machine
{
    public const int REEL_COUNT = 3;
    public const int PAYLINES = 1;
    public const int MAXBET = 2;

    /// <summary>What the x100 symbol on the last reel multiplies a line's pay by.</summary>
    public const int MULTIPLE = 100;

    /// <summary>A new player's balance.</summary>
    public const int CREDITS = 300;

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

    /// <summary>
    /// Fills <paramref name="row"/> with the cells of <paramref name="strip"/> stopped at
    /// <paramref name="stop"/>: below the payline, on it, above it, wrapping at the strip's ends.
    /// </summary>
    public static void FillWindowRow(int[] strip, int stop, int[] row)
    {
        int len = strip.Length;
        row[0] = strip[(stop + len - 1) % len];
        row[1] = strip[stop];
        row[2] = strip[(stop + 1) % len];
    }

    /// <summary>Whether <paramref name="stop"/> is a cell of a strip (what a saved reel text may hold).</summary>
    public static bool IsStop(int stop) => stop >= 0 && stop < REEL_LENGTH;
}
