/*
 * Runs the executable's par command and checks its exit code, standard output and standard error.
 * App.Run gets neither a display nor a script, so the command must work without a window. One test
 * parses the JSON sheet, one searches the Markdown sheet of a small simulation, and a theory feeds
 * in options that must be refused.
 */
using System.Text.Json;

namespace Quib.Window.Tests;

/// <summary>The par command of the executable: the sheet in both formats, the simulation, wrong options.</summary>
public sealed class ParCommandTests
{
    [Fact]
    public void The_json_sheet_holds_exact_fractions_for_every_model_and_regime()
    {
        using var run = App.Run(null, null, ["par", "--json"], standardArgs: false);
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var doc = JsonDocument.Parse(run.Stdout);
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("bet").GetInt32());

        var models = root.GetProperty("stopModels").EnumerateArray().ToArray();
        Assert.Equal(3, models.Length);
        var superQuib = models[0].GetProperty("rows").EnumerateArray().First();
        Assert.Equal(1, superQuib.GetProperty("type").GetInt32());
        // The fractions are compared as text, so no rounding can hide a change; oneIn is the
        // probability turned over, 1/54872 giving 54872.
        Assert.Equal("1/54872", superQuib.GetProperty("probability").GetProperty("exact").GetString());
        Assert.Equal("54872", superQuib.GetProperty("oneIn").GetProperty("exact").GetString());

        var regimes = root.GetProperty("regimes").EnumerateArray().ToArray();
        Assert.Equal(5, regimes.Length);
        Assert.Equal("459/658", regimes[1].GetProperty("luckyShare").GetProperty("exact").GetString());
        Assert.Equal("5,000 and up", root.GetProperty("longRun").GetString());
        Assert.True(regimes[4].GetProperty("longRun").GetBoolean());
        // No simulation option was given, so the sheet must leave this property out altogether.
        Assert.False(root.TryGetProperty("simulation", out _));

        // A new player's course over 2,000 spins in windows of 200: 300 credits last at least 150 spins,
        // so hardly anyone is broke after the first window.
        var course = root.GetProperty("newPlayer").EnumerateArray().ToArray();
        // 2,000 / 200 gives the 10 entries. The first window is longer than the 150 spins the
        // credits are sure to last, so its broke share may be above zero, up to 1 in 100,000.
        Assert.Equal(10, course.Length);
        Assert.InRange(course[0].GetProperty("broke").GetDouble(), 0, 1e-5);
        Assert.InRange(course[^1].GetProperty("broke").GetDouble(), 0.01, 0.99);
    }

    [Fact]
    public void The_markdown_sheet_and_a_small_simulation_with_its_progress_on_stderr()
    {
        using var run = App.Run(null, null, ["par", "--players", "200", "--spins", "100", "--window", "50", "--threads", "2"], standardArgs: false);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.StartsWith("# Quib VIZEV: the machine's PAR sheet", run.Stdout, StringComparison.Ordinal);
        foreach (var heading in new[] { "## Headline", "### Every stop uniform", "### Plain stop rule (level 30)", "### Lucky stop rule (level 60)", "## Lucky streak by balance regime", "## Simulated players" })
            Assert.Contains(heading, run.Stdout, StringComparison.Ordinal);
        // 100 spins in windows of 50 give two rows, and all 200 players start the first.
        Assert.Contains("| 1-50 | 200 |", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("## A new player without free credits, exactly", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("simulated figures lie within their 99 % intervals", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("| 51-100 |", run.Stdout, StringComparison.Ordinal);
        // 120,000 is six times 200 players × 100 spins, so changing either option changes this
        // figure.
        Assert.Contains("100 % of 120,000 spins", run.Stderr, StringComparison.Ordinal);
        // Progress belongs on standard error, which leaves standard output as a plain sheet that
        // can be redirected to a file.
        Assert.DoesNotContain("simulating", run.Stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--players", "1", "--players must be at least 2")]
    [InlineData("--bet", "3", "--bet must be 1 to 2")]
    [InlineData("--spins", "0", "--spins must be at least 1")]
    [InlineData("--seed", "-4", "-4")]
    public void A_wrong_par_option_is_a_clear_message_and_exit_code_2(string option, string value, string message)
    {
        using var run = App.Run(null, null, ["par", option, value], standardArgs: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        // Stack trace lines in .NET begin this way, so their absence shows a handled refusal
        // rather than an exception dump.
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }
}
