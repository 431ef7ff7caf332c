/*
 * Serves the par subcommand in one pass: options are checked while the line is parsed, the exact
 * figures are computed, players are simulated if asked for, and the finished text is written once.
 * The sheet, the new player's course and the optional simulation are handed together to one of
 * three writers, which only format what they are given. An empty course or a null simulation means
 * that part was not worked out, and each writer copes with both. Exact figures travel as fractions
 * and simulated ones as doubles, where NaN stands for no figure: Markdown shows it as a dash, JSON
 * as null. Only the progress bar keeps state that changes between calls.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quib.Game;
using Quib.Game.Maths;
using Quib.Game.Play;

namespace Quib.App;

/// <summary>
/// <c>quib-vizev par</c>: prints the machine's PAR sheet, worked out exactly from the game's own
/// strips, paytable and stop rule (<see cref="ParSheet"/>), in Markdown or JSON on the standard
/// output; with <c>--players</c> it also plays that many simulated players on every core
/// (<see cref="PlayerSimulator"/>), with a progress bar on the standard error stream, and
/// checks their figures against the exact ones.
/// </summary>
internal static class ParCommand
{
    /// <summary>
    /// Returns a new command with its action attached. Program.ParseFully adds it to the root and
    /// compares the parsed command with this same instance to tell a subcommand from a run of the
    /// game.
    /// </summary>
    public static Command Create()
    {
        var json = new Option<bool>("--json") { Description = "Print JSON instead of Markdown" };
        var bet = new Option<int>("--bet") { Description = $"The bet the sheet is for, 1 to {Machine.MAXBET} (default {Machine.MAXBET}; the regime 'below ten bets' depends on it)", DefaultValueFactory = _ => Machine.MAXBET };
        var players = new Option<int>("--players") { Description = "Also simulate this many players from a fresh start (300 credits, no free credits)" };
        var spins = new Option<int>("--spins") { Description = "Spins per simulated player (default 2,000)", DefaultValueFactory = _ => 2_000 };
        // No default is set here because the real one depends on --spins; the action works it out
        // when the option is absent.
        var window = new Option<int>("--window") { Description = "Spins per report window of the simulation (default: a tenth of --spins)" };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the simulation's xoshiro256** generators (default 1)", DefaultValueFactory = _ => 1UL };
        var threads = new Option<int>("--threads") { Description = "Worker threads of the simulation (default: every core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var noRegimes = new Option<bool>("--no-regimes") { Description = "Skip the simulation of each balance regime held for good" };
        var summary = new Option<bool>("--summary") { Description = "Print only the headline figures (Markdown), with the simulated players' broke share when --players is given" };
        // The validators run during parsing, so a bad value becomes a parse error: Program prints
        // it and ends with its usage exit code, and the action below never starts.
        bet.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > Machine.MAXBET) r.AddError($"--bet must be 1 to {Machine.MAXBET}"); });
        // 0 passes, as the action takes it for no simulation, the same as leaving the option out.
        // 1 is refused because the intervals come from the spread between players, which a single
        // player does not have.
        players.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or 1) r.AddError("--players must be at least 2"); });
        spins.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--spins must be at least 1"); });
        window.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--window must be at least 1"); });
        threads.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--threads must be at least 1"); });

        // An option has to be in this list to be recognised on the command line; declaring it
        // above is not enough.
        var command = new Command("par", "Print the machine's PAR sheet, worked out exactly; optionally simulate players")
        {
            json, bet, players, spins, window, seed, threads, noRegimes, summary,
        };
        command.SetAction(parsed =>
        {
            var rules = MachineRules.Standard;
            int b = parsed.GetValue(bet), m = parsed.GetValue(spins);
            // An absent option has no result, which is how a given window is told from none. The
            // default is a tenth of the spins but at least 1: 2,000 spins give windows of 200,
            // while 5 spins would divide to 0 and are raised to 1.
            int w = parsed.GetResult(window) != null ? parsed.GetValue(window) : Math.Max(1, m / 10);
            // The sheet and a new player's course need only the rules, so they are worked out side by
            // side. The course is exact up to a few thousand spins; the simulator carries on beyond.
            ParSheet sheet = null!;
            // Stays empty when more spins are asked for than the exact course covers; the writers
            // then leave out the new player's section or write an empty list.
            IReadOnlyList<ExpectedWindow> course = Array.Empty<ExpectedWindow>();
            // Each branch sets its own variable and neither reads the other's, so they need no
            // lock. Invoke returns only when both have ended, which is why the sheet can be used
            // right after it. An exception in either arrives wrapped in an AggregateException.
            Parallel.Invoke(
                () => sheet = ParSheet.Compute(rules, b),
                () =>
                {
                    if (m <= NewPlayerCourse.MaxSpins) course = NewPlayerCourse.Compute(rules, b, Machine.CREDITS, m, w);
                });
            SimulationReport? simulation = null;
            int n = parsed.GetValue(players);
            if (n > 0)
            {
                // The bet is taken from the sheet, so the players are measured against figures for
                // the same bet. The regimes are skipped for --summary as well, since the headline
                // shows nothing of them.
                var options = new SimulationOptions
                {
                    Players = n,
                    Spins = m,
                    Window = w,
                    Seed = parsed.GetValue(seed),
                    Bet = sheet.Bet,
                    Threads = parsed.GetValue(threads),
                    Regimes = !parsed.GetValue(noRegimes) && !parsed.GetValue(summary),
                };
                // The bar goes to the error stream, so redirecting the standard output to a file
                // captures the sheet alone.
                var bar = new ProgressBar(Console.Error);
                simulation = PlayerSimulator.Run(sheet, options, bar.Report, course);
                // Ends the bar's line before the sheet is written; on a terminal the sheet would
                // otherwise begin on the same line as the bar.
                bar.Finish();
            }
            // The whole text is built before anything is written, so a failure while computing
            // leaves the standard output empty instead of half a sheet. --json is tested first and
            // wins when --summary is given too.
            Console.Out.Write(parsed.GetValue(json) ? ParJson.Write(sheet, course, simulation)
                : parsed.GetValue(summary) ? ParMarkdown.Headline(sheet, course, simulation)
                : ParMarkdown.Write(sheet, course, simulation));
            // The exit code is 0 even when simulated figures fall outside their intervals; the
            // disagreement is told only in the text, or by allAgree in the JSON.
            return 0;
        });
        return command;
    }

    /// <summary>A one-line bar redrawn in place when the whole percentage changes; ten plain lines when the stream is not a terminal.</summary>
    private sealed class ProgressBar(TextWriter writer)
    {
        private readonly object _gate = new();
        /// <summary>
        /// Looks at the error stream, not at the writer passed in, so the two match only while the
        /// bar is given Console.Error.
        /// </summary>
        private readonly bool _terminal = !Console.IsErrorRedirected;
        /// <summary>
        /// The last percentage drawn, or -1 before the first, so that 0 % counts as a change and is
        /// drawn. It is written only under the lock.
        /// </summary>
        private int _shown = -1;

        /// <summary>
        /// May be called from several threads at once, and calls may arrive out of order. Most
        /// calls bring no new percentage and leave at the first test without taking the lock.
        /// </summary>
        public void Report(long done, long total)
        {
            // Whole percent, rounded down: 1 of 3 gives 33. A total of 0 is divided as 1, so it
            // does not throw.
            int percent = (int)(done * 100 / Math.Max(1, total));
            if (percent == Volatile.Read(ref _shown)) return;
            lock (_gate)
            {
                // Tested again under the lock, as another thread may have drawn a later percentage
                // in the meantime; a late 41 after 42 is dropped, so the bar never runs backwards.
                if (percent <= _shown) return;
                // Off a terminal a line is written only when the tens digit moves on: after 40,
                // the values 41 to 49 are passed over. The test for _shown >= 0 is needed because
                // -1 / 10 is 0 in C#, which would otherwise swallow a first report below 10 %.
                if (!_terminal && percent / 10 == _shown / 10 && _shown >= 0) return;
                _shown = percent;
                // Scales the percentage to the 30 cells of the bar, rounded down: 47 % fills 14
                // and leaves 16 dashes, and only 100 % fills them all.
                int filled = percent * 30 / 100;
                string line = string.Create(CultureInfo.InvariantCulture, $"simulating [{new string('#', filled)}{new string('-', 30 - filled)}] {percent,3} % of {total:N0} spins");
                // The carriage return goes back to the start of the line. The bar and the padded
                // percentage have a fixed width, so with an unchanged total the new line covers
                // the old one completely.
                if (_terminal) writer.Write("\r" + line);
                else writer.WriteLine(line);
            }
        }

        /// <summary>
        /// Call it once the simulation has returned, since it reads _shown without the lock.
        /// Nothing is written if no bar was drawn, or if the plain lines have already ended
        /// themselves.
        /// </summary>
        public void Finish()
        {
            if (_terminal && _shown >= 0) writer.WriteLine();
        }
    }
}

/// <summary>The sheet and the simulation as Markdown.</summary>
internal static class ParMarkdown
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Write(ParSheet sheet, IReadOnlyList<ExpectedWindow> course, SimulationReport? simulation)
    {
        var md = new StringBuilder();
        // Ends lines with a bare line feed rather than the platform's own ending, so the same
        // figures give the same bytes everywhere.
        void Line(string s = "") => md.Append(s).Append('\n');

        Line("# Quib VIZEV: the machine's PAR sheet");
        Line();
        Line(F($"Worked out exactly from the game's own reel strips, paytable and stop rule, at a bet of {sheet.Bet}. Every figure is per credit bet; fractions are exact, decimals rounded."));
        Line();
        Line("## Headline");
        Line();
        md.Append(Headline(sheet, course, simulation));
        Line();

        Line("## Stop models");
        Line();
        // Model ends each section with a blank line of its own, so none is added after the loop.
        foreach (var model in new[] { sheet.Uniform, sheet.Plain, sheet.Lucky }) Model(md, model);

        Line("## Lucky streak by balance regime");
        Line();
        Line("Each regime held for good: the streak timer as a Markov chain, solved exactly. \"Read at\" is the spin (balance after the bet, spin number) whose rule the chain was read from.");
        Line();
        Line("| Regime | Read at | Lucky spins | Streak starts per spin | Mean streak | Return | Hit frequency | SD | VI (90 %) |");
        Line("|---|---|---|---|---|---|---|---|---|");
        foreach (var r in sheet.Regimes)
        {
            // Regimes are matched by index. With no long-run regime the comparison is with null,
            // which is false for every row, so none is marked.
            string mark = sheet.LongRun?.Index == r.Index ? " (long run)" : "";
            Line(F($"| {r.Name}{mark} | {r.Credit:N0}, spin {r.SpinCount:N0} | {P(r.LuckyShare, 6)} | {P(r.StreakStartsPerSpin, 6)} | {(r.MeanStreak is { } ms ? P(ms, 4) : "-")} | {P(r.Return, 6)} | {P(r.HitFrequency, 6)} | {D(r.StandardDeviation, 4)} | {D(r.VolatilityIndex, 4)} |"));
        }
        Line();
        Line("Exact values:");
        Line();
        foreach (var r in sheet.Regimes)
        {
            Line($"- {r.Name}: lucky share {r.LuckyShare}; return {r.Return}; hit frequency {r.HitFrequency}; variance {r.Variance}.");
        }
        Line();

        if (course.Count > 0)
        {
            Line(F($"## A new player without free credits, exactly"));
            Line();
            Line(F($"From {Machine.CREDITS:N0} credits at bet {sheet.Bet}: the chance of every balance and streak timer after each spin, moved on by the stop rule and the payouts. \"Playing\" is the chance of still paying the bet when the window starts, \"broke\" the chance of no longer paying it when it ends."));
            Line();
            Line("| Spins | Playing | Return | Broke |");
            Line("|---|---|---|---|");
            foreach (var w in course) Line(F($"| {w.FirstSpin:N0}-{w.LastSpin:N0} | {Pct(w.Playing)} | {D(w.Return, 5)} | {Pct(w.Broke)} |"));
            Line();
        }
        if (simulation != null) Simulation(md, simulation);
        return md.ToString();
    }

    /// <summary>The few figures a player asks about, as Markdown bullets.</summary>
    public static string Headline(ParSheet sheet, IReadOnlyList<ExpectedWindow> course, SimulationReport? simulation)
    {
        var md = new StringBuilder();
        // Without a long-run regime these three bullets are left out; the ones below do not depend
        // on it.
        if (sheet.LongRun is { } lr)
        {
            md.Append($"- In the long run (balance {lr.Name}, past the first spins) the machine returns **{P(lr.Return, 6)}** credits per credit bet (exactly {lr.Return}).\n");
            md.Append($"- A spin wins something **{Pct(lr.HitFrequency)}** of the time (1 in {OneIn(lr.HitFrequency)}); {Pct(lr.LuckyShare)} of spins are in a lucky streak.\n");
            md.Append($"- A spin's standard deviation is {D(lr.StandardDeviation, 4)} credits per credit bet, its volatility index (90 %) {D(lr.VolatilityIndex, 4)}; the largest win is {W(sheet.Lucky.LargestWin)} per credit bet.\n");
        }
        // Relies on the order of the regimes: the sentence treats the first as the low balance and
        // the second as the one a player starts in. A change of that order would make the text
        // untrue without any error.
        if (sheet.Regimes.Count > 1)
        {
            var low = sheet.Regimes[0];
            var start = sheet.Regimes[1];
            md.Append($"- With a balance {low.Name}, {Pct(low.LuckyShare)} of spins are lucky and return {P(low.Return, 6)} per credit bet; the regime {start.Name}, held for good, returns {P(start.Return, 6)} with {Pct(start.LuckyShare)} of spins lucky.\n");
        }
        if (course.Count > 0)
        {
            var end = course[^1];
            md.Append(F($"- A new player ({Machine.CREDITS:N0} credits, bet {sheet.Bet}, no free credits) is broke after {end.LastSpin:N0} spins with a chance of **{Pct(end.Broke)}**"));
            // With a single window the first is also the last, and its share would only be
            // repeated.
            if (course.Count > 1) md.Append(F($" ({Pct(course[0].Broke)} after {course[0].LastSpin:N0})"));
            md.Append(", worked out exactly.\n");
        }
        // The pattern fails for a null simulation and for one without windows alike, so taking the
        // last window below cannot run past the list.
        if (simulation is { Windows.Count: > 0 } s)
        {
            var o = s.Options;
            var last = s.Windows[^1];
            md.Append(F($"- Of {o.Players:N0} simulated new players ({o.StartCredit:N0} credits, bet {o.Bet}, no free credits), **{Pct(last.BrokeShare.Value)}** ({PctInterval(last.BrokeShare)} at {Pct(s.Confidence)}) are broke after {last.LastSpin:N0} spins"));
            if (s.Windows.Count > 1)
            {
                var early = s.Windows[0];
                md.Append(F($", {Pct(early.BrokeShare.Value)} after {early.LastSpin:N0}"));
            }
            // Balances holds the 5, 25, 50, 75 and 95 % points in that order, as the table in
            // Simulation heads them, so index 2 is the median.
            md.Append(F($"; their median balance then is {last.Balances[2]:N0} credits.\n"));
        }
        return md.ToString();
    }

    private static void Model(StringBuilder md, StopModelSheet m)
    {
        md.Append(F($"### {Cap(m.Name)}\n\n"));
        md.Append("| Win type | Probability | 1 in N | Return | x100 share | Probability (exact) |\n|---|---|---|---|---|---|\n");
        foreach (var row in m.Rows)
        {
            // A null OneIn is a win that cannot happen and reads "never"; a null MultipliedShare
            // has no share to show and reads as a dash.
            md.Append(F($"| {row.Type} {row.Name} | {P(row.Probability, 10)} | {(row.OneIn is { } n ? P(n, 2) : "never")} | {P(row.Return, 10)} | {(row.MultipliedShare is { } s ? Pct(s) : "-")} | {row.Probability} |\n"));
        }
        md.Append('\n');
        md.Append(F($"Return **{P(m.Return, 8)}** ({m.Return}); hit frequency {P(m.HitFrequency, 8)} ({m.HitFrequency}); standard deviation {D(m.StandardDeviation, 4)} (variance {m.Variance}); volatility index (90 %) {D(m.VolatilityIndex, 4)}; largest win {W(m.LargestWin)} per credit bet, 1 in {(m.LargestWinChance.IsZero ? "never" : OneIn(m.LargestWinChance))}.\n\n"));
    }

    private static void Simulation(StringBuilder md, SimulationReport s)
    {
        var o = s.Options;
        string c = Pct(s.Confidence);
        md.Append("## Simulated players\n\n");
        md.Append(F($"{o.Players:N0} players from a fresh start ({o.StartCredit:N0} credits, bet {o.Bet}, no free credits), {o.Spins:N0} spins each, seed {o.Seed}; intervals at {c}, from the spread between players. A player who cannot pay the bet is broke.\n\n"));
        md.Append("| Spins | Playing | Return | Interval | Exact | Broke | Interval | Exact | Agree | Balance 5 % | 25 % | 50 % | 75 % | 95 % |\n|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var w in s.Windows)
        {
            var q = w.Balances;
            string exactReturn = w.Return.Exact is double er ? D(er, 5) : "-", exactBroke = w.BrokeShare.Exact is double eb ? Pct(eb) : "-";
            // A window without exact figures shows a dash, not a "no". Otherwise both the return
            // and the broke share must agree for a "yes".
            string agree = w.Expected == null ? "-" : Yes(w.Return.Agrees && w.BrokeShare.Agrees);
            md.Append(F($"| {w.FirstSpin:N0}-{w.LastSpin:N0} | {w.Playing:N0} | {D(w.Return.Value, 5)} | {Interval(w.Return)} | {exactReturn} | {Pct(w.BrokeShare.Value)} | {PctInterval(w.BrokeShare)} | {exactBroke} | {agree} | {q[0]:N0} | {q[1]:N0} | {q[2]:N0} | {q[3]:N0} | {q[4]:N0} |\n"));
        }
        md.Append("\nAgainst the exact figures, by luck level (every spin of the players above):\n\n");
        md.Append("| Level | Spins | Return | Interval | Exact | Hit frequency | Interval | Exact | Agree |\n|---|---|---|---|---|---|---|---|---|\n");
        foreach (var l in s.Levels)
        {
            // A missing exact figure is turned into NaN because D prints that as a dash.
            md.Append(F($"| {l.Level} | {l.Spins:N0} | {D(l.Return.Value, 5)} | {Interval(l.Return)} | {D(l.Return.Exact ?? double.NaN, 5)} | {D(l.HitFrequency.Value, 5)} | {Interval(l.HitFrequency)} | {D(l.HitFrequency.Exact ?? double.NaN, 5)} | {Yes(l.Return.Agrees && l.HitFrequency.Agrees)} |\n"));
        }
        if (s.Regimes.Count > 0)
        {
            md.Append(F($"\nEach balance regime held for good ({o.Players:N0} players, {o.Spins:N0} spins each, the balance pinned, the streak timer started from its exact long-run state):\n\n"));
            md.Append("| Regime | Lucky spins | Interval | Exact | Return | Interval | Exact | Hit frequency | Interval | Exact | Agree |\n|---|---|---|---|---|---|---|---|---|---|---|\n");
            foreach (var r in s.Regimes)
            {
                md.Append(F($"| {r.Exact.Name} | {D(r.LuckyShare.Value, 5)} | {Interval(r.LuckyShare)} | {P(r.Exact.LuckyShare, 5)} | {D(r.Return.Value, 5)} | {Interval(r.Return)} | {P(r.Exact.Return, 5)} | {D(r.HitFrequency.Value, 5)} | {Interval(r.HitFrequency)} | {P(r.Exact.HitFrequency, 5)} | {Yes(r.LuckyShare.Agrees && r.Return.Agrees && r.HitFrequency.Agrees)} |\n"));
            }
        }
        // Counts single figures, whereas a table row joins two or three of them under one Agree,
        // so the number outside can be larger than the number of rows marked no.
        var compared = s.Compared.ToList();
        int inside = compared.Count(e => e.Agrees);
        // The 99 % in the closing note is fixed text, while c follows the report's confidence;
        // change the two together.
        md.Append(F($"\n{inside} of {compared.Count} simulated figures lie within their {c} intervals of the exact ones{(inside == compared.Count ? "." : " (at 99 %, about one in a hundred falls outside by chance; marked no above).")}\n"));
    }

    /// <summary>
    /// Formats numbers in the invariant culture, so a count reads 2,000 whatever the user's locale.
    /// An interpolated string with bare numbers that is not passed through here takes the current
    /// culture.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(Inv);
    /// <summary>
    /// Gets its digits from the fraction itself, not by way of a double as Pct and W do, so the ten
    /// places in the model tables do not depend on double rounding.
    /// </summary>
    private static string P(Fraction f, int decimals) => f.ToDecimal(decimals);
    private static string D(double d, int decimals) => double.IsNaN(d) ? "-" : d.ToString("F" + decimals, Inv);
    private static string Pct(Fraction f) => Pct(f.ToDouble());
    /// <summary>
    /// At most three decimals, with trailing zeros dropped: 0.1234567 gives "12.346 %" and 0.5
    /// gives "50 %".
    /// </summary>
    private static string Pct(double d) => double.IsNaN(d) ? "-" : (d * 100).ToString("0.###", Inv) + " %";
    /// <summary>
    /// Turns a chance into the N of "1 in N": 0.125 gives 8.00. A zero chance divides to infinity
    /// instead of throwing, so Model tests for zero before calling this.
    /// </summary>
    private static string OneIn(Fraction p) => (1 / p.ToDouble()).ToString("N2", Inv);
    private static string W(Fraction f) => f.ToDouble().ToString("N0", Inv);
    /// <summary>
    /// One test of the lower end stands for both; without it a missing interval would read "- to
    /// -".
    /// </summary>
    private static string Interval(Estimate e) => double.IsNaN(e.Low) ? "-" : $"{D(e.Low, 5)} to {D(e.High, 5)}";
    private static string PctInterval(Estimate e) => $"{Pct(e.Low)} to {Pct(e.High)}";
    private static string Yes(bool b) => b ? "yes" : "**no**";
    private static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

/// <summary>The sheet and the simulation as JSON: every exact figure as {"exact": "n/d", "value": decimal}.</summary>
internal static class ParJson
{
    public static string Write(ParSheet sheet, IReadOnlyList<ExpectedWindow> course, SimulationReport? simulation)
    {
        using var stream = new MemoryStream();
        // The inner block matters: disposing the writer flushes its buffer into the stream, and
        // reading the stream before that would give cut-off JSON.
        using (var j = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteNumber("bet", sheet.Bet);
            j.WriteString("unit", "per credit bet");
            j.WriteStartArray("stopModels");
            foreach (var m in new[] { sheet.Uniform, sheet.Plain, sheet.Lucky }) Model(j, m);
            j.WriteEndArray();
            j.WriteStartArray("regimes");
            foreach (var r in sheet.Regimes) Regime(j, r, sheet.LongRun?.Index == r.Index);
            j.WriteEndArray();
            // This property is missing when there is no long-run regime, as "simulation" is when
            // no players were simulated, while "newPlayer" is present even if empty. A reader has
            // to test for the first two.
            if (sheet.LongRun is { } lr) j.WriteString("longRun", lr.Name);
            j.WriteStartArray("newPlayer");
            foreach (var w in course)
            {
                j.WriteStartObject();
                j.WriteNumber("firstSpin", w.FirstSpin);
                j.WriteNumber("lastSpin", w.LastSpin);
                // Here "playing" and "broke" are chances from 0 to 1; in the simulation's windows
                // the same names hold counts of players.
                j.WriteNumber("playing", w.Playing);
                j.WriteNumber("return", w.Return);
                j.WriteNumber("broke", w.Broke);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            if (simulation != null) Simulation(j, simulation);
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void Exact(Utf8JsonWriter j, string name, Fraction? f)
    {
        // A null fraction is written as a JSON null, so the property is still there. One eighth
        // becomes an object with "exact" as the text 1/8 and "value" as 0.125.
        if (f is not Fraction v)
        {
            j.WriteNull(name);
            return;
        }
        j.WriteStartObject(name);
        j.WriteString("exact", v.ToString());
        j.WriteNumber("value", v.ToDouble());
        j.WriteEndObject();
    }

    private static void Model(Utf8JsonWriter j, StopModelSheet m)
    {
        j.WriteStartObject();
        j.WriteString("name", m.Name);
        j.WriteStartArray("rows");
        foreach (var row in m.Rows)
        {
            j.WriteStartObject();
            j.WriteNumber("type", row.Type);
            j.WriteString("name", row.Name);
            Exact(j, "probability", row.Probability);
            Exact(j, "oneIn", row.OneIn);
            Exact(j, "return", row.Return);
            Exact(j, "x100Share", row.MultipliedShare);
            j.WriteEndObject();
        }
        j.WriteEndArray();
        Exact(j, "return", m.Return);
        Exact(j, "hitFrequency", m.HitFrequency);
        Exact(j, "variance", m.Variance);
        // A plain number without an exact form, because the square root of a fraction is in
        // general not a fraction; the exact variance stands just before it.
        j.WriteNumber("standardDeviation", m.StandardDeviation);
        j.WriteNumber("volatilityIndex90", m.VolatilityIndex);
        Exact(j, "largestWin", m.LargestWin);
        Exact(j, "largestWinProbability", m.LargestWinChance);
        j.WriteEndObject();
    }

    private static void Regime(Utf8JsonWriter j, RegimeSheet r, bool longRun)
    {
        j.WriteStartObject();
        j.WriteString("name", r.Name);
        j.WriteBoolean("longRun", longRun);
        j.WriteNumber("readAtCredit", r.Credit);
        j.WriteNumber("readAtSpin", r.SpinCount);
        j.WriteStartArray("timer");
        foreach (var t in r.Timers)
        {
            j.WriteStartObject();
            j.WriteNumber("timer", t.Timer);
            Exact(j, "share", t.Share);
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteStartObject("levelShares");
        // JSON property names are text, so the level becomes the key and its share the value.
        foreach (var (level, share) in r.LevelShares) Exact(j, level.ToString(CultureInfo.InvariantCulture), share);
        j.WriteEndObject();
        Exact(j, "luckyShare", r.LuckyShare);
        Exact(j, "streakStartsPerSpin", r.StreakStartsPerSpin);
        Exact(j, "meanStreak", r.MeanStreak);
        Exact(j, "return", r.Return);
        Exact(j, "hitFrequency", r.HitFrequency);
        Exact(j, "variance", r.Variance);
        j.WriteNumber("standardDeviation", r.StandardDeviation);
        j.WriteNumber("volatilityIndex90", r.VolatilityIndex);
        j.WriteEndObject();
    }

    private static void Estimate(Utf8JsonWriter j, string name, Estimate e)
    {
        j.WriteStartObject(name);
        Number(j, "value", e.Value);
        Number(j, "low", e.Low);
        Number(j, "high", e.High);
        // With no exact figure both properties are left out, unlike Exact, which writes null;
        // "agrees" would mean nothing without something to agree with.
        if (e.Exact is double exact)
        {
            j.WriteNumber("exact", exact);
            j.WriteBoolean("agrees", e.Agrees);
        }
        j.WriteEndObject();
    }

    private static void Number(Utf8JsonWriter j, string name, double v)
    {
        // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so a figure that could
        // not be estimated becomes null.
        if (double.IsFinite(v)) j.WriteNumber(name, v);
        else j.WriteNull(name);
    }

    private static void Simulation(Utf8JsonWriter j, SimulationReport s)
    {
        var o = s.Options;
        j.WriteStartObject("simulation");
        // The bet is not repeated among these options: Create gives the simulation the sheet's own
        // bet, which already stands at the top of the document.
        j.WriteNumber("players", o.Players);
        j.WriteNumber("spins", o.Spins);
        j.WriteNumber("window", o.Window);
        j.WriteNumber("seed", o.Seed);
        j.WriteNumber("startCredit", o.StartCredit);
        j.WriteNumber("confidence", s.Confidence);
        j.WriteBoolean("allAgree", s.AllAgree);
        j.WriteStartArray("windows");
        foreach (var w in s.Windows)
        {
            j.WriteStartObject();
            j.WriteNumber("firstSpin", w.FirstSpin);
            j.WriteNumber("lastSpin", w.LastSpin);
            j.WriteNumber("playing", w.Playing);
            j.WriteNumber("spinsMade", w.SpinsMade);
            Estimate(j, "return", w.Return);
            j.WriteNumber("broke", w.Broke);
            Estimate(j, "brokeShare", w.BrokeShare);
            j.WriteStartObject("balanceQuantiles");
            // Pairs the two arrays by position, so QuantileLevels must be at least as long as
            // Balances and in the same order. A level of 0.05 gives the key "0.05"; one with a
            // third decimal would be rounded in its key.
            for (int i = 0; i < w.Balances.Length; i++)
                j.WriteNumber(SimulationReport.QuantileLevels[i].ToString("0.##", CultureInfo.InvariantCulture), w.Balances[i]);
            j.WriteEndObject();
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteStartArray("levels");
        foreach (var l in s.Levels)
        {
            j.WriteStartObject();
            j.WriteNumber("level", l.Level);
            j.WriteNumber("spins", l.Spins);
            Estimate(j, "return", l.Return);
            Estimate(j, "hitFrequency", l.HitFrequency);
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteStartArray("regimes");
        // The array is written even when the regimes were not simulated, and is then empty.
        foreach (var r in s.Regimes)
        {
            j.WriteStartObject();
            j.WriteString("name", r.Exact.Name);
            j.WriteNumber("players", r.Players);
            j.WriteNumber("spinsEach", r.SpinsEach);
            Estimate(j, "luckyShare", r.LuckyShare);
            Estimate(j, "return", r.Return);
            Estimate(j, "hitFrequency", r.HitFrequency);
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteEndObject();
    }
}
