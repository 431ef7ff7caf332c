using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Game;
using Quib.Game.Maths;
using Quib.Game.Play;

namespace Quib.Bench;

/// <summary>
/// Throughput of the machine's maths, one thread: a spin with every stop uniform (the three stops
/// drawn, or one draw over all 54,872 triples, then a lookup in the precomputed pay table), a
/// spin of the real stop rule with its streak, its three stops and its payout on a player's
/// balance, the whole exact sheet, and a new player's exact course. Each spin benchmark plays <see cref="Spins"/> spins per
/// call, so the time shown is per spin: 1e9 / ns is spins per second per core.
/// </summary>
[MemoryDiagnoser]
public class ParBenchmarks
{
    private const int Spins = 1 << 20;

    private PayTable _table = null!;
    private int[] _payout = Array.Empty<int>();
    private Xoshiro256 _dice = new(1);
    private long _credit = Machine.CREDITS;
    private int _spinCount, _timer;

    [GlobalSetup]
    public void Setup()
    {
        _table = PayTable.Build(MachineRules.Standard, Machine.MAXBET);
        _payout = _table.Payout;
    }

    [Benchmark(OperationsPerInvoke = Spins)]
    public long UniformThreeStops()
    {
        var dice = _dice;
        var payout = _payout;
        long won = 0;
        for (int s = 0; s < Spins; s++)
        {
            uint i0 = dice.Below(Machine.REEL_LENGTH), i1 = dice.Below(Machine.REEL_LENGTH), i2 = dice.Below(Machine.REEL_LENGTH);
            won += payout[(i0 * Machine.REEL_LENGTH + i1) * Machine.REEL_LENGTH + i2];
        }
        _dice = dice;
        return won;
    }

    [Benchmark(OperationsPerInvoke = Spins)]
    public long UniformOneDraw()
    {
        var dice = _dice;
        var payout = _payout;
        uint count = (uint)payout.Length;
        long won = 0;
        for (int s = 0; s < Spins; s++) won += payout[dice.Below(count)];
        _dice = dice;
        return won;
    }

    /// <summary>A player at bet 2: the luck level (streak timer and balance regimes), three stops, the payout; a broke player starts again.</summary>
    [Benchmark(OperationsPerInvoke = Spins)]
    public long StopRuleSpin()
    {
        var dice = _dice;
        var table = _table;
        long credit = _credit;
        int spinCount = _spinCount, timer = _timer;
        const int bet = Machine.MAXBET;
        long won = 0;
        for (int s = 0; s < Spins; s++)
        {
            if (credit < bet)
            {
                credit = Machine.CREDITS;
                spinCount = 0;
            }
            credit -= bet;
            spinCount++;
            int pays = table.Spin(ref dice, ref timer, credit, spinCount, out _);
            credit += pays;
            won += pays;
        }
        (_dice, _credit, _spinCount, _timer) = (dice, credit, spinCount, timer);
        return won;
    }

    /// <summary>
    /// The whole sheet as a <c>par</c> run works it out: the maths keeps the pay table and the stop
    /// chances of a set of rules once worked out, so each call asks with a copy of the rules of its own.
    /// </summary>
    [Benchmark]
    public ParSheet ExactSheet() => ParSheet.Compute(MachineRules.Standard with { });

    /// <summary>
    /// A new player's exact course over the 2,000 spins of <c>par</c>'s default run (on every core,
    /// unlike the rest of this class), its pay table and stop chances included as in a run: the time
    /// shown divided by 2,000 is the time of a spin.
    /// </summary>
    [Benchmark]
    public int NewPlayerCourse2000() => NewPlayerCourse.Compute(MachineRules.Standard with { }, Machine.MAXBET, Machine.CREDITS, 2_000, 200).Count;

    /// <summary>The same course on one core: the work itself, whatever the cores of the machine and what else runs on them.</summary>
    [Benchmark]
    public int NewPlayerCourse2000OneCore() => NewPlayerCourse.Compute(MachineRules.Standard with { }, Machine.MAXBET, Machine.CREDITS, 2_000, 200, threads: 1).Count;
}
