using System.Runtime.CompilerServices;
using Quib.Engine;

namespace Quib.Game.Play;

/// <summary>
/// One way a lucky streak can start: a spin whose balance (after the bet) and spin count meet
/// every bound set here starts a streak with a chance of <see cref="Chance"/> in
/// <see cref="OutOf"/>. A chance of one in one starts it without a draw.
/// </summary>
/// <param name="Name">How the machine's maths sheet names the balances this covers.</param>
public sealed record StreakStart(string Name)
{
    /// <summary>Lowest balance covered.</summary>
    public long CreditFrom { get; init; } = long.MinValue;

    /// <summary>Balances from here up are not covered.</summary>
    public long CreditBelow { get; init; } = long.MaxValue;

    /// <summary>When above 0: only balances below this many bets are covered.</summary>
    public int BetsBelow { get; init; }

    /// <summary>Only spins numbered below this are covered (the first spin of a player is number 1).</summary>
    public int SpinsBelow { get; init; } = int.MaxValue;

    public int Chance { get; init; } = 1;
    public int OutOf { get; init; } = 1;

    /// <summary>A start with no chance to lose needs no draw.</summary>
    public bool IsCertain => Chance >= OutOf;
}

/// <summary>
/// How the machine decides where the reels stop, as one pure function of the play state and the
/// dice: the spin cycle runs it, and the maths sheet and the player simulator run the very same
/// code, so a change here changes all three alike.
/// <para>
/// Each spin first gets its luck level: inside a lucky streak the higher level, outside it the
/// lower one, and a streak may start on a spin that has none running. The
/// <see cref="StreakStarts"/> are tried in order and the first that covers the spin and wins its
/// draw starts a streak of <see cref="StreakMin"/> to <see cref="StreakMax"/> − 1 spins, the
/// starting spin included. A draw is made only when its test is reached, so the number and order
/// of draws follow the state exactly as the spin cycle has always made them.
/// </para>
/// <para>
/// Then each reel gets its stop: with a chance of the level in 100 a lucky stop, anywhere on the
/// strip and moved down onto a symbol cell (the even indexes) with a chance of
/// <see cref="SymbolCellChance"/> in 100; otherwise a plain stop, uniform over every index except
/// <see cref="PlainSkippedIndex"/>. Immutable; <see cref="Standard"/> is the machine's rule.
/// </para>
/// </summary>
public sealed class StopRule
{
    public int LuckyLevel { get; init; } = 60;
    public int PlainLevel { get; init; } = 30;
    public int SymbolCellChance { get; init; } = 25;

    /// <summary>The one index a plain stop never lands on (the cherry of reels 1 and 2, the x100 of reel 3).</summary>
    public int PlainSkippedIndex { get; init; } = 8;

    public int StreakMin { get; init; } = 7;

    /// <summary>Exclusive: the longest streak is one spin shorter.</summary>
    public int StreakMax { get; init; } = 12;

    private readonly StreakStart[] _starts = Array.Empty<StreakStart>();
    private readonly StartTest[] _tests = Array.Empty<StartTest>();

    /// <summary>Tried in this order; the first that covers a spin and wins its draw starts a streak.</summary>
    public IReadOnlyList<StreakStart> StreakStarts
    {
        get => _starts;
        init
        {
            _starts = value.ToArray();
            if (_starts.Length > 63) throw new ArgumentException("At most 63 streak starts.", nameof(value));
            _tests = _starts.Select(s => new StartTest(s)).ToArray();
        }
    }

    /// <summary>A streak start's bounds as plain numbers, read in the decision of every spin without a streak.</summary>
    private readonly struct StartTest(StreakStart s)
    {
        public readonly long CreditFrom = s.CreditFrom, CreditBelow = s.CreditBelow;
        public readonly int BetsBelow = s.BetsBelow, SpinsBelow = s.SpinsBelow, Chance = s.Chance, OutOf = s.OutOf;
        public readonly bool IsCertain = s.IsCertain;

        public bool Covers(long credit, int bet, int spinCount) =>
            credit >= CreditFrom && credit < CreditBelow
            && (BetsBelow <= 0 || credit < (long)BetsBelow * bet)
            && spinCount < SpinsBelow;
    }

    /// <summary>The machine's rule.</summary>
    public static StopRule Standard { get; } = new()
    {
        StreakStarts =
        [
            new StreakStart("below ten bets") { BetsBelow = 10 },
            new StreakStart("under 1,000 in the first 50 spins") { CreditBelow = 1000, SpinsBelow = 50, Chance = 20, OutOf = 100 },
            new StreakStart("under 1,000") { CreditBelow = 1000, Chance = 5, OutOf = 1000 },
            new StreakStart("1,000 to 4,999") { CreditFrom = 1000, CreditBelow = 5000, Chance = 4, OutOf = 1000 },
            new StreakStart("5,000 and up") { CreditFrom = 5000, Chance = 3, OutOf = 1000 },
        ],
    };

    /// <summary>
    /// The luck level of a spin with <paramref name="credit"/> left after its bet and spin number
    /// <paramref name="spinCount"/>; counts <paramref name="luckyTimer"/> (spins left in the streak) down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int DecideLuckLevel<TDice>(ref TDice dice, ref int luckyTimer, long credit, int bet, int spinCount)
        where TDice : IRandom
    {
        if (luckyTimer > 0)
        {
            luckyTimer--;
            return LuckyLevel;
        }
        return DecideOutsideStreak(ref dice, ref luckyTimer, credit, bet, spinCount);
    }

    // Inlined with the rest, so that a generator held in a local stays in registers: a reference
    // to it passed to a call that is not inlined keeps its state in memory and costs several times
    // the draw itself.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int DecideOutsideStreak<TDice>(ref TDice dice, ref int luckyTimer, long credit, int bet, int spinCount)
        where TDice : IRandom
    {
        if (StartsStreak(ref dice, credit, bet, spinCount)) luckyTimer = dice.Range(StreakMin, StreakMax);
        if (luckyTimer > 0)
        {
            luckyTimer--;
            return LuckyLevel;
        }
        return PlainLevel;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool StartsStreak<TDice>(ref TDice dice, long credit, int bet, int spinCount) where TDice : IRandom
    {
        var tests = _tests;
        for (int k = 0; k < tests.Length; k++)
        {
            ref readonly var test = ref tests[k];
            if (!test.Covers(credit, bet, spinCount)) continue;
            if (test.IsCertain || dice.Range(0, test.OutOf) < test.Chance) return true;
        }
        return false;
    }

    /// <summary>The stop of one reel whose strip has <paramref name="stripLength"/> cells, at luck <paramref name="level"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ChooseStop<TDice>(ref TDice dice, int level, int stripLength) where TDice : IRandom
    {
        // The draws are made in this order on every path; only their use is written without
        // branches where it can be (i is never negative, so i & 1 is i mod 2).
        if (dice.Range(0, 100) < level)
        {
            int i = dice.Range(0, stripLength);
            int toSymbolCell = dice.Range(0, 100) < SymbolCellChance ? 1 : 0;
            return i - (i & toSymbolCell);
        }
        int plain = dice.Range(0, stripLength - 1);
        return plain + (plain >= PlainSkippedIndex ? 1 : 0);
    }

    /// <summary>The first streak start that covers a spin: the balance regime the maths sheet files it under, or −1.</summary>
    public int RegimeOf(long credit, int bet, int spinCount)
    {
        for (int k = 0; k < _tests.Length; k++)
            if (_tests[k].Covers(credit, bet, spinCount)) return k;
        return -1;
    }

    /// <summary>
    /// Which streak starts cover a spin, one bit each. The decision reads the balance only through
    /// these tests, so two spins with the same mask, timer and spin number decide alike.
    /// </summary>
    internal long CoverMask(long credit, int bet, int spinCount)
    {
        long mask = 0;
        for (int k = 0; k < _tests.Length; k++)
            if (_tests[k].Covers(credit, bet, spinCount)) mask |= 1L << k;
        return mask;
    }

    /// <summary>The highest balance any start names at this bet: from there up every balance is covered alike.</summary>
    internal long HighestBound(int bet)
    {
        long high = 0;
        foreach (var t in _tests)
        {
            if (t.CreditFrom > high && t.CreditFrom < long.MaxValue) high = t.CreditFrom;
            if (t.CreditBelow > high && t.CreditBelow < long.MaxValue) high = t.CreditBelow;
            if (t.BetsBelow > 0) high = Math.Max(high, (long)t.BetsBelow * bet);
        }
        return high;
    }
}
