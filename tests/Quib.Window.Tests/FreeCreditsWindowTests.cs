using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quib.Window.Tests;

/// <summary>The free-credits view of the real game in a window: what it shows over the machine.</summary>
[Collection("window")]
public sealed class FreeCreditsWindowTests
{
    public const string FreeButton = "GameView/GameView/Button Box/FreeCredit";
    public const string Popup = "BannerView/BG/Popup";

    private static readonly object Gate = new();
    private static GameRun? _opened;

    private readonly XDisplay _display;
    private readonly ITestOutputHelper _out;

    public FreeCreditsWindowTests(XDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    /// <summary>A first run: the machine at rest, then the view opened by the FREE button.</summary>
    private GameRun Opened()
    {
        lock (Gate)
            return _opened ??= GameRun.Start(_display, GameRuns.LosingSeed,
            [
                "wait 30f",
                "screenshot {dir}/idle.png",
                $"press {FreeButton}",
                "wait 30f",
                "screenshot {dir}/free.png",
                "dump {dir}/free.json",
                "wait 2.5s",
                "dump {dir}/free-later.json",
                "quit",
            ]);
    }

    [Fact]
    public void FREE_opens_the_view_with_the_balance_and_the_three_bonuses_of_a_first_run()
    {
        var run = Opened();
        var tree = new SceneTree(run.Result.PathOf("free.json"));

        Assert.Equal(300, tree.Number(Popup + "/Credits/Credits"));
        Assert.Matches(new Regex(@"^00:09:5\d$"), tree.First(Popup + "/HourlyBonusButton/HourlyBonusTimer").Text);
        Assert.Matches(new Regex(@"^00:59:5\d$"), tree.First(Popup + "/DailyBonusButton/DailyBonusTimer").Text);
        Assert.Equal("WATCH AD & GET 25", tree.First(Popup + "/RewardAds/RewardedAdsReady").Text);
        Assert.Equal("txt_free_credits", tree.First(Popup + "/Title").Sprite);
    }

    [Fact]
    public void The_countdowns_go_on_in_the_window_while_nothing_else_moves()
    {
        var run = Opened();
        static TimeSpan Left(SceneTree t, string row) =>
            TimeSpan.ParseExact(t.First($"{Popup}/{row}Button/{row}Timer").Text!, @"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        var before = new SceneTree(run.Result.PathOf("free.json"));
        var after = new SceneTree(run.Result.PathOf("free-later.json"));

        foreach (var row in new[] { "HourlyBonus", "DailyBonus" })
        {
            var passed = Left(before, row) - Left(after, row);
            _out.WriteLine($"{row}: {Left(before, row)} then {Left(after, row)}");
            // 2.5 s of frames: the whole seconds shown drop by 2 or 3 (more if the machine is slow to draw).
            Assert.InRange(passed.TotalSeconds, 2, 10);
        }
    }

    [Fact]
    public void The_view_dims_the_machine_around_its_popup()
    {
        var run = Opened();
        var idle = new Picture(run.Result.PathOf("idle.png"));
        var free = new Picture(run.Result.PathOf("free.png"));
        var tree = new SceneTree(run.Result.PathOf("free.json"));
        var popup = tree.First(Popup);
        var screen = tree.First("BannerView/BG");
        float k = free.Width / screen.Width;

        // Below the popup, over the machine's buttons: the pixels darker, by about half (the FREE
        // button's glow pulses meanwhile, so a few may not be).
        int top = (int)MathF.Round((screen.Y + screen.Height - popup.Y) * k) + 10;
        double idleSum = 0, freeSum = 0;
        int darker = 0, total = 0;
        for (int y = top; y < free.Height; y += 3)
        {
            for (int x = 0; x < free.Width; x += 3)
            {
                var a = idle[x, y];
                var b = free[x, y];
                idleSum += a.R + a.G + a.B;
                freeSum += b.R + b.G + b.B;
                if (b.R <= a.R && b.G <= a.G && b.B <= a.B) darker++;
                total++;
            }
        }
        _out.WriteLine($"below the popup: {darker} of {total} pixels darker, brightness {freeSum / idleSum:P0} of the machine's");
        Assert.True(darker > total * 0.9, $"only {darker} of {total} pixels below the popup are darker");
        Assert.InRange(freeSum / idleSum, 0.4, 0.6);
    }
}
