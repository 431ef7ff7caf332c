using System.Globalization;
using System.Text.RegularExpressions;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Window.Tests;

/// <summary>
/// The free credits through real time: the real game started again and again on one data folder with its
/// clock moved by libfaketime (which .NET's clock follows), as a player meets it over hours and days.
/// </summary>
[Collection("window")]
public sealed class ClockWindowTests
{
    private const string Popup = "BannerView/BG/Popup";
    private const string Hourly = Popup + "/HourlyBonusButton";
    private const string ViewCredit = Popup + "/Credits/Credits";

    private readonly XDisplay _display;

    public ClockWindowTests(XDisplay display) => _display = display;

    /// <summary>libfaketime's library, from Debian's libfaketime (CI installs it).</summary>
    internal static string FakeTime()
    {
        var found = Directory.Exists("/usr/lib")
            ? Directory.EnumerateFiles("/usr/lib", "libfaketime.so.1", SearchOption.AllDirectories).FirstOrDefault(f => f.Contains("/faketime/", StringComparison.Ordinal))
            : null;
        Assert.True(found != null, "libfaketime is missing: install Debian's libfaketime (CI does).");
        return found!;
    }

    /// <summary>One start of the game on <paramref name="data"/>, its clock <paramref name="offset"/> (libfaketime's form, "+1h") from the real one.</summary>
    private SceneTree[] Run(string data, string? offset, string[] steps, params string[] dumps)
    {
        var env = new Dictionary<string, string>();
        if (offset != null)
        {
            env["LD_PRELOAD"] = FakeTime();
            env["FAKETIME"] = offset;
            // Only the wall clock moves: timers and frame pacing keep the real monotonic clock.
            env["FAKETIME_DONT_FAKE_MONOTONIC"] = "1";
        }
        // The reminders' bus and user timer stay out of these runs: they are about the game's clocks, and
        // a quit that waits for their workers does a timed wait, whose deadline libfaketime rewrites
        // (with the clock set back, now and then into one that aborts the process in glibc).
        env["QUIB_NOTIFICATIONS__BUS"] = "none";
        env["QUIB_NOTIFICATIONS__SYSTEMCTL"] = "false";
        string[] script = ["wait 30f", .. steps, "quit"];
        using var run = App.Run(_display.Name, script,
            ["--data-dir", data, "--screen", "640x1136", "--dpi", "160", "--resources", ResourceLoader.LocateRoot(), "--mute", "--seed", "3"],
            env, standardArgs: false, timeoutSeconds: 90);
        // The exit code tells a crash (a signal's 128 + its number) from the game's own refusals.
        Assert.True(run.ExitCode == 0, $"the game ended with {run.ExitCode}: {run.Stderr}");
        return dumps.Select(d => new SceneTree(run.PathOf(d))).ToArray();
    }

    private static TimeSpan Countdown(SceneTree tree, string path)
    {
        var text = tree.First(path).Text ?? "";
        var m = Regex.Match(text, @"^(\d+):(\d{2}):(\d{2})$");
        Assert.True(m.Success, $"'{path}' shows '{text}', not a countdown");
        return new TimeSpan(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    private static long Credit(string data)
    {
        using var store = PrefStore.Open(data, new MemoryLog());
        // A balance never changed is not saved: it reads as the first start's 300.
        return store.GetLong("Credit", 300);
    }

    [Fact]
    public void Restarted_an_hour_later_the_hourly_bonus_is_ready_and_pays_once()
    {
        using var work = new TempFolder("quib-clock-");
        var data = Path.Combine(work.Path, "data");
        string[] open = [$"press {FreeCreditsWindowTests.FreeButton}", "wait 20f"];

        // First start: the hourly bonus comes in ten minutes, and a tap on it pays nothing.
        var first = Run(data, null, [.. open, "dump {dir}/first.json", $"press {Hourly}", "wait 2s", "dump {dir}/tapped.json"], "first.json", "tapped.json");
        Assert.InRange(Countdown(first[0], Hourly + "/HourlyBonusTimer"), TimeSpan.FromMinutes(9), TimeSpan.FromMinutes(10));
        Assert.Equal(300, first[1].Number(ViewCredit));
        Assert.Equal(300, Credit(data));

        // An hour later: ready; the first tap pays 50, the second finds the countdown again.
        var later = Run(data, "+1h", [.. open, $"press {Hourly}", "wait 3s", $"press {Hourly}", "wait 3s",
            $"screenshot {ShotsFolder}/clock-paid.png",
            "dump {dir}/paid.json"], "paid.json");
        Assert.Equal(350, later[0].Number(ViewCredit));
        Assert.InRange(Countdown(later[0], Hourly + "/HourlyBonusTimer"), TimeSpan.FromMinutes(59), TimeSpan.FromHours(1));
        Assert.Equal(350, Credit(data));

        // Started once more at that time: paid once, the countdown to the same clock, a tap pays nothing.
        var again = Run(data, "+1h", [.. open, "dump {dir}/again.json", $"press {Hourly}", "wait 2s", "dump {dir}/again-tapped.json"], "again.json", "again-tapped.json");
        Assert.Equal(350, again[0].Number(ViewCredit));
        Assert.InRange(Countdown(again[0], Hourly + "/HourlyBonusTimer"), TimeSpan.FromMinutes(58), TimeSpan.FromHours(1));
        Assert.Equal(350, again[1].Number(ViewCredit));
        Assert.Equal(350, Credit(data));

        // The clock set back a day: the countdowns show the whole hours left, never a cut-off time.
        var back = Run(data, "-1d", [.. open,
            $"screenshot {ShotsFolder}/clock-back.png",
            "dump {dir}/back.json"], "back.json");
        // The hourly bonus was collected at "an hour later" (ready an hour after that), the daily one is
        // still the first start's (ready an hour after it), the video's was ready at the first start.
        Assert.InRange(Countdown(back[0], Hourly + "/HourlyBonusTimer"), TimeSpan.FromHours(25.9), TimeSpan.FromHours(26));
        Assert.InRange(Countdown(back[0], Popup + "/DailyBonusButton/DailyBonusTimer"), TimeSpan.FromHours(24.9), TimeSpan.FromHours(25));
        Assert.Matches(@"^Next Ad in 2[34]:\d{2}:\d{2}$", back[0].First(Popup + "/RewardAds/RewardedAdsTimer").Text);
    }

    /// <summary>Where the screenshots go: the run's own folder, or a folder named by QUIB_TEST_SHOTS to keep them.</summary>
    private static string ShotsFolder => Environment.GetEnvironmentVariable("QUIB_TEST_SHOTS") is { Length: > 0 } keep ? keep : "{dir}";
}
