using System.Globalization;
using Quib.Engine;
using Quib.Platform;
using Xunit.Abstractions;

namespace Quib.Window.Tests;

/// <summary>
/// The real game killed (SIGKILL) at random instants while it spins, again and again on one data
/// folder. After every kill the store must account for every credit: the balance is the 300 a new
/// player gets plus everything won less every bet, the spin cut short counted; and the next start
/// pays a win the kill left pending exactly once.
/// </summary>
[Collection("window")]
public sealed class KillMidSpinTests
{
    private const int Trials = 32;
    private const int Bet = 2;

    private readonly XDisplay _display;
    private readonly ITestOutputHelper _out;

    public KillMidSpinTests(XDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    private sealed record Stored(long Credit, long WinAll, int SpinCount, int PendingWin)
    {
        public static Stored Read(string dataDir)
        {
            using var store = PrefStore.Open(dataDir, new MemoryLog());
            return new Stored(store.GetLong("Credit", 300), store.GetLong("WinAll", 0), store.GetInt("SpinCount", 0), store.GetInt("PendingWin", 0));
        }

        public bool Balances => Credit == 300 + WinAll - (long)Bet * SpinCount;
    }

    private RunningApp Start(string dataDir, int seed, IEnumerable<string> script) =>
        App.Start(_display.Name, script,
            ["--data-dir", dataDir, "--screen", "640x1136", "--dpi", "160", "--mute", "--seed", seed.ToString(CultureInfo.InvariantCulture)],
            standardArgs: false);

    private static void WaitFor(string file, RunningApp app, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!File.Exists(file) && !app.HasExited && DateTime.UtcNow < until) Thread.Sleep(10);
        // The dump is written in one go; give its close a moment before it is read.
        Thread.Sleep(30);
        Assert.True(File.Exists(file), $"the run wrote no {Path.GetFileName(file)}");
    }

    [Fact]
    public void Killing_the_game_at_random_instants_during_spins_never_refunds_a_bet_loses_a_win_or_pays_one_twice()
    {
        using var work = new TempFolder("quib-kill-");
        var dataDir = Path.Combine(work.Path, "data");
        var instants = new Random(2112);
        Stored? last = null;
        int killedWithWinPending = 0;

        for (int trial = 0; trial < Trials; trial++)
        {
            // Spin after spin, pressed again 1.7 s after each press; the kill comes somewhere among them.
            var script = new List<string> { "wait 2f", "dump {dir}/up.json" };
            for (int s = 0; s < 4; s++) script.AddRange([$"press {GameRun.SpinButton}", "wait 1.7s"]);
            script.Add("wait 60s");
            var app = Start(dataDir, seed: 100 + trial, script);
            try
            {
                WaitFor(Path.Combine(app.Folder, "up.json"), app);
                // At the start the spin the last kill cut short has been paid, once.
                long shown = new SceneTree(Path.Combine(app.Folder, "up.json")).Number(GameRun.CreditLabel);
                if (last != null) Assert.Equal(last.Credit + last.PendingWin, shown);
                Thread.Sleep(instants.Next(100, 4500));
            }
            finally
            {
                // SIGKILL: no frame, no exit handler, nothing more reaches the disk.
                app.Kill();
            }

            var now = Stored.Read(dataDir);
            _out.WriteLine($"kill {trial + 1}: {now}");
            Assert.True(now.Balances, $"kill {trial + 1}: credit {now.Credit} is not 300 + {now.WinAll} won - {Bet} x {now.SpinCount} spins");
            if (last != null)
            {
                Assert.True(now.SpinCount >= last.SpinCount);
                Assert.True(now.WinAll >= last.WinAll + last.PendingWin, $"kill {trial + 1}: the win left pending ({last.PendingWin}) was not counted");
            }
            if (now.PendingWin > 0) killedWithWinPending++;
            last = now;
        }

        // A last, clean run pays what the last kill left and changes nothing else.
        var final = Start(dataDir, seed: 99, ["wait 30f", "dump {dir}/end.json", "quit"]);
        using (var result = final.Finish(60))
        {
            Assert.Equal(0, result.ExitCode);
            Assert.Equal(last!.Credit + last.PendingWin, new SceneTree(result.PathOf("end.json")).Number(GameRun.CreditLabel));
        }
        var end = Stored.Read(dataDir);
        Assert.Equal(new Stored(last.Credit + last.PendingWin, last.WinAll + last.PendingWin, last.SpinCount, 0), end);
        Assert.True(end.Balances);
        Assert.True(end.SpinCount >= Trials, $"only {end.SpinCount} spins in {Trials} runs: the kills came before the spins");
        // Most of each run is spinning, and about one spin in four wins: some kills must have cut a win short.
        _out.WriteLine($"{killedWithWinPending} of {Trials} kills left a win to pay");
        Assert.True(killedWithWinPending > 0, "no kill came while a win was pending; the test saw no interrupted win");
    }

    /// <summary>The probe: in the middle of a spin the balance on the disk is the balance on the screen.</summary>
    [Fact]
    public void Mid_spin_the_stored_balance_is_the_balance_shown()
    {
        using var work = new TempFolder("quib-probe-");
        var dataDir = Path.Combine(work.Path, "data");
        var app = Start(dataDir, seed: GameRuns.LosingSeed, ["wait 30f", $"press {GameRun.SpinButton}", "wait 20f", "dump {dir}/mid.json", "wait 60s"]);
        long shown;
        try
        {
            WaitFor(Path.Combine(app.Folder, "mid.json"), app);
            shown = new SceneTree(Path.Combine(app.Folder, "mid.json")).Number(GameRun.CreditLabel);
        }
        finally
        {
            app.Kill();
        }
        var stored = Stored.Read(dataDir);
        Assert.Equal(298, shown);
        Assert.Equal(shown, stored.Credit);
        Assert.Equal(1, stored.SpinCount);
    }
}
