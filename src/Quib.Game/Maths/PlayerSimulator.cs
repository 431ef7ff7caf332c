using Quib.Engine;
using Quib.Game.Play;

namespace Quib.Game.Maths;

/// <summary>What the player simulator plays.</summary>
public sealed record SimulationOptions
{
    public int Players { get; init; } = 10_000;
    public int Spins { get; init; } = 2_000;

    /// <summary>Spins per report window.</summary>
    public int Window { get; init; } = 200;

    public ulong Seed { get; init; } = 1;
    public int Bet { get; init; } = Machine.MAXBET;
    public long StartCredit { get; init; } = Machine.CREDITS;

    /// <summary>Worker threads; every core by default. The figures do not depend on it.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;

    /// <summary>Whether each balance regime is also played held for good, to check the streak's exact figures.</summary>
    public bool Regimes { get; init; } = true;
}

/// <summary>An observed figure with its confidence interval, and the exact figure it should agree with, if there is one.</summary>
public sealed record Estimate(double Value, double Low, double High, double? Exact = null)
{
    /// <summary>The interval Value ± halfWidth.</summary>
    public static Estimate Around(double value, double halfWidth, double? exact = null) => new(value, value - halfWidth, value + halfWidth, exact);

    /// <summary>Whether the exact figure lies inside the interval (true when there is none to compare with).</summary>
    public bool Agrees => Exact is not double e || double.IsNaN(Value) || (e >= Low && e <= High);
}

/// <summary>One window of spins of the fresh players: their return, how many are broke at its end, and their balances then.</summary>
/// <param name="Playing">Players who made at least one spin in the window.</param>
/// <param name="Broke">Players who could no longer pay the bet at the end of the window (without free credits).</param>
/// <param name="Balances">Balance quantiles over all players at the end of the window, at <see cref="SimulationReport.QuantileLevels"/>.</param>
/// <param name="Expected">The same window worked out exactly (<see cref="NewPlayerCourse"/>), when the run is short enough for it.</param>
public sealed record WindowReport(int FirstSpin, int LastSpin, int Playing, long SpinsMade, Estimate Return, int Broke, Estimate BrokeShare, long[] Balances, ExpectedWindow? Expected);

/// <summary>Every fresh player's spin at one luck level: given the level, the stops are fresh draws, so the exact level figures apply.</summary>
public sealed record LevelCheck(int Level, long Spins, Estimate Return, Estimate HitFrequency);

/// <summary>One balance regime held for good (the balance pinned), the streak timer started from its exact long-run state.</summary>
public sealed record RegimeCheck(RegimeSheet Exact, int Players, int SpinsEach, Estimate LuckyShare, Estimate Return, Estimate HitFrequency);

public sealed record SimulationReport(
    SimulationOptions Options,
    double Confidence,
    IReadOnlyList<WindowReport> Windows,
    IReadOnlyList<LevelCheck> Levels,
    IReadOnlyList<RegimeCheck> Regimes)
{
    public static IReadOnlyList<double> QuantileLevels { get; } = [0.05, 0.25, 0.5, 0.75, 0.95];

    /// <summary>Every simulated figure that has an exact one to agree with.</summary>
    public IEnumerable<Estimate> Compared =>
        Windows.SelectMany(w => new[] { w.Return, w.BrokeShare })
            .Concat(Levels.SelectMany(l => new[] { l.Return, l.HitFrequency }))
            .Concat(Regimes.SelectMany(r => new[] { r.LuckyShare, r.Return, r.HitFrequency }))
            .Where(e => e.Exact != null);

    /// <summary>Whether every compared figure lies within its interval (at 99 %, about one in a hundred may not by chance).</summary>
    public bool AllAgree => Compared.All(e => e.Agrees);
}

/// <summary>
/// Plays simulated players with the game's own stop rule (<see cref="StopRule"/>) and its
/// paytable (through <see cref="PayTable"/>), on every core. Fresh players start as a new
/// install does (300 credits, bet 2, spin 1 first) and get no free credits: a player whose
/// balance drops below the bet is broke and stops. Each player has a generator of its own,
/// <see cref="Xoshiro256"/> jumped apart from the seed's, so the report is the same for a seed
/// whatever the number of threads. Intervals are at <see cref="Confidence"/>, from the spread
/// between players (which are independent), never from an assumed variance.
/// </summary>
public static class PlayerSimulator
{
    public const double Confidence = 0.99;

    /// <summary>The two-sided 99 % normal quantile.</summary>
    private const double Z = 2.5758293035489004;

    /// <param name="progress">Called now and then from worker threads with the spins played so far and the total.</param>
    /// <param name="course">
    /// The new player's exact course for these options, when the caller has worked it out already
    /// (it is the costliest part of a short run, so it is not worked out twice); otherwise it is
    /// worked out here beside the simulation, when the run is short enough for it.
    /// </param>
    public static SimulationReport Run(ParSheet sheet, SimulationOptions options, Action<long, long>? progress = null, IReadOnlyList<ExpectedWindow>? course = null)
    {
        if (options.Players < 2) throw new ArgumentOutOfRangeException(nameof(options), "At least 2 players are needed for an interval.");
        if (options.Spins < 1 || options.Window < 1) throw new ArgumentOutOfRangeException(nameof(options), "Spins and the window are at least 1.");
        if (options.Bet != sheet.Bet) throw new ArgumentException($"The sheet is for bet {sheet.Bet}, the players bet {options.Bet}.", nameof(options));

        var table = MachineMaths.Table(sheet.Rules, options.Bet);
        var regimes = options.Regimes ? sheet.Regimes : Array.Empty<RegimeSheet>();
        long total = (long)options.Players * options.Spins * (1 + regimes.Count);
        long done = 0;
        void Played(long spins)
        {
            long now = Interlocked.Add(ref done, spins);
            progress?.Invoke(now, total);
        }

        // Without a course from the caller, the exact course of a new player is worked out beside the simulation of the fresh players.
        var dice = new Xoshiro256(options.Seed);
        var streams = Streams(ref dice, options.Players);
        (List<WindowReport> Windows, List<LevelCheck> Levels) fresh = (new(), new());
        if (course != null) fresh = Fresh(sheet, table, options, streams, Played);
        else
        {
            course = Array.Empty<ExpectedWindow>();
            System.Threading.Tasks.Parallel.Invoke(
                () =>
                {
                    if (options.Spins <= NewPlayerCourse.MaxSpins)
                        course = NewPlayerCourse.Compute(sheet, options.StartCredit, options.Spins, options.Window);
                },
                () => fresh = Fresh(sheet, table, options, streams, Played));
        }
        var checks = new List<RegimeCheck>();
        foreach (var regime in regimes)
            checks.Add(Held(sheet, table, options, regime, Streams(ref dice, options.Players), Played));
        var windows = fresh.Windows.Select((w, i) => i < course.Count ? WithExpected(w, course[i]) : w).ToList();
        return new SimulationReport(options, Confidence, windows, fresh.Levels, checks);
    }

    private static WindowReport WithExpected(WindowReport w, ExpectedWindow e) => w with
    {
        Return = w.Return with { Exact = e.Return },
        BrokeShare = w.BrokeShare with { Exact = e.Broke },
        Expected = e,
    };

    /// <summary>One generator per player, each 2^128 draws after the one before.</summary>
    private static Xoshiro256[] Streams(ref Xoshiro256 dice, int players)
    {
        var streams = new Xoshiro256[players];
        for (int p = 0; p < players; p++)
        {
            dice.Jump();
            streams[p] = dice;
        }
        return streams;
    }

    private static ParallelOptions Parallel(SimulationOptions o) => new() { MaxDegreeOfParallelism = Math.Max(1, o.Threads) };

    /// <summary>Per-level sums of one player: spins, credits won, squared credits won, spins that paid.</summary>
    private struct LevelSums
    {
        public long Spins, Won, Hits;
        public double WonSquared;
    }

    private static (List<WindowReport> Windows, List<LevelCheck> Levels) Fresh(
        ParSheet sheet, PayTable table, SimulationOptions o, Xoshiro256[] streams, Action<long> played)
    {
        var rule = sheet.Rules.Stops;
        int players = o.Players, windows = (o.Spins + o.Window - 1) / o.Window, bet = o.Bet;
        int[] levels = [rule.PlainLevel, rule.LuckyLevel];
        var windowBet = new long[players * windows];
        var windowWon = new long[players * windows];
        var balance = new long[players * windows];
        var levelSums = new LevelSums[players * levels.Length];

        System.Threading.Tasks.Parallel.For(0, players, Parallel(o), p =>
        {
            var dice = streams[p];
            long credit = o.StartCredit;
            int spinCount = 0, timer = 0, stoppedIn = -1;
            for (int s = 0; s < o.Spins; s++)
            {
                int w = s / o.Window;
                if (credit < bet)
                {
                    stoppedIn = w;
                    break;
                }
                credit -= bet;
                spinCount++;
                int won = table.Spin(ref dice, ref timer, credit, spinCount, out int level);
                credit += won;

                windowBet[p * windows + w] += bet;
                windowWon[p * windows + w] += won;
                ref var sums = ref levelSums[p * levels.Length + (level == rule.LuckyLevel ? 1 : 0)];
                sums.Spins++;
                sums.Won += won;
                sums.WonSquared += (double)won * won;
                if (won > 0) sums.Hits++;
                if ((s + 1) % o.Window == 0 || s + 1 == o.Spins) balance[p * windows + w] = credit;
            }
            // A broke player keeps the balance it ended with in every later window.
            if (stoppedIn >= 0)
                for (int w = stoppedIn; w < windows; w++) balance[p * windows + w] = credit;
            played(o.Spins);
        });

        var reports = new List<WindowReport>();
        var column = new long[players];
        for (int w = 0; w < windows; w++)
        {
            var bets = new List<(double Bet, double Won)>();
            long spinsMade = 0;
            for (int p = 0; p < players; p++)
            {
                long b = windowBet[p * windows + w];
                if (b == 0) continue;
                bets.Add((b, windowWon[p * windows + w]));
                spinsMade += b / bet;
            }
            int broke = 0;
            for (int p = 0; p < players; p++)
            {
                column[p] = balance[p * windows + w];
                if (column[p] < bet) broke++;
            }
            Array.Sort(column);
            var quantiles = SimulationReport.QuantileLevels.Select(q => column[Math.Min(players - 1, (int)Math.Floor(q * (players - 1) + 0.5))]).ToArray();
            int last = Math.Min(o.Spins, (w + 1) * o.Window);
            reports.Add(new WindowReport(w * o.Window + 1, last, bets.Count, spinsMade, Ratio(bets), broke, Wilson(broke, players), quantiles, null));
        }

        var checks = new List<LevelCheck>();
        for (int k = 0; k < levels.Length; k++)
        {
            long spins = 0, won = 0, hits = 0;
            double squared = 0;
            for (int p = 0; p < players; p++)
            {
                var s = levelSums[p * levels.Length + k];
                spins += s.Spins;
                won += s.Won;
                hits += s.Hits;
                squared += s.WonSquared;
            }
            var exact = sheet.AtLevel(levels[k]);
            if (spins < 2) continue;
            // Given the levels, the pays of the spins are independent draws: the usual interval of a mean.
            double mean = won / (double)spins / bet;
            double variance = Math.Max(0, (squared / ((double)bet * bet) - spins * mean * mean) / (spins - 1));
            double hit = hits / (double)spins;
            checks.Add(new LevelCheck(levels[k], spins,
                Estimate.Around(mean, Z * Math.Sqrt(variance / spins), exact.Return.ToDouble()),
                Wilson(hits, spins, exact.HitFrequency.ToDouble())));
        }
        return (reports, checks);
    }

    private static RegimeCheck Held(ParSheet sheet, PayTable table, SimulationOptions o, RegimeSheet regime, Xoshiro256[] streams, Action<long> played)
    {
        var rule = sheet.Rules.Stops;
        int players = o.Players, bet = o.Bet;
        var lucky = new double[players];
        var returned = new double[players];
        var hits = new double[players];
        // The timer's long-run distribution, to start every player already in the regime's steady state.
        var timers = regime.Timers.Select(t => t.Timer).ToArray();
        var cumulative = new double[timers.Length];
        double acc = 0;
        for (int i = 0; i < timers.Length; i++) cumulative[i] = acc += regime.Timers[i].Share.ToDouble();

        System.Threading.Tasks.Parallel.For(0, players, Parallel(o), p =>
        {
            var dice = streams[p];
            double u = (dice.NextUInt64() >> 11) * (1.0 / (1UL << 53)) * acc;
            int timer = timers[^1];
            for (int i = 0; i < timers.Length; i++)
            {
                if (u < cumulative[i])
                {
                    timer = timers[i];
                    break;
                }
            }
            long luckySpins = 0, won = 0, hit = 0;
            for (int s = 0; s < o.Spins; s++)
            {
                int pays = table.Spin(ref dice, ref timer, regime.Credit, regime.SpinCount, out int level);
                if (level == rule.LuckyLevel) luckySpins++;
                won += pays;
                if (pays > 0) hit++;
            }
            lucky[p] = luckySpins / (double)o.Spins;
            returned[p] = won / ((double)o.Spins * bet);
            hits[p] = hit / (double)o.Spins;
            played(o.Spins);
        });

        return new RegimeCheck(regime, players, o.Spins,
            Mean(lucky, regime.LuckyShare), Mean(returned, regime.Return), Mean(hits, regime.HitFrequency));
    }

    /// <summary>The mean of independent per-player figures and its interval.</summary>
    private static Estimate Mean(double[] x, Fraction exact) => Mean(x, exact.ToDouble());

    private static Estimate Mean(double[] x, double exact)
    {
        double mean = x.Average();
        double variance = x.Sum(v => (v - mean) * (v - mean)) / (x.Length - 1);
        return Estimate.Around(mean, Z * Math.Sqrt(variance / x.Length), exact);
    }

    /// <summary>Credits won per credit bet over independent players, by the ratio estimator and its linearised variance.</summary>
    private static Estimate Ratio(List<(double Bet, double Won)> players)
    {
        int n = players.Count;
        if (n == 0) return new Estimate(double.NaN, double.NaN, double.NaN);
        double bets = players.Sum(x => x.Bet), won = players.Sum(x => x.Won);
        double r = won / bets;
        if (n < 2) return new Estimate(r, double.NaN, double.NaN);
        double meanBet = bets / n;
        double residual = players.Sum(x => (x.Won - r * x.Bet) * (x.Won - r * x.Bet)) / (n - 1);
        return Estimate.Around(r, Z * Math.Sqrt(residual / n) / meanBet);
    }

    /// <summary>A share with Wilson's interval, which stays inside [0, 1] and holds for shares near 0.</summary>
    private static Estimate Wilson(long hits, long n, double? exact = null)
    {
        double p = hits / (double)n, z2 = Z * Z;
        double centre = (p + z2 / (2.0 * n)) / (1 + z2 / n);
        double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        // None or every one seen: the interval reaches 0 or 1 exactly (not a rounding error away from it).
        double low = hits == 0 ? 0 : Math.Max(0, centre - half), high = hits == n ? 1 : Math.Min(1, centre + half);
        return new Estimate(p, low, high, exact);
    }
}
