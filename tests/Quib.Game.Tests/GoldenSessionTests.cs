using System.Globalization;
using System.Text;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// A long seeded session of the real game, pinned as a text: every draw of the dice in order,
/// the stops and the pay of every spin, the balance shown and saved after it, the bonuses taken
/// when the balance runs out. Anything that changes what a seeded session deals (one draw more,
/// one less, another order, another stop or payout) shows as a changed line of the pinned file.
/// Regenerate the file only for a change of the machine that is meant: set QUIB_WRITE_GOLDEN=1.
/// </summary>
public class GoldenSessionTests
{
    private const string Buttons = SpinScript.Buttons;
    private static readonly string[] SavedKeys =
        { "Credit", "WinAll", "SpinCount", "Bet", "Reel", "hourly", "daily", "video", "OpenCount", "isSound" };

    [Fact]
    public void A_seeded_session_deals_the_pinned_draws_stops_and_balances()
    {
        // A player who keeps winning, then one who starts nearly broke and lives on the hourly bonus.
        string trace = PlaySession(seed: 20261226, spins: 600, credit: null)
            + PlaySession(seed: 7, spins: 300, credit: 9);
        string path = Path.Combine(RepoRoot(), "tests", "Quib.Game.Tests", "Fixtures", "golden-session.txt");
        if (Environment.GetEnvironmentVariable("QUIB_WRITE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, trace);
        }
        string pinned = File.ReadAllText(path).ReplaceLineEndings("\n");
        if (pinned == trace) return;

        // The first line that differs says where the session went another way.
        var a = pinned.Split('\n');
        var b = trace.Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"The session differs from the pinned one at line {i + 1}:\n pinned: {(i < a.Length ? a[i] : "(end)")}\n now:    {(i < b.Length ? b[i] : "(end)")}");
    }

    /// <summary>
    /// Plays <paramref name="spins"/> presses with the dice of <paramref name="seed"/> alone (nothing
    /// scripted): SPIN mostly, BET MAX every 13th, the bet toggled every 45th, the hourly bonus taken an
    /// hour later whenever the balance is too low, every prompt answered "later".
    /// </summary>
    private static string PlaySession(int seed, int spins, long? credit)
    {
        var store = new MemoryPrefStore();
        if (credit is long c) store.SetLong("Credit", c);
        var h = new GameHarness(seed: seed, store: store).Start();
        var g = h.Game;
        var text = new StringBuilder();
        int drawn = 0;

        void Draws()
        {
            var draws = h.Dice.Draws;
            if (drawn == draws.Count) return;
            text.Append("  draws");
            for (; drawn < draws.Count; drawn++)
                text.Append(CultureInfo.InvariantCulture, $" [{draws[drawn].Min},{draws[drawn].Max})={draws[drawn].Value}");
            text.Append('\n');
        }

        void Line(string what)
        {
            text.Append(what).Append('\n');
            Draws();
        }

        Line($"start credit {g.Play.Credit} bet {g.Play.Bet} reels {Saved(h, "Reel")}");
        for (int k = 0; k < spins; k++)
        {
            if (k % 45 == 44) h.Host.Press(Buttons + "BetPlus");
            bool max = k % 13 == 12;
            h.Host.Press(Buttons + (max ? "BetMax" : "Spin"));
            if (!g.isSpinning && h.Host.TryNode(FreeBench.Popup) != null)
            {
                Line($"{k}: broke at {g.Play.Credit}, bet {g.Play.Bet}");
                h.Host.Clock.Advance(TimeSpan.FromMinutes(61));
                h.Host.Frames(2);
                h.Host.Press(FreeBench.Hourly);
                h.Host.Seconds(3);
                h.Host.Press(FreeBench.Popup + "/Close");
                h.Host.Frames(2);
                Dismiss(h);
                Line($"  hourly taken: credit {g.Play.Credit}, saved {Saved(h, "Credit")}");
                continue;
            }
            h.RunUntilIdle();
            h.Host.Frames(2);
            Dismiss(h);
            Line(string.Create(CultureInfo.InvariantCulture,
                $"{k}: {(max ? "max" : "spin")} bet {g.Play.Bet} stops {string.Join("|", g.Play.ReelIndex)} luck {g.Play.LuckLevel} type {g.Play.WinType[0]} win {g.Play.Win} credit {g.Play.Credit} shown {Digits(h.Host.Text(FreeBench.MainCredit))} saved {Saved(h, "Credit")} total {Saved(h, "WinAll")} spins {Saved(h, "SpinCount")}"));
        }
        foreach (var key in SavedKeys) Line($"saved {key} = {Saved(h, key)}");
        return text.ToString();
    }

    /// <summary>Answers every open prompt over the machine with its "later" button (or its only one).</summary>
    private static void Dismiss(GameHarness h)
    {
        var banner = h.Scene.Find("BannerView")!;
        for (int guard = 0; guard < 10; guard++)
        {
            Node? popup = null;
            for (int i = banner.ChildCount - 1; i >= 0 && popup == null; i--)
                popup = banner.GetChild(i).Find("Popup");
            if (popup == null) return;
            var press = popup.Find("Cancel") ?? popup.Find("Ok") ?? popup.Find("Close");
            if (press == null) return;
            h.Host.Press(PathOf(press));
            h.Host.Frames(2);
        }
    }

    private static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n != null && n.Parent != null; n = n.Parent) parts.Insert(0, n.Name);
        return string.Join("/", parts);
    }

    /// <summary>The digits of a counter's text, whatever the culture groups them with.</summary>
    private static string Digits(string text) => new(text.Where(char.IsAsciiDigit).ToArray());

    private static string Saved(GameHarness h, string key) =>
        h.Store.HasKey(key) ? h.Store.GetString(key, "") : "(none)";

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quib.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository (Quib.sln) is not above " + AppContext.BaseDirectory);
    }
}
