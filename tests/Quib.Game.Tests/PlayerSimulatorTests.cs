/*
 * Checks the player simulator and the exact course of a new player against each other and against
 * figures worked out by hand. PlayerSimulator plays seeded random players and reports by window of
 * spins; NewPlayerCourse computes the return and the playing and broke shares of such windows as
 * probabilities. The simulator's report carries the exact figure beside its interval, so Agrees
 * ties the two together. Strips filled with zeros give a machine that never pays, on which
 * balances can be followed by hand.
 */
using Quib.Game.Maths;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>Small seeded runs of the player simulator: fast and the same on every run.</summary>
public class PlayerSimulatorTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; the sheet is computed
    /// once and shared.
    /// </summary>
    private static readonly ParSheet Sheet = ParSheet.Compute(MachineRules.Standard);

    [Fact]
    public void The_simulated_players_agree_with_the_exact_figures_and_the_report_does_not_depend_on_the_threads()
    {
        // 600 spins in windows of 200 give three windows, starting at spins 1, 201 and 401. The
        // fixed seed makes the statistical checks below repeatable: they cannot fail now and then
        // by chance.
        var options = new SimulationOptions { Players = 400, Spins = 600, Window = 200, Seed = 5, Threads = 1 };
        long lastDone = 0, total = 0;
        var one = PlayerSimulator.Run(Sheet, options, (done, all) =>
        {
            // Keeping the highest count makes the check independent of the order in which progress
            // is reported.
            lastDone = Math.Max(lastDone, done);
            total = all;
        });
        // Progress counts spins: 400 players by 600 spins is 240,000, and six such runs make
        // 1,440,000.
        Assert.Equal(400L * 600 * 6, total);
        Assert.Equal(total, lastDone);

        Assert.True(one.AllAgree, "a simulated figure lies outside its interval");
        Assert.Equal(5, one.Regimes.Count);
        Assert.Equal(new[] { 30, 60 }, one.Levels.Select(l => l.Level));
        Assert.Equal(new[] { 1, 201, 401 }, one.Windows.Select(w => w.FirstSpin));
        Assert.Equal(400, one.Windows[0].Playing);
        // Balances must come in rising order, which the comparison with their sorted copy shows.
        Assert.All(one.Windows, w => Assert.True(w.Balances.SequenceEqual(w.Balances.Order())));
        // Broke players are counted cumulatively, so the number may not fall from one window to
        // the next.
        Assert.All(one.Windows.Zip(one.Windows.Skip(1)), p => Assert.True(p.First.Broke <= p.Second.Broke));

        // Only the thread count changes. Values are compared without tolerance, so the way work is
        // split among threads may not affect even the rounding of a sum.
        var many = PlayerSimulator.Run(Sheet, options with { Threads = 4 });
        // The balances are joined into text so that each tuple compares their contents.
        Assert.Equal(one.Windows.Select(w => (w.Return.Value, w.Broke, string.Join(",", w.Balances))),
            many.Windows.Select(w => (w.Return.Value, w.Broke, string.Join(",", w.Balances))));
        Assert.Equal(one.Regimes.Select(r => r.Return.Value), many.Regimes.Select(r => r.Return.Value));

        // Another seed must change the result; otherwise the equality above could hold merely
        // because the seed was ignored. Turning Regimes off leaves that list empty.
        var other = PlayerSimulator.Run(Sheet, options with { Seed = 6, Regimes = false });
        Assert.NotEqual(one.Windows[2].Return.Value, other.Windows[2].Return.Value);
        Assert.Empty(other.Regimes);
    }

    [Fact]
    public void On_a_machine_that_never_pays_every_player_is_broke_after_spending_the_start_balance()
    {
        // A new int array is filled with zeros, so each strip keeps its length but has 0 in every
        // cell.
        var blank = Machine.CreateReelStrips().Select(s => new int[s.Length]).ToArray();
        var sheet = ParSheet.Compute(MachineRules.Standard with { Strips = blank });
        Assert.Equal(Fraction.Zero, sheet.LongRun!.Return);

        // 300 credits at 2 a spin: 150 spins, then the bet cannot be paid.
        var report = PlayerSimulator.Run(sheet, new SimulationOptions { Players = 20, Spins = 200, Window = 50, Regimes = false });
        // Broke is counted at a window's end and Playing at its start. In the third window, spins
        // 101 to 150, all 20 players therefore count as both.
        Assert.Equal(new[] { 0, 0, 20, 20 }, report.Windows.Select(w => w.Broke));
        // Each full window holds 50 spins for each of 20 players, 1000 in all; the fourth holds
        // none because nobody can pay the bet.
        Assert.Equal(new long[] { 50 * 20, 50 * 20, 50 * 20, 0 }, report.Windows.Select(w => w.SpinsMade));
        Assert.Equal(new[] { 20, 20, 20, 0 }, report.Windows.Select(w => w.Playing));
        Assert.All(report.Windows.Take(3), w => Assert.Equal(0, w.Return.Value));
        // Balances are taken at the window's end: 50 spins at 2 cost 100, so 300 falls to 200,
        // then 100, then 0.
        Assert.Equal(new long[] { 200, 200, 200, 200, 200 }, report.Windows[0].Balances);
        Assert.Equal(new long[] { 100, 100, 100, 100, 100 }, report.Windows[1].Balances);
        Assert.Equal(new long[] { 0, 0, 0, 0, 0 }, report.Windows[2].Balances);
        Assert.Equal(1.0, report.Windows[3].BrokeShare.Value);
        // With no spins there is no stake to divide by, so the return is NaN, not 0. Code that
        // reads a report has to allow for it.
        Assert.True(double.IsNaN(report.Windows[3].Return.Value), "nobody played the last window");
    }

    [Fact]
    public void Options_the_simulator_cannot_use_are_refused()
    {
        // Assert.Throws wants the exact exception type: numbers out of range give
        // ArgumentOutOfRangeException, while a bet of 1 with this sheet gives a plain
        // ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerSimulator.Run(Sheet, new SimulationOptions { Players = 1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerSimulator.Run(Sheet, new SimulationOptions { Spins = 0 }));
        Assert.Throws<ArgumentException>(() => PlayerSimulator.Run(Sheet, new SimulationOptions { Bet = 1 }));
    }
}

/// <summary>The exact course of a new player, against what can be worked out by hand.</summary>
public class NewPlayerCourseTests
{
    private static readonly ParSheet Sheet = ParSheet.Compute(MachineRules.Standard);

    [Fact]
    public void The_first_spin_returns_what_its_streak_chance_says()
    {
        // Spin 1 at 298 credits after the bet: a streak starts with 20/100 + 80/100 · 5/1000.
        var lucky = new Fraction(20, 100) + new Fraction(80, 100) * new Fraction(5, 1000);
        var expected = lucky * Sheet.Lucky.Return + (1 - lucky) * Sheet.Plain.Return;
        // One spin in a window of one gives a single entry, so its return is that of the first
        // spin alone.
        var first = Assert.Single(NewPlayerCourse.Compute(Sheet, 300, 1, 1));
        Assert.Equal(expected.ToDouble(), first.Return, 12);
        Assert.Equal(1.0, first.Playing);
        Assert.Equal(0.0, first.Broke);
    }

    [Fact]
    public void The_course_agrees_with_a_large_simulation_and_only_grows_broke()
    {
        var course = NewPlayerCourse.Compute(Sheet, 300, 400, 100);
        Assert.Equal(new[] { 100, 200, 300, 400 }, course.Select(w => w.LastSpin));
        // A window's playing share is exactly what the window before left unbroken; a broke player
        // never comes back, so the broke share can only grow.
        Assert.All(course.Zip(course.Skip(1)), p => Assert.True(p.First.Broke <= p.Second.Broke && p.Second.Playing == 1 - p.First.Broke));
        // 300 credits cannot be lost in fewer than 150 spins.
        Assert.Equal(0.0, course[0].Broke);
        // A lower bound shows that the course does reach players going broke; otherwise the growth
        // check would also pass on zeros throughout.
        Assert.True(course[3].Broke > 0.005, $"broke after 400 spins: {course[3].Broke}");

        // Start balance, spins and windows must match the course above, so that both describe the
        // same stretches of play. The regime runs are off because only the windows are compared.
        var report = PlayerSimulator.Run(Sheet, new SimulationOptions { Players = 3000, Spins = 400, Window = 100, Seed = 9, Regimes = false });
        Assert.All(report.Windows, w =>
        {
            Assert.NotNull(w.Expected);
            Assert.True(w.Return.Agrees, $"spins {w.FirstSpin}-{w.LastSpin}: simulated return {w.Return.Low} to {w.Return.High}, exact {w.Return.Exact}");
            Assert.True(w.BrokeShare.Agrees, $"spins {w.FirstSpin}-{w.LastSpin}: simulated broke {w.BrokeShare.Low} to {w.BrokeShare.High}, exact {w.BrokeShare.Exact}");
        });
    }

    /// <summary>
    /// Figures of a plain spin-by-spin run (every balance taking its additions one at a time, on
    /// one core), to the last bit: the course's pieces on many cores, its blocks of balances and
    /// its sums made side by side must not change a single addition's order. The fixtures reach
    /// the rich lump, the balances under ten bets and the broke.
    /// </summary>
    public static TheoryData<int, long, int, int, ExpectedWindow[]> PlainRuns => new()
    {
        { 2, 300, 300, 60, [
            new(1, 60, 1, 4.571870198653603, 0),
            new(61, 120, 1, 3.0468693612228264, 0),
            new(121, 180, 1, 3.0449540007881235, 1.3242917393711912E-09),
            new(181, 240, 0.9999999986757082, 3.0428139698910543, 5.9862473834424006E-05),
            new(241, 300, 0.9999401375261656, 3.0446384600001517, 0.0019468998722429961),
        ] },
        { 1, 57, 200, 40, [
            new(1, 40, 1, 4.843689422568006, 0),
            new(41, 80, 1, 3.6359154249900985, 0.0012211605322821747),
            new(81, 120, 0.9987788394677178, 3.1747278403139925, 0.03908280213775338),
            new(121, 160, 0.9609171978622466, 3.236492297316336, 0.10714252945512756),
            new(161, 200, 0.8928574705448724, 3.2215108505660233, 0.16893731294637118),
        ] },
        { 2, 4_990, 120, 30, [
            new(1, 30, 1, 3.0123830452294023, 0),
            new(31, 60, 1, 3.0225638718404877, 0),
            new(61, 90, 1, 3.0211866036193875, 0),
            new(91, 120, 1, 3.019936913279514, 0),
        ] },
    };

    [Theory]
    [MemberData(nameof(PlainRuns))]
    public void The_course_is_the_plain_run_to_the_last_bit_on_any_number_of_cores(int bet, long start, int spins, int window, ExpectedWindow[] plain)
    {
        // No precision is passed, so a difference in the last bit of a double fails. Each thread
        // count must give the same figures, which means work may be divided only where the order
        // of additions stays the same.
        foreach (int threads in new[] { 1, 2, 0 })
            Assert.Equal(plain, NewPlayerCourse.Compute(MachineRules.Standard, bet, start, spins, window, threads));
        // The sheet's overload is the same course.
        Assert.Equal(plain, NewPlayerCourse.Compute(ParSheet.Compute(MachineRules.Standard, bet), start, spins, window));
    }

    [Fact]
    public void A_stop_rule_that_stops_off_the_strip_fails_the_course_as_it_fails_the_sheet()
    {
        // A one-cell strip whose only index is the one a plain stop skips: the plain stop lands past the end.
        var strips = Machine.CreateReelStrips();
        // Only index 0 is left on the third strip, so the plain stop's index 1 is the one the
        // message must name.
        strips[2] = strips[2][..1];
        // The StopRule is built anew, so the standard streak starts have to be carried over
        // explicitly.
        var rules = MachineRules.Standard with { Strips = strips, Stops = new StopRule { PlainSkippedIndex = 0, StreakStarts = StopRule.Standard.StreakStarts } };
        var sheet = Assert.Throws<InvalidOperationException>(() => ParSheet.Compute(rules));
        var course = Assert.Throws<InvalidOperationException>(() => NewPlayerCourse.Compute(rules, 2, 300, 10, 10));
        Assert.Contains("chose index 1 on a strip of 1 cells", sheet.Message, StringComparison.Ordinal);
        // Both calculations must report the same text, so a change to the message or the check in
        // one has to be matched in the other.
        Assert.Equal(sheet.Message, course.Message);
    }

    [Fact]
    public void On_a_machine_that_never_pays_the_player_is_broke_exactly_after_150_spins()
    {
        var blank = Machine.CreateReelStrips().Select(s => new int[s.Length]).ToArray();
        var sheet = ParSheet.Compute(MachineRules.Standard with { Strips = blank });
        var course = NewPlayerCourse.Compute(sheet, 300, 200, 50);
        // The shares are sums of doubles, so they are rounded to 12 places before being compared
        // with whole numbers. The balance of 300 lasts exactly 150 spins, the end of the third
        // window.
        Assert.Equal(new[] { 0.0, 0.0, 1.0, 1.0 }, course.Select(w => Math.Round(w.Broke, 12)));
        Assert.Equal(new[] { 1.0, 1.0, 1.0, 0.0 }, course.Select(w => Math.Round(w.Playing, 12)));
        Assert.Equal(0.0, course[0].Return);
        Assert.True(double.IsNaN(course[3].Return), "nobody spins in the last window");

        // Rich from the start: nobody can go broke, whatever the machine pays.
        var rich = NewPlayerCourse.Compute(sheet, 1_000_000, 10, 10);
        Assert.Equal(0.0, Assert.Single(rich).Broke);
    }
}
