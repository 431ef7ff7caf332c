using System.Numerics;

namespace Quib.Game.Maths;

/// <summary>The exact expectation for a new player over one window of spins.</summary>
/// <param name="Playing">Chance that the player can still pay the bet at the window's first spin.</param>
/// <param name="Return">Expected credits won over expected credits bet in the window (the long-run ratio over many players).</param>
/// <param name="Broke">Chance that the player cannot pay the bet at the end of the window.</param>
public sealed record ExpectedWindow(int FirstSpin, int LastSpin, double Playing, double Return, double Broke);

/// <summary>
/// The course of a new player without free credits, worked out spin by spin instead of sampled:
/// the chance of every (balance, streak timer) pair after each spin, moved on by the stop rule's
/// own decision (every path of its draws, as the sheet reads them) and by each luck level's
/// distribution of payouts. A player rich enough that the remaining spins can neither make it
/// broke nor bring its balance under the rule's highest bound is kept as one lump per timer, so
/// the table stays as wide as the start plus the bets of every spin. Chances are doubles: exact up
/// to rounding, which over the sums here stays far below 1e-9.
/// </summary>
public static class NewPlayerCourse
{
    /// <summary>Work grows with the square of the spins; beyond this the simulator alone answers.</summary>
    public const int MaxSpins = 5_000;

    public static IReadOnlyList<ExpectedWindow> Compute(ParSheet sheet, long startCredit, int spins, int window)
    {
        if (spins < 1 || spins > MaxSpins) throw new ArgumentOutOfRangeException(nameof(spins), spins, $"1 to {MaxSpins:N0} spins.");
        if (window < 1) throw new ArgumentOutOfRangeException(nameof(window), window, "A window is at least 1 spin.");
        var rule = sheet.Rules.Stops;
        int bet = sheet.Bet;
        var levels = new[] { rule.PlainLevel, rule.LuckyLevel }.Distinct().ToArray();
        var pays = levels.ToDictionary(l => l, l => PayDistribution(sheet, l));

        // Balances from the rich line up are one lump per timer; the line falls by one bet a spin.
        long bound = rule.HighestBound(bet);
        int size = checked((int)(bound + (long)bet * (spins + 1)));
        int Rich(int afterSpin) => (int)(bound + (long)bet * (spins - afterSpin + 1));

        // Within these balances (after the bet) every streak start covers alike, so a stretch decides at once.
        var cuts = new SortedSet<long> { 0, size };
        foreach (var st in rule.StreakStarts)
            foreach (long c in new[] { st.CreditFrom, st.CreditBelow, st.BetsBelow > 0 ? (long)st.BetsBelow * bet : 0 })
                if (c > 0 && c < size) cuts.Add(c);
        // Balances only ever move by the bet and the pays, so only multiples of their common divisor
        // (the start and every cut among them) can hold a chance: the tables keep one cell per step.
        long step = bet;
        foreach (long c in cuts) step = Gcd(step, c);
        foreach (var (pay, _, _) in pays.Values)
            foreach (int p in pay) step = Gcd(step, p);
        step = Gcd(Gcd(step, bound), startCredit);
        int g = (int)step, stepBet = bet / g;
        var stretches = cuts.Zip(cuts.Skip(1), (a, b) => ((int)(a / g), (int)(b / g))).ToArray();
        var steps = pays.ToDictionary(p => p.Key, p => p.Value.Pay.Select(x => x / g).ToArray());

        var pool = new Stack<Channel>();
        Channel Rent() => pool.Count > 0 ? pool.Pop() : new Channel(size / g);
        var decisions = new Dictionary<(int Timer, long Mask), (int Level, int Next, double Chance)[]>();
        (int Level, int Next, double Chance)[] Decide(int timer, long credit, int spin)
        {
            var key = (timer, rule.CoverMask(credit, bet, spin));
            if (!decisions.TryGetValue(key, out var found))
            {
                var outcomes = DrawTree.Outcomes(tree =>
                {
                    var dice = tree;
                    int t = timer;
                    int level = rule.DecideLuckLevel(ref dice, ref t, credit, bet, spin);
                    return (level, t);
                });
                decisions[key] = found = outcomes.Select(o => (o.Key.Item1, o.Key.Item2, o.Value.ToDouble())).ToArray();
                double total = found.Sum(o => o.Chance);
                for (int i = 0; i < found.Length; i++) found[i].Chance /= total;
            }
            return found;
        }

        var timers = new Dictionary<int, Channel> { [0] = Rent() };
        double broke = 0;
        if (startCredit >= size) timers[0].Rich = 1;
        else if (startCredit < bet) broke = 1;
        else timers[0].Add((int)(startCredit / g), 1);

        var result = new List<ExpectedWindow>();
        double windowBet = 0, windowWon = 0, playingAtStart = 1 - broke;
        var decided = new Dictionary<(int Level, int Next), Channel>();
        for (int spin = 1; spin <= spins; spin++)
        {
            // The decision: balance after the bet and timer before it give (level, next timer).
            foreach (var c in decided.Values) pool.Push(c.Clear());
            decided.Clear();
            Channel Into(int level, int next) => decided.TryGetValue((level, next), out var c) ? c : decided[(level, next)] = Rent();
            foreach (var (timer, from) in timers)
            {
                int low = Math.Max(0, from.Low - stepBet), high = from.High - stepBet;
                foreach (var (a, b) in stretches)
                {
                    int first = Math.Max(a, low), last = Math.Min(b - 1, high);
                    if (first > last) continue;
                    var mass = from.Mass.AsSpan(first + stepBet, last - first + 1);
                    double sum = 0;
                    foreach (double m in mass) sum += m;
                    if (sum == 0) continue;
                    windowBet += sum * bet;
                    foreach (var (level, next, chance) in Decide(timer, (long)first * g, spin))
                        Into(level, next).AddScaled(first, mass, chance);
                }
                if (from.Rich > 0)
                {
                    windowBet += from.Rich * bet;
                    foreach (var (level, next, chance) in Decide(timer, bound, spin))
                        Into(level, next).Rich += from.Rich * chance;
                }
            }
            foreach (var c in timers.Values) pool.Push(c.Clear());

            // The payout: each balance moves up by each pay; what reaches the rich line joins the lump.
            int rich = Rich(spin) / g;
            var after = new Dictionary<int, Channel>();
            var moves = new Dictionary<Channel, List<(Channel Source, int[] Pay, double[] Chance)>>();
            foreach (var ((level, next), source) in decided)
            {
                if (!after.TryGetValue(next, out var into))
                {
                    after[next] = into = Rent();
                    moves[into] = new();
                }
                var (_, chance, mean) = pays[level];
                windowWon += (source.Total() + source.Rich) * mean;
                moves[into].Add((source, steps[level], chance));
            }
            MovePays(moves, rich);
            timers = after;

            // Who cannot pay the bet any more stays broke.
            foreach (var c in timers.Values)
            {
                for (int b = c.Low; b <= c.High && b < stepBet; b++)
                {
                    broke += c.Mass[b];
                    c.Mass[b] = 0;
                }
            }

            if (spin % window == 0 || spin == spins)
            {
                int first = (spin - 1) / window * window + 1;
                result.Add(new ExpectedWindow(first, spin, playingAtStart, windowWon / windowBet, broke));
                windowBet = windowWon = 0;
                playingAtStart = 1 - broke;
            }
        }
        return result;
    }

    private static long Gcd(long a, long b) => b == 0 ? Math.Abs(a) : Gcd(b, a % b);

    /// <summary>Balances a worker moves at a time: small enough to share a spin's work among the cores, large enough to outweigh handing it out.</summary>
    private const int Piece = 1024;

    /// <summary>
    /// Moves every source up by each of its pays into its timer's channel. Each channel's balances
    /// (and its rich lump) are independent of the others', so they are shared out among the cores
    /// in pieces; within a piece every balance receives its additions in the one fixed order
    /// (source by source, pay by pay), so the chances come out to the last bit as one core makes them.
    /// </summary>
    private static void MovePays(Dictionary<Channel, List<(Channel Source, int[] Pay, double[] Chance)>> moves, int rich)
    {
        // The rich lumps come first: each is one long chain of additions, so they start at once and side by side.
        var work = new List<(Channel Into, List<(Channel Source, int[] Pay, double[] Chance)> From, int First, int Last)>();
        foreach (var (into, from) in moves) work.Add((into, from, 1, 0));
        foreach (var (into, from) in moves)
        {
            int low = into.Low, high = into.High;
            foreach (var (source, pay, _) in from)
            {
                if (source.High < 0) continue;
                for (int j = 0; j < pay.Length; j++)
                {
                    int to = Math.Min(source.High, rich - pay[j] - 1);
                    if (to < source.Low) continue;
                    low = Math.Min(low, source.Low + pay[j]);
                    high = Math.Max(high, to + pay[j]);
                }
            }
            // A piece with First > Last stands for the rich lump.
            for (int first = low; first <= high; first += Piece) work.Add((into, from, first, Math.Min(high, first + Piece - 1)));
            (into.Low, into.High) = (low, high);
        }
        System.Threading.Tasks.Parallel.For(0, work.Count, k =>
        {
            var (into, from, first, last) = work[k];
            foreach (var (source, pay, chance) in from)
            {
                if (first > last) into.Rich += source.Rich;
                if (source.High < 0) continue;
                for (int j = 0; j < pay.Length; j++)
                {
                    if (first > last) into.AddRich(source, pay[j], chance[j], rich);
                    else into.AddShifted(source, pay[j], chance[j], rich, first, last);
                }
            }
        });
    }

    /// <summary>Each payout (in credits at the sheet's bet) of a spin at one luck level, with its chance, and their mean.</summary>
    private static (int[] Pay, double[] Chance, double Mean) PayDistribution(ParSheet sheet, int level)
    {
        var table = PayTable.Build(sheet.Rules, sheet.Bet);
        var reels = Enumerable.Range(0, 3).Select(r => ParSheet.StopDistribution(sheet.Rules, r, level).Select(f => f.ToDouble()).ToArray()).ToArray();
        var byPay = new SortedDictionary<int, double>();
        int l1 = table.Lengths[1], l2 = table.Lengths[2];
        for (int i0 = 0; i0 < table.Lengths[0]; i0++)
        for (int i1 = 0; i1 < l1; i1++)
        for (int i2 = 0; i2 < l2; i2++)
        {
            double p = reels[0][i0] * reels[1][i1] * reels[2][i2];
            if (p == 0) continue;
            int pay = table.Payout[(i0 * l1 + i1) * l2 + i2];
            byPay[pay] = byPay.GetValueOrDefault(pay) + p;
        }
        var pays = byPay.Keys.ToArray();
        // The exact chances add up to 1; their doubles are made to as well, so no mass leaks away spin after spin.
        double total = byPay.Values.Sum();
        var chances = byPay.Values.Select(c => c / total).ToArray();
        return (pays, chances, pays.Zip(chances, (a, b) => a * b).Sum());
    }

    /// <summary>Chances by balance (one cell per step of the balances) for one streak timer (or one decision outcome), with the range that holds any, and the rich lump.</summary>
    private sealed class Channel(int size)
    {
        public readonly double[] Mass = new double[size];
        public int Low = int.MaxValue, High = -1;
        public double Rich;

        public void Add(int balance, double m)
        {
            Mass[balance] += m;
            if (balance < Low) Low = balance;
            if (balance > High) High = balance;
        }

        public Channel Clear()
        {
            if (High >= Low) Array.Clear(Mass, Low, High - Low + 1);
            (Low, High, Rich) = (int.MaxValue, -1, 0);
            return this;
        }

        /// <summary>Adds <paramref name="mass"/> times <paramref name="chance"/> from balance <paramref name="at"/> on.</summary>
        public void AddScaled(int at, ReadOnlySpan<double> mass, double chance)
        {
            var d = Mass.AsSpan(at, mass.Length);
            Axpy(d, mass, chance);
            if (at < Low) Low = at;
            if (at + mass.Length - 1 > High) High = at + mass.Length - 1;
        }

        private static void Axpy(Span<double> d, ReadOnlySpan<double> s, double k)
        {
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var vk = new Vector<double>(k);
                for (; i <= s.Length - Vector<double>.Count; i += Vector<double>.Count)
                    (new Vector<double>(d[i..]) + new Vector<double>(s[i..]) * vk).CopyTo(d[i..]);
            }
            for (; i < s.Length; i++) d[i] += s[i] * k;
        }

        public double Total()
        {
            double sum = 0;
            for (int b = Low; b <= High; b++) sum += Mass[b];
            return sum;
        }

        /// <summary>
        /// Adds <paramref name="source"/> moved up by <paramref name="pay"/> times <paramref name="chance"/>
        /// to the balances <paramref name="first"/> to <paramref name="last"/> below <paramref name="rich"/>
        /// (the range is the caller's to widen).
        /// </summary>
        public void AddShifted(Channel source, int pay, double chance, int rich, int first, int last)
        {
            int from = Math.Max(source.Low, first - pay), to = Math.Min(Math.Min(source.High, rich - pay - 1), last - pay);
            if (to >= from) Axpy(Mass.AsSpan(from + pay, to - from + 1), source.Mass.AsSpan(from, to - from + 1), chance);
        }

        /// <summary>Adds to the lump what of <paramref name="source"/> moved up by <paramref name="pay"/> reaches <paramref name="rich"/>, times <paramref name="chance"/>.</summary>
        public void AddRich(Channel source, int pay, double chance, int rich)
        {
            int to = Math.Min(source.High, rich - pay - 1);
            // Summed in a local, in the same order: the field would be stored and loaded again at every cell.
            double sum = Rich;
            var mass = source.Mass;
            for (int b = Math.Max(source.Low, to + 1); b <= source.High; b++) sum += mass[b] * chance;
            Rich = sum;
        }
    }
}
