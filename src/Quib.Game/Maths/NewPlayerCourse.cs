using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    public static IReadOnlyList<ExpectedWindow> Compute(ParSheet sheet, long startCredit, int spins, int window) =>
        Compute(sheet.Rules, sheet.Bet, startCredit, spins, window, threads: 0);

    /// <summary>The same course from the rules alone, so that it can be worked out beside the sheet.</summary>
    public static IReadOnlyList<ExpectedWindow> Compute(MachineRules rules, int bet, long startCredit, int spins, int window) =>
        Compute(rules, bet, startCredit, spins, window, threads: 0);

    /// <param name="threads">Cores the payout of a spin is shared among, 0 for every core; the figures are the same to the last bit for any number.</param>
    internal static IReadOnlyList<ExpectedWindow> Compute(MachineRules rules, int bet, long startCredit, int spins, int window, int threads)
    {
        if (spins < 1 || spins > MaxSpins) throw new ArgumentOutOfRangeException(nameof(spins), spins, $"1 to {MaxSpins:N0} spins.");
        if (window < 1) throw new ArgumentOutOfRangeException(nameof(window), window, "A window is at least 1 spin.");
        if (bet < 1) throw new ArgumentOutOfRangeException(nameof(bet), bet, "The bet is at least 1.");
        var rule = rules.Stops;
        var levels = new[] { rule.PlainLevel, rule.LuckyLevel }.Distinct().ToArray();
        // The levels' pays, and the table and stops they are read from, each on a core of its own:
        // the first thing the course waits for.
        var found = new (int[] Pay, double[] Chance, double Mean)[levels.Length];
        try
        {
            Parallel.For(0, levels.Length + 1, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 }, k =>
            {
                if (k == levels.Length) MachineMaths.Table(rules, bet);
                else
                {
                    for (int r = 0; r < rules.Strips.Length; r++) MachineMaths.Stops(rules, r, levels[k]);
                    found[k] = PayDistribution(rules, MachineMaths.Table(rules, bet), levels[k]);
                }
            });
        }
        catch (AggregateException e)
        {
            // A rule the maths cannot read fails as it does for the sheet (with its first fault), not wrapped by the threads.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.Flatten().InnerExceptions[0]);
        }
        var pays = levels.Select((l, k) => (l, k)).ToDictionary(x => x.l, x => found[x.k]);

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
        var chains = new SerialSums();
        var payout = new Payout(threads);
        for (int spin = 1; spin <= spins; spin++)
        {
            // The decision: balance after the bet and timer before it give (level, next timer).
            foreach (var c in decided.Values) pool.Push(c.Clear());
            decided.Clear();
            Channel Into(int level, int next) => decided.TryGetValue((level, next), out var c) ? c : decided[(level, next)] = Rent();
            // Every stretch's chance first, all summed side by side (each is its own chain of additions).
            chains.Reset();
            foreach (var (_, from) in timers)
            {
                int low = Math.Max(0, from.Low - stepBet), high = from.High - stepBet;
                foreach (var (a, b) in stretches)
                {
                    int first = Math.Max(a, low), last = Math.Min(b - 1, high);
                    if (first > last) continue;
                    chains.Start();
                    chains.Add(from.Mass, first + stepBet, last - first + 1, 1);
                }
            }
            chains.Sum();
            int chain = 0;
            foreach (var (timer, from) in timers)
            {
                int low = Math.Max(0, from.Low - stepBet), high = from.High - stepBet;
                foreach (var (a, b) in stretches)
                {
                    int first = Math.Max(a, low), last = Math.Min(b - 1, high);
                    if (first > last) continue;
                    double sum = chains.Sums[chain++];
                    if (sum == 0) continue;
                    windowBet += sum * bet;
                    var mass = from.Mass.AsSpan(first + stepBet, last - first + 1);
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
            // Each outcome's total, again side by side, for what the spin is expected to pay.
            chains.Reset();
            foreach (var (_, source) in decided)
            {
                chains.Start();
                if (source.High >= source.Low) chains.Add(source.Mass, source.Low, source.High - source.Low + 1, 1);
            }
            chains.Sum();
            int d = 0;
            payout.Reset();
            foreach (var ((level, next), source) in decided)
            {
                if (!after.TryGetValue(next, out var into)) after[next] = into = Rent();
                var (_, chance, mean) = pays[level];
                windowWon += (chains.Sums[d++] + source.Rich) * mean;
                payout.Add(into, source, steps[level], chance);
            }
            payout.Move(rich, chains);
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

    /// <summary>
    /// One spin's payout: every decision outcome (the source) moved up by each of its level's pays
    /// into its next timer's channel. Lifecycle per spin: <see cref="Reset"/>, <see cref="Add"/> for
    /// each source in the order of the outcomes, <see cref="Move"/>. Each channel's balances and its
    /// rich lump are independent of the others', so they are shared out among the cores in pieces
    /// (the lumps' chains four to a piece); within a piece every balance receives its additions in
    /// the one fixed order (source by source, pay by pay), so the chances come out to the last bit
    /// as one core makes them.
    /// </summary>
    private sealed class Payout(int threads)
    {
        /// <summary>Balances a worker moves at a time: small enough to share a spin's work among the cores, large enough to outweigh handing it out.</summary>
        private const int Piece = 2048;

        private readonly List<(Channel Into, List<(Channel Source, int[] Pay, double[] Chance)> From)> _moves = new();
        private readonly Stack<List<(Channel Source, int[] Pay, double[] Chance)>> _lists = new();
        private readonly List<(Channel Into, List<(Channel Source, int[] Pay, double[] Chance)> From, int First, int Last)> _pieces = new();
        private readonly ParallelOptions _options = new() { MaxDegreeOfParallelism = threads > 0 ? threads : -1 };
        private int _rich;
        private SerialSums _lumps = null!;

        public void Reset()
        {
            foreach (var (_, from) in _moves)
            {
                from.Clear();
                _lists.Push(from);
            }
            _moves.Clear();
        }

        public void Add(Channel into, Channel source, int[] pay, double[] chance)
        {
            int k = _moves.FindIndex(m => m.Into == into);
            if (k < 0)
            {
                _moves.Add((into, _lists.Count > 0 ? _lists.Pop() : new()));
                k = _moves.Count - 1;
            }
            _moves[k].From.Add((source, pay, chance));
        }

        /// <summary>Moves every source added since <see cref="Reset"/>; what reaches <paramref name="rich"/> joins the lump, summed in <paramref name="lumps"/>.</summary>
        public void Move(int rich, SerialSums lumps)
        {
            _rich = rich;
            _lumps = lumps;
            // Each rich lump is one long chain of additions: the source's lump, then pay by pay the
            // balances that pay carries over the line.
            lumps.Reset();
            foreach (var (into, from) in _moves)
            {
                lumps.Start();
                foreach (var (source, pay, chance) in from)
                {
                    lumps.AddValue(source.Rich);
                    if (source.High < 0) continue;
                    for (int j = 0; j < pay.Length; j++)
                    {
                        int to = Math.Min(source.High, rich - pay[j] - 1);
                        int start = Math.Max(source.Low, to + 1);
                        if (start <= source.High) lumps.Add(source.Mass, start, source.High - start + 1, chance[j]);
                    }
                }
            }
            _pieces.Clear();
            // A piece with First > Last stands for the lumps' chains from First - 1 on, four of them.
            for (int c = 0; c < lumps.Count; c += 4) _pieces.Add((null!, null!, c + 1, c));
            foreach (var (into, from) in _moves)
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
                for (int first = low; first <= high; first += Piece) _pieces.Add((into, from, first, Math.Min(high, first + Piece - 1)));
                (into.Low, into.High) = (low, high);
            }
            if (threads == 1)
                for (int k = 0; k < _pieces.Count; k++) Work(k);
            else
                Parallel.For(0, _pieces.Count, _options, Work);
            for (int k = 0; k < _moves.Count; k++) _moves[k].Into.Rich = lumps.Sums[k];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Work(int k)
        {
            var (into, from, first, last) = _pieces[k];
            if (first > last)
            {
                _lumps.Sum(last, Math.Min(_lumps.Count, last + 4));
                return;
            }
            Move(into.Mass, from, first, last);
        }

        /// <summary>
        /// The balances <paramref name="first"/> to <paramref name="last"/> of a channel moved into from
        /// every source and pay. A block of cells is held in registers while every source and pay
        /// adds to it, each cell taking its additions in the fixed order; a pay that reaches only
        /// some of a block's cells from below the first balance is added cell by cell in its turn.
        /// Cells outside a source's range hold 0, and adding 0 changes no sum, so a block reads them freely.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void Move(double[] into, List<(Channel Source, int[] Pay, double[] Chance)> from, int first, int last)
        {
            // Every channel has the same size, and nothing is moved past the rich line, which lies
            // inside them: a read at b - p with p <= b and a write up to last stay within the arrays.
            if (first < 0 || last >= into.Length) throw new ArgumentOutOfRangeException(nameof(last));
            foreach (var (source, _, _) in from)
                if (source.Mass.Length != into.Length) throw new ArgumentException("Channels of different sizes.", nameof(from));
            int w = Vector<double>.Count, block = 8 * w;
            ref double d = ref MemoryMarshal.GetArrayDataReference(into);
            int b = first;
            Vector<double> a0, a1, a2, a3, a4, a5, a6, a7;
            for (; b + block - 1 <= last; b += block)
            {
                a0 = Vector.LoadUnsafe(ref d, (nuint)(b));
                a1 = Vector.LoadUnsafe(ref d, (nuint)(b + w));
                a2 = Vector.LoadUnsafe(ref d, (nuint)(b + 2 * w));
                a3 = Vector.LoadUnsafe(ref d, (nuint)(b + 3 * w));
                a4 = Vector.LoadUnsafe(ref d, (nuint)(b + 4 * w));
                a5 = Vector.LoadUnsafe(ref d, (nuint)(b + 5 * w));
                a6 = Vector.LoadUnsafe(ref d, (nuint)(b + 6 * w));
                a7 = Vector.LoadUnsafe(ref d, (nuint)(b + 7 * w));
                foreach (var (source, pay, chance) in from)
                {
                    int low = source.Low, high = source.High;
                    if (high < 0) continue;
                    ref double s = ref MemoryMarshal.GetArrayDataReference(source.Mass);
                    for (int j = 0; j < pay.Length; j++)
                    {
                        int p = pay[j];
                        if (b - p > high) continue;
                        if (b + block - 1 - p < low) break;
                        if (p <= b)
                        {
                            var c = new Vector<double>(chance[j]);
                            nuint at = (nuint)(b - p);
                            a0 += Vector.LoadUnsafe(ref s, at) * c;
                            a1 += Vector.LoadUnsafe(ref s, at + (nuint)(1 * w)) * c;
                            a2 += Vector.LoadUnsafe(ref s, at + (nuint)(2 * w)) * c;
                            a3 += Vector.LoadUnsafe(ref s, at + (nuint)(3 * w)) * c;
                            a4 += Vector.LoadUnsafe(ref s, at + (nuint)(4 * w)) * c;
                            a5 += Vector.LoadUnsafe(ref s, at + (nuint)(5 * w)) * c;
                            a6 += Vector.LoadUnsafe(ref s, at + (nuint)(6 * w)) * c;
                            a7 += Vector.LoadUnsafe(ref s, at + (nuint)(7 * w)) * c;
                            continue;
                        }
                        a0.StoreUnsafe(ref d, (nuint)(b));
                        a1.StoreUnsafe(ref d, (nuint)(b + w));
                        a2.StoreUnsafe(ref d, (nuint)(b + 2 * w));
                        a3.StoreUnsafe(ref d, (nuint)(b + 3 * w));
                        a4.StoreUnsafe(ref d, (nuint)(b + 4 * w));
                        a5.StoreUnsafe(ref d, (nuint)(b + 5 * w));
                        a6.StoreUnsafe(ref d, (nuint)(b + 6 * w));
                        a7.StoreUnsafe(ref d, (nuint)(b + 7 * w));
                        AddCells(into, source, p, chance[j], b, b + block - 1);
                        a0 = Vector.LoadUnsafe(ref d, (nuint)(b));
                        a1 = Vector.LoadUnsafe(ref d, (nuint)(b + w));
                        a2 = Vector.LoadUnsafe(ref d, (nuint)(b + 2 * w));
                        a3 = Vector.LoadUnsafe(ref d, (nuint)(b + 3 * w));
                        a4 = Vector.LoadUnsafe(ref d, (nuint)(b + 4 * w));
                        a5 = Vector.LoadUnsafe(ref d, (nuint)(b + 5 * w));
                        a6 = Vector.LoadUnsafe(ref d, (nuint)(b + 6 * w));
                        a7 = Vector.LoadUnsafe(ref d, (nuint)(b + 7 * w));
                    }
                }
                a0.StoreUnsafe(ref d, (nuint)(b));
                a1.StoreUnsafe(ref d, (nuint)(b + w));
                a2.StoreUnsafe(ref d, (nuint)(b + 2 * w));
                a3.StoreUnsafe(ref d, (nuint)(b + 3 * w));
                a4.StoreUnsafe(ref d, (nuint)(b + 4 * w));
                a5.StoreUnsafe(ref d, (nuint)(b + 5 * w));
                a6.StoreUnsafe(ref d, (nuint)(b + 6 * w));
                a7.StoreUnsafe(ref d, (nuint)(b + 7 * w));
            }
            if (b > last) return;
            foreach (var (source, pay, chance) in from)
            {
                if (source.High < 0) continue;
                for (int j = 0; j < pay.Length; j++) AddCells(into, source, pay[j], chance[j], b, last);
            }
        }

        /// <summary>Adds to cells <paramref name="first"/> to <paramref name="last"/> what <paramref name="source"/> moved up by <paramref name="pay"/> brings them.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void AddCells(double[] into, Channel source, int pay, double chance, int first, int last)
        {
            int from = Math.Max(source.Low, first - pay), to = Math.Min(source.High, last - pay);
            var m = source.Mass;
            for (int i = from; i <= to; i++) into[i + pay] += m[i] * chance;
        }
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
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddScaled(int at, ReadOnlySpan<double> mass, double chance)
        {
            var d = Mass.AsSpan(at, mass.Length);
            Axpy(d, mass, chance);
            if (at < Low) Low = at;
            if (at + mass.Length - 1 > High) High = at + mass.Length - 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    }

    /// <summary>Each payout (in credits at the sheet's bet) of a spin at one luck level, with its chance, and their mean.</summary>
    private static (int[] Pay, double[] Chance, double Mean) PayDistribution(MachineRules rules, PayTable table, int level)
    {
        var reels = Enumerable.Range(0, 3).Select(r => MachineMaths.Stops(rules, r, level).Select(f => f.ToDouble()).ToArray()).ToArray();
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
}
