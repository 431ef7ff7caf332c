using Quib.Game.Maths;

namespace Quib.Game.Tests;

/// <summary>Small seeded runs of the player simulator: fast and the same on every run.</summary>
public class PlayerSimulatorTests
{
    private static readonly ParSheet Sheet = ParSheet.Compute(MachineRules.Standard);

    [Fact]
    public void The_simulated_players_agree_with_the_exact_figures_and_the_report_does_not_depend_on_the_threads()
    {
        var options = new SimulationOptions { Players = 400, Spins = 600, Window = 200, Seed = 5, Threads = 1 };
        long lastDone = 0, total = 0;
        var one = PlayerSimulator.Run(Sheet, options, (done, all) =>
        {
            lastDone = Math.Max(lastDone, done);
            total = all;
        });
        Assert.Equal(400L * 600 * 6, total);
        Assert.Equal(total, lastDone);

        Assert.True(one.AllAgree, "a simulated figure lies outside its interval");
        Assert.Equal(5, one.Regimes.Count);
        Assert.Equal(new[] { 30, 60 }, one.Levels.Select(l => l.Level));
        Assert.Equal(new[] { 1, 201, 401 }, one.Windows.Select(w => w.FirstSpin));
        Assert.Equal(400, one.Windows[0].Playing);
        Assert.All(one.Windows, w => Assert.True(w.Balances.SequenceEqual(w.Balances.Order())));
        Assert.All(one.Windows.Zip(one.Windows.Skip(1)), p => Assert.True(p.First.Broke <= p.Second.Broke));

        var many = PlayerSimulator.Run(Sheet, options with { Threads = 4 });
        Assert.Equal(one.Windows.Select(w => (w.Return.Value, w.Broke, string.Join(",", w.Balances))),
            many.Windows.Select(w => (w.Return.Value, w.Broke, string.Join(",", w.Balances))));
        Assert.Equal(one.Regimes.Select(r => r.Return.Value), many.Regimes.Select(r => r.Return.Value));

        var other = PlayerSimulator.Run(Sheet, options with { Seed = 6, Regimes = false });
        Assert.NotEqual(one.Windows[2].Return.Value, other.Windows[2].Return.Value);
        Assert.Empty(other.Regimes);
    }

    [Fact]
    public void On_a_machine_that_never_pays_every_player_is_broke_after_spending_the_start_balance()
    {
        var blank = Game.CreateReelStrips().Select(s => new int[s.Length]).ToArray();
        var sheet = ParSheet.Compute(MachineRules.Standard with { Strips = blank });
        Assert.Equal(Fraction.Zero, sheet.LongRun!.Return);

        // 300 credits at 2 a spin: 150 spins, then the bet cannot be paid.
        var report = PlayerSimulator.Run(sheet, new SimulationOptions { Players = 20, Spins = 200, Window = 50, Regimes = false });
        Assert.Equal(new[] { 0, 0, 20, 20 }, report.Windows.Select(w => w.Broke));
        Assert.Equal(new long[] { 50 * 20, 50 * 20, 50 * 20, 0 }, report.Windows.Select(w => w.SpinsMade));
        Assert.Equal(new[] { 20, 20, 20, 0 }, report.Windows.Select(w => w.Playing));
        Assert.All(report.Windows.Take(3), w => Assert.Equal(0, w.Return.Value));
        Assert.Equal(new long[] { 200, 200, 200, 200, 200 }, report.Windows[0].Balances);
        Assert.Equal(new long[] { 100, 100, 100, 100, 100 }, report.Windows[1].Balances);
        Assert.Equal(new long[] { 0, 0, 0, 0, 0 }, report.Windows[2].Balances);
        Assert.Equal(1.0, report.Windows[3].BrokeShare.Value);
        Assert.True(double.IsNaN(report.Windows[3].Return.Value), "nobody played the last window");
    }

    [Fact]
    public void Options_the_simulator_cannot_use_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerSimulator.Run(Sheet, new SimulationOptions { Players = 1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerSimulator.Run(Sheet, new SimulationOptions { Spins = 0 }));
        Assert.Throws<ArgumentException>(() => PlayerSimulator.Run(Sheet, new SimulationOptions { Bet = 1 }));
    }
}
