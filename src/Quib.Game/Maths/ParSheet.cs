using System.Numerics;
using Quib.Game.Play;

namespace Quib.Game.Maths;

/// <summary>One win type of the paytable under one stop model, per credit bet.</summary>
/// <param name="Probability">Chance that a spin's payline shows this win type.</param>
/// <param name="Return">What this row adds to the return per credit bet.</param>
/// <param name="MultipliedReturn">The part of <paramref name="Return"/> won with the x100 symbol on the payline.</param>
public sealed record PaytableRow(int Type, string Name, Fraction Probability, Fraction Return, Fraction MultipliedReturn)
{
    /// <summary>"1 in N": how many spins per hit of this row on average; null when it never comes.</summary>
    public Fraction? OneIn => Probability.IsZero ? null : Fraction.One / Probability;

    /// <summary>The share of this row's return due to the x100 symbol; null when the row returns nothing.</summary>
    public Fraction? MultipliedShare => Return.IsZero ? null : MultipliedReturn / Return;
}

/// <summary>Figures of one spin under one way of choosing the stops, all per credit bet.</summary>
public sealed record StopModelSheet(
    string Name,
    IReadOnlyList<PaytableRow> Rows,
    Fraction Return,
    Fraction HitFrequency,
    Fraction Variance,
    Fraction LargestWin,
    Fraction LargestWinChance)
{
    public double StandardDeviation => Math.Sqrt(Variance.ToDouble());

    /// <summary>The volatility index at 90 %: the two-sided 90 % normal quantile times the standard deviation.</summary>
    public double VolatilityIndex => ParSheet.Z90 * StandardDeviation;
}

/// <summary>The long-run share of spins the streak timer spends at one value (spins left in the streak, before the spin's decision).</summary>
public sealed record TimerShare(int Timer, Fraction Share);

/// <summary>
/// One balance regime of the stop rule held for good: the lucky streak as a Markov chain over the
/// streak timer, solved exactly, and the spin figures that follow from its long-run state.
/// </summary>
/// <param name="Credit">The balance after the bet at which the chain was read off the rule.</param>
/// <param name="SpinCount">The spin number at which it was read off.</param>
public sealed record RegimeSheet(
    int Index,
    string Name,
    long Credit,
    int SpinCount,
    IReadOnlyList<TimerShare> Timers,
    IReadOnlyDictionary<int, Fraction> LevelShares,
    Fraction LuckyShare,
    Fraction StreakStartsPerSpin,
    Fraction Return,
    Fraction HitFrequency,
    Fraction Variance)
{
    public double StandardDeviation => Math.Sqrt(Variance.ToDouble());
    public double VolatilityIndex => ParSheet.Z90 * StandardDeviation;

    /// <summary>Mean length of a streak in spins; null when streaks never start.</summary>
    public Fraction? MeanStreak => StreakStartsPerSpin.IsZero ? null : LuckyShare / StreakStartsPerSpin;
}

/// <summary>
/// The machine's PAR sheet, worked out exactly from <see cref="MachineRules"/>: the strips, the
/// paytable code and the stop rule's own code, whose every path of draws is played by a
/// <see cref="DrawTree"/>. Three stop models (every stop uniform; the rule at its plain level; at
/// its lucky level) and, for each balance regime of the rule, the streak's Markov chain and the
/// spin figures it leads to. All figures are per credit bet, at the bet the sheet was made for
/// (the regime "below ten bets" depends on it). Computing it takes well under a second.
/// </summary>
public sealed class ParSheet
{
    /// <summary>The standard normal quantile at 95 %, for two-sided 90 % bounds.</summary>
    public const double Z90 = 1.6448536269514722;

    private readonly PayTable _table;
    private readonly Dictionary<int, (StopModelSheet Sheet, Moments Moments)> _levels = new();

    private ParSheet(MachineRules rules, int bet)
    {
        Rules = rules;
        Bet = bet;
        _table = MachineMaths.Table(rules, bet);
    }

    public MachineRules Rules { get; }
    public int Bet { get; }
    public StopModelSheet Uniform { get; private set; } = null!;
    public StopModelSheet Plain { get; private set; } = null!;
    public StopModelSheet Lucky { get; private set; } = null!;
    public IReadOnlyList<RegimeSheet> Regimes { get; private set; } = Array.Empty<RegimeSheet>();

    /// <summary>Where a player whose balance keeps growing ends up: past every balance and spin-count bound.</summary>
    public RegimeSheet? LongRun { get; private set; }

    /// <summary>The stop models' sheets by luck level.</summary>
    public StopModelSheet AtLevel(int level) => Level(level).Sheet;

    public static ParSheet Compute(MachineRules rules, int bet = Machine.MAXBET)
    {
        if (bet < 1) throw new ArgumentOutOfRangeException(nameof(bet), bet, "The bet is at least 1.");
        var sheet = new ParSheet(rules, bet);
        var uniform = rules.Strips.Select(s => Enumerable.Repeat(new Fraction(1, s.Length), s.Length).ToArray()).ToArray();
        sheet.Uniform = sheet.Evaluate("every stop uniform", uniform).Sheet;
        sheet.Plain = sheet.Level(rules.Stops.PlainLevel).Sheet;
        sheet.Lucky = sheet.Level(rules.Stops.LuckyLevel).Sheet;
        sheet.Regimes = sheet.SolveRegimes();
        int longRun = rules.Stops.RegimeOf(long.MaxValue / 4, bet, int.MaxValue - 1);
        sheet.LongRun = sheet.Regimes.FirstOrDefault(r => r.Index == longRun);
        return sheet;
    }

    /// <summary>Where one reel stops at a luck level: every path of the stop rule's draws, exactly.</summary>
    public static Fraction[] StopDistribution(MachineRules rules, int reel, int level) => (Fraction[])MachineMaths.Stops(rules, reel, level).Clone();

    internal static Fraction[] WorkOutStopDistribution(MachineRules rules, int reel, int level)
    {
        int length = rules.Strips[reel].Length;
        var outcomes = DrawTree.Outcomes(tree =>
        {
            var dice = tree;
            return rules.Stops.ChooseStop(ref dice, level, length);
        });
        var p = new Fraction[length];
        foreach (var (stop, chance) in outcomes)
        {
            if (stop < 0 || stop >= length) throw new InvalidOperationException($"The stop rule chose index {stop} on a strip of {length} cells.");
            p[stop] = chance;
        }
        return p;
    }

    private (StopModelSheet Sheet, Moments Moments) Level(int level)
    {
        if (!_levels.TryGetValue(level, out var found))
        {
            var reels = Enumerable.Range(0, Rules.Strips.Length).Select(r => MachineMaths.Stops(Rules, r, level)).ToArray();
            string name = level == Rules.Stops.LuckyLevel ? $"lucky stop rule (level {level})"
                : level == Rules.Stops.PlainLevel ? $"plain stop rule (level {level})"
                : $"stop rule at level {level}";
            _levels[level] = found = Evaluate(name, reels);
        }
        return found;
    }

    /// <summary>The first and second moment of a spin's pay per credit bet, and its chance to pay.</summary>
    private readonly record struct Moments(Fraction Mean, Fraction Square, Fraction Hit);

    /// <summary>Every stop triple weighted by the product of its reels' chances, in whole numbers over one common denominator.</summary>
    private (StopModelSheet Sheet, Moments Moments) Evaluate(string name, Fraction[][] reels)
    {
        var weights = new BigInteger[3][];
        var denominator = BigInteger.One;
        for (int r = 0; r < 3; r++)
        {
            var lcm = BigInteger.One;
            foreach (var p in reels[r]) lcm = lcm / BigInteger.GreatestCommonDivisor(lcm, p.Denominator) * p.Denominator;
            weights[r] = reels[r].Select(p => p.Numerator * (lcm / p.Denominator)).ToArray();
            denominator *= lcm;
        }

        var t = _table;
        int l1 = t.Lengths[1], l2 = t.Lengths[2], lines = t.LineCount;
        var rowCount = new Dictionary<int, BigInteger>();
        var rowPay = new Dictionary<int, BigInteger>();
        var rowMultiplied = new Dictionary<int, BigInteger>();
        BigInteger pay = 0, square = 0, hit = 0;
        int largest = 0;
        BigInteger largestWeight = 0;
        for (int i0 = 0; i0 < t.Lengths[0]; i0++)
        for (int i1 = 0; i1 < l1; i1++)
        {
            var w01 = weights[0][i0] * weights[1][i1];
            if (w01.IsZero) continue;
            for (int i2 = 0; i2 < l2; i2++)
            {
                var w = w01 * weights[2][i2];
                if (w.IsZero) continue;
                int index = (i0 * l1 + i1) * l2 + i2;
                int total = t.Payout[index];
                for (int p = 0; p < lines; p++)
                {
                    int type = t.LineType[index * lines + p], linePay = t.LinePayout[index * lines + p];
                    rowCount[type] = rowCount.GetValueOrDefault(type) + w;
                    if (linePay == 0) continue;
                    var wp = w * linePay;
                    rowPay[type] = rowPay.GetValueOrDefault(type) + wp;
                    if (t.LineMultiplied[index * lines + p]) rowMultiplied[type] = rowMultiplied.GetValueOrDefault(type) + wp;
                }
                if (total == 0) continue;
                hit += w;
                pay += w * total;
                square += w * ((long)total * total);
                if (total > largest)
                {
                    largest = total;
                    largestWeight = 0;
                }
                if (total == largest) largestWeight += w;
            }
        }

        Fraction PerSpin(BigInteger x) => new(x, denominator);
        Fraction PerCredit(BigInteger x) => new(x, denominator * Bet);
        var rows = new List<PaytableRow>();
        foreach (int type in WinTypes(rowCount.Keys))
        {
            rows.Add(new PaytableRow(type, Paytable.WinTypeName(type), PerSpin(rowCount.GetValueOrDefault(type)),
                PerCredit(rowPay.GetValueOrDefault(type)), PerCredit(rowMultiplied.GetValueOrDefault(type))));
        }
        var mean = PerCredit(pay);
        var meanSquare = new Fraction(square, denominator * Bet * Bet);
        var moments = new Moments(mean, meanSquare, PerSpin(hit));
        var sheet = new StopModelSheet(name, rows, mean, moments.Hit, meanSquare - mean * mean,
            new Fraction(largest, Bet), PerSpin(largestWeight));
        return (sheet, moments);
    }

    /// <summary>The paytable's win types in order, then any other type that came out, then "no win".</summary>
    private static IEnumerable<int> WinTypes(IEnumerable<int> seen)
    {
        var all = new SortedSet<int>(Enumerable.Range(1, 13));
        all.UnionWith(seen);
        all.Remove(Paytable.WIN_NONE);
        return all.Append(Paytable.WIN_NONE);
    }

    private List<RegimeSheet> SolveRegimes()
    {
        var rule = Rules.Stops;
        var result = new List<RegimeSheet>();
        for (int k = 0; k < rule.StreakStarts.Count; k++)
        {
            if (Representative(k) is not var (credit, spins)) continue;
            result.Add(SolveRegime(k, rule.StreakStarts[k].Name, credit, spins));
        }
        return result;
    }

    /// <summary>
    /// A spin (balance after the bet, spin number) that the rule files under regime
    /// <paramref name="k"/>: the earliest spin number, then the lowest balance, among the bounds
    /// the rule names. Null when no spin is ever filed there.
    /// </summary>
    private (long Credit, int SpinCount)? Representative(int k)
    {
        var starts = Rules.Stops.StreakStarts;
        var credits = new SortedSet<long> { 0 };
        var spins = new SortedSet<int> { 1 };
        foreach (var s in starts)
        {
            if (s.CreditFrom > 0 && s.CreditFrom < long.MaxValue) credits.Add(s.CreditFrom);
            if (s.CreditBelow > 0 && s.CreditBelow < long.MaxValue) credits.Add(s.CreditBelow - 1);
            if (s.BetsBelow > 0) credits.Add((long)s.BetsBelow * Bet);
            if (s.SpinsBelow > 1 && s.SpinsBelow < int.MaxValue) spins.Add(s.SpinsBelow);
        }
        foreach (int spin in spins)
        foreach (long credit in credits)
            if (Rules.Stops.RegimeOf(credit, Bet, spin) == k) return (credit, spin);
        return null;
    }

    private RegimeSheet SolveRegime(int index, string name, long credit, int spinCount)
    {
        var rule = Rules.Stops;

        // The chain's states are the timer values the rule reaches from 0, each with every
        // (level, next timer) outcome of the rule's decision, read off its own code.
        var states = new List<int> { 0 };
        var position = new Dictionary<int, int> { [0] = 0 };
        var decisions = new List<IReadOnlyDictionary<(int Level, int Timer), Fraction>>();
        for (int s = 0; s < states.Count; s++)
        {
            int before = states[s];
            var outcomes = DrawTree.Outcomes(tree =>
            {
                var dice = tree;
                int timer = before;
                int level = rule.DecideLuckLevel(ref dice, ref timer, credit, Bet, spinCount);
                return (level, timer);
            });
            decisions.Add(outcomes);
            foreach (var (_, next) in outcomes.Keys)
            {
                if (position.ContainsKey(next)) continue;
                position[next] = states.Count;
                states.Add(next);
            }
        }

        var pi = Stationary(states.Count, (from, to) =>
        {
            Fraction sum = Fraction.Zero;
            foreach (var ((_, next), chance) in decisions[from])
                if (position[next] == to) sum += chance;
            return sum;
        });

        var levelShares = new SortedDictionary<int, Fraction>();
        Fraction starts = Fraction.Zero;
        for (int s = 0; s < states.Count; s++)
        {
            foreach (var ((level, _), chance) in decisions[s])
            {
                var share = pi[s] * chance;
                levelShares[level] = levelShares.GetValueOrDefault(level) + share;
                if (states[s] == 0 && level == rule.LuckyLevel) starts += share;
            }
        }

        Fraction mean = Fraction.Zero, square = Fraction.Zero, hit = Fraction.Zero;
        foreach (var (level, share) in levelShares)
        {
            var m = Level(level).Moments;
            mean += share * m.Mean;
            square += share * m.Square;
            hit += share * m.Hit;
        }
        var timers = states.Select((timer, s) => new TimerShare(timer, pi[s])).OrderBy(x => x.Timer).ToArray();
        return new RegimeSheet(index, name, credit, spinCount, timers, levelShares,
            levelShares.GetValueOrDefault(rule.LuckyLevel), starts, mean, hit, square - mean * mean);
    }

    /// <summary>
    /// The stationary distribution π of a chain with <paramref name="n"/> states (π P = π, Σ π = 1),
    /// by exact Gaussian elimination; the chain must have one closed class, as the streak's has.
    /// </summary>
    internal static Fraction[] Stationary(int n, Func<int, int, Fraction> transition)
    {
        // Rows: for each state j, Σ_i π_i (P_ij − [i = j]) = 0; the last is replaced by Σ π_i = 1.
        var a = new Fraction[n, n + 1];
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
            a[j, i] = transition(i, j) - (i == j ? Fraction.One : Fraction.Zero);
        for (int i = 0; i < n; i++) a[n - 1, i] = Fraction.One;
        a[n - 1, n] = Fraction.One;

        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            while (pivot < n && a[pivot, col].IsZero) pivot++;
            if (pivot == n) throw new InvalidOperationException("The streak's chain has no single long-run state.");
            if (pivot != col)
                for (int c = 0; c <= n; c++) (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
            var lead = a[col, col];
            for (int c = col; c <= n; c++) a[col, c] /= lead;
            for (int row = 0; row < n; row++)
            {
                if (row == col || a[row, col].IsZero) continue;
                var factor = a[row, col];
                for (int c = col; c <= n; c++) a[row, c] -= factor * a[col, c];
            }
        }
        var pi = new Fraction[n];
        for (int i = 0; i < n; i++) pi[i] = a[i, n];
        return pi;
    }
}
