using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Quib.Game.Play;

namespace Quib.Game.Maths;

/// <summary>
/// Everything that decides what the machine pays: the reel strips, the paylines and the stop
/// rule, with the paytable being <see cref="Paytable.EvaluateLine"/> itself. <see cref="Standard"/>
/// is built by the same calls the game makes when it starts, so the maths is about the machine
/// players play; a test may build one with a changed strip.
/// </summary>
public sealed record MachineRules(int[][] Strips, int[][] Paylines, StopRule Stops)
{
    public static MachineRules Standard { get; } = new(Machine.CreateReelStrips(), Machine.CreatePaylines(), StopRule.Standard);

    /// <summary>The bets a player can choose, 1 to <see cref="Machine.MAXBET"/>.</summary>
    public static IReadOnlyList<int> Bets { get; } = Enumerable.Range(1, Machine.MAXBET).ToArray();
}

/// <summary>
/// What the maths works out once for a set of rules and then reuses: the pay table at each bet
/// and where a reel of each strip length stops at each luck level. The sheet, a new player's course
/// and the simulator of one <c>par</c> run ask for the same ones, often at the same moment from
/// different threads: the first to ask works one out and the others wait for it. Kept as long as
/// the rules are (for <see cref="MachineRules.Standard"/>, the whole process); every entry is
/// immutable, and what is handed out is too or a copy.
/// </summary>
internal static class MachineMaths
{
    private sealed class Entries
    {
        public readonly ConcurrentDictionary<int, Lazy<PayTable>> Tables = new();
        public readonly ConcurrentDictionary<(int Length, int Level), Lazy<Fraction[]>> Stops = new();
    }

    private static readonly ConditionalWeakTable<MachineRules, Entries> ByRules = new();

    public static PayTable Table(MachineRules rules, int bet) =>
        ByRules.GetValue(rules, _ => new()).Tables.GetOrAdd(bet, b => new Lazy<PayTable>(() => PayTable.Build(rules, b))).Value;

    /// <summary>Where reel <paramref name="reel"/> stops at <paramref name="level"/>; it depends on the strip's length alone, so reels of one length share it. Not to be changed.</summary>
    public static Fraction[] Stops(MachineRules rules, int reel, int level) =>
        ByRules.GetValue(rules, _ => new()).Stops.GetOrAdd((rules.Strips[reel].Length, level),
            _ => new Lazy<Fraction[]>(() => ParSheet.WorkOutStopDistribution(rules, reel, level))).Value;
}

/// <summary>
/// What every stop triple pays at one bet, worked out once with the game's own window and
/// paytable code (<see cref="Machine.ReadWindow"/>, <see cref="Paytable.EvaluateLine"/>), so that a spin
/// of the maths or of the simulator is three stops and a lookup. Triple (i0, i1, i2) is entry
/// (i0 · L1 + i1) · L2 + i2, where Lr is the length of reel r's strip. Immutable once built.
/// </summary>
public sealed class PayTable
{
    private PayTable(MachineRules rules, int bet, int[] payout, int[] linePayout, byte[] lineType, bool[] lineMultiplied)
    {
        Rules = rules;
        Bet = bet;
        Payout = payout;
        LinePayout = linePayout;
        LineType = lineType;
        LineMultiplied = lineMultiplied;
        Lengths = rules.Strips.Select(s => s.Length).ToArray();
        (_l0, _l1, _l2) = (Lengths[0], Lengths[1], Lengths[2]);
    }

    // The strip lengths as plain fields: a spin reads them three times, and Lengths is an interface.
    private readonly int _l0, _l1, _l2;

    public MachineRules Rules { get; }
    public int Bet { get; }
    public IReadOnlyList<int> Lengths { get; }

    /// <summary>Credits paid by each triple (all paylines together).</summary>
    public int[] Payout { get; }

    /// <summary>Credits paid by each triple's payline p, at entry index · paylines + p.</summary>
    public int[] LinePayout { get; }

    /// <summary>Win type of each triple's payline p, at entry index · paylines + p.</summary>
    public byte[] LineType { get; }

    /// <summary>Whether payline p of the triple shows the x100 symbol on the last reel.</summary>
    public bool[] LineMultiplied { get; }

    public int Count => Payout.Length;
    public int LineCount => Rules.Paylines.Length;

    public int IndexOf(int i0, int i1, int i2) => (i0 * _l1 + i1) * _l2 + i2;

    /// <summary>
    /// One spin of the machine's stop rule at this table's bet, by a player whose balance is
    /// <paramref name="credit"/> once the stake is taken and who has made <paramref name="spinCount"/>
    /// spins with this one: the luck level (<paramref name="level"/>, the streak in
    /// <paramref name="luckyTimer"/>), the three stops drawn at that level, and what they pay. The
    /// simulator and the benchmarks spin through here, so they play the rule itself, draw for draw.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Spin<TDice>(ref TDice dice, ref int luckyTimer, long credit, int spinCount, out int level) where TDice : Quib.Engine.IRandom
    {
        var rule = Rules.Stops;
        level = rule.DecideLuckLevel(ref dice, ref luckyTimer, credit, Bet, spinCount);
        int i0 = rule.ChooseStop(ref dice, level, _l0);
        int i1 = rule.ChooseStop(ref dice, level, _l1);
        int i2 = rule.ChooseStop(ref dice, level, _l2);
        return Payout[IndexOf(i0, i1, i2)];
    }

    public static PayTable Build(MachineRules rules, int bet)
    {
        var strips = rules.Strips;
        if (strips.Length != Machine.REEL_COUNT) throw new ArgumentException($"The machine has {Machine.REEL_COUNT} reels, not {strips.Length}.", nameof(rules));
        int l0 = strips[0].Length, l1 = strips[1].Length, l2 = strips[2].Length;
        int count = l0 * l1 * l2, lines = rules.Paylines.Length;
        var payout = new int[count];
        var linePayout = new int[count * lines];
        var type = new byte[count * lines];
        var multiplied = new bool[count * lines];
        var stops = new int[3];
        int t = 0;
        for (stops[0] = 0; stops[0] < l0; stops[0]++)
        for (stops[1] = 0; stops[1] < l1; stops[1]++)
        for (stops[2] = 0; stops[2] < l2; stops[2]++, t++)
        {
            var window = Machine.ReadWindow(strips, stops);
            for (int p = 0; p < lines; p++)
            {
                var line = rules.Paylines[p];
                var (winType, pays, _) = Paytable.EvaluateLine(window, line, bet);
                payout[t] += pays;
                linePayout[t * lines + p] = pays;
                type[t * lines + p] = checked((byte)winType);
                multiplied[t * lines + p] = window[2][line[2]] == Machine.SYMBOL_MULTIPLIER;
            }
        }
        return new PayTable(rules, bet, payout, linePayout, type, multiplied);
    }
}
