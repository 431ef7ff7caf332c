/*
 * Plays the game in a window through two scripted runs and checks the screenshots, scene dumps and
 * saved state they leave behind. `Opened` presses the FREE button and captures the view early and
 * again later; `Video` goes on to watch the video bonus and collect its reward. Each run is kept
 * in a static field, so the first test that asks for it pays for it and the others read the same
 * files. The layout tests take rectangles from a dump and scale them to screenshot pixels, turning
 * the vertical axis over because canvas y grows upwards and picture rows grow downwards.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quib.Window.Tests;

/// <summary>The free-credits view of the real game in a window: what it shows over the machine.</summary>
[Collection("window")]
public sealed class FreeCreditsWindowTests
{
    /// <summary>
    /// Both paths are also pressed by `DrawingTests`, so a change here alters the script of its
    /// redraw check as well.
    /// </summary>
    public const string FreeButton = "GameView/GameView/Button Box/FreeCredit";
    public const string Popup = "BannerView/BG/Popup";

    private static readonly object Gate = new();
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; instance fields would
    /// start the game again every time.
    /// </summary>
    private static GameRun? _opened, _video;

    /// <summary>House ads that fill at once, with a one-second video.</summary>
    private static readonly Dictionary<string, string> InstantAds = new()
    {
        ["QUIB_ADS__NETWORK"] = "house",
        ["QUIB_ADS__FILLRATE"] = "1",
        ["QUIB_ADS__LOADLATENCY"] = "0",
        ["QUIB_ADS__SHOWFAILURERATE"] = "0",
        ["QUIB_ADS__REWARDEDSECONDS"] = "1",
    };

    /// <summary>
    /// Only the first test to ask for a run has its display used for it; later tests get the kept
    /// run.
    /// </summary>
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
        // The field is set only after `Start` returns, so a run that throws is not kept and the
        // next test tries again. No ad settings are passed here: the default loading delay is what
        // lets the early dump catch the offer still loading and the later one catch it ready.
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
                "screenshot {dir}/free-later.png",
                "quit",
            ]);
    }

    /// <summary>A first run that watches the video bonus: the view, the reward alert, and after COLLECT.</summary>
    private GameRun Video()
    {
        // The two-second wait must outlast the one-second video set in `InstantAds` before Close
        // is pressed; lengthen one and the other has to follow. The alert is captured before Ok is
        // pressed, the balance three seconds after.
        lock (Gate)
            return _video ??= GameRun.Start(_display, GameRuns.LosingSeed,
            [
                "wait 30f",
                $"press {FreeButton}",
                "wait 30f",
                $"press {Popup}/RewardAds",
                "wait 2s",
                "press AdsView/Rewarded/Close",
                "wait 10f",
                "screenshot {dir}/reward-alert.png",
                "dump {dir}/reward-alert.json",
                "press BannerView/Confirm/Popup/Ok",
                "wait 3s",
                "screenshot {dir}/collected.png",
                "dump {dir}/collected.json",
                "quit",
            ], InstantAds);
    }

    [Fact]
    public void The_watched_video_pays_25_and_the_balance_on_screen_is_the_saved_credit()
    {
        var run = Video();
        var alert = new SceneTree(run.Result.PathOf("reward-alert.json"));
        // The dumped text keeps its markup, so the italic tags belong to the expected string.
        Assert.Equal("CREDITS<i>!</i>", alert.First("BannerView/Confirm/Popup/Title").Text);
        Assert.Equal("You've earned 25 credits.", alert.First("BannerView/Confirm/Popup/Body").Text);
        Assert.Equal("icon_cherry", alert.First("BannerView/Confirm/Popup/Icon").Sprite);

        var end = new SceneTree(run.Result.PathOf("collected.json"));
        var saved = run.ReadSaved();
        _out.WriteLine($"after COLLECT: view {end.Number(Popup + "/Credits/Credits")}, machine {end.Number(GameRun.CreditLabel)}; saved {saved}");
        // The first-run balance of 300 plus the 25 earned. The next two checks tie both labels on
        // screen to this saved figure.
        Assert.Equal(325, saved.Credit);
        Assert.Equal(saved.Credit, end.Number(GameRun.CreditLabel));
        Assert.Equal(saved.Credit, end.Number(Popup + "/Credits/Credits"));
        // Any reading from 00:50 to 00:59 passes, which leaves room for the seconds that go by
        // before the dump.
        Assert.Matches(new Regex(@"^Next Ad in 00:5\d$"), end.First(Popup + "/RewardAds/RewardedAdsTimer").Text);
    }

    [Fact]
    public void The_video_countdown_stays_on_one_line_inside_its_button()
    {
        var run = Video();
        var shot = new Picture(run.Result.PathOf("collected.png"));
        var tree = new SceneTree(run.Result.PathOf("collected.json"));
        var button = tree.First(Popup + "/RewardAds");
        var screen = tree.First("BannerView/BG");
        // Screenshot pixels per canvas unit, taken from the width and used for both axes.
        float k = shot.Width / screen.Width;

        // The pale countdown text, wherever it falls in the bands just above and below the button.
        int Pale(float canvasTop, float canvasBottom)
        {
            // The higher canvas edge gives the smaller row, so `canvasTop` must be the larger
            // argument. Swapped, the loop would not run and the count would be 0, which the checks
            // above and below the button would accept.
            int y0 = (int)MathF.Round((screen.Y + screen.Height - canvasTop) * k), y1 = (int)MathF.Round((screen.Y + screen.Height - canvasBottom) * k);
            int x0 = (int)MathF.Round((button.X - screen.X) * k), x1 = (int)MathF.Round((button.X + button.Width - screen.X) * k);
            int pale = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = shot[x, y];
                    if (p.R > 150 && p.G > 150 && p.B > 90) pale++;
                }
            return pale;
        }
        float top = button.Y + button.Height, bottom = button.Y;
        // Each band is 12 canvas units high and starts 2 units clear of the button, so its own
        // edge is not counted.
        int above = Pale(top + 14, top + 2), below = Pale(bottom - 2, bottom - 14);
        int inside = Pale(top - 8, bottom + 8);
        _out.WriteLine($"pale pixels: {above} above the button, {inside} inside, {below} below");
        // Checked first, since the zero counts outside would mean nothing if the text were missing
        // or its colour fell below the threshold.
        Assert.True(inside > 100, $"no countdown text inside the button ({inside} pale pixels)");
        Assert.Equal(0, above);
        Assert.Equal(0, below);
    }

    [Fact]
    public void FREE_opens_the_view_with_the_balance_and_the_three_bonuses_of_a_first_run()
    {
        var run = Opened();
        var tree = new SceneTree(run.Result.PathOf("free.json"));

        Assert.Equal(300, tree.Number(Popup + "/Credits/Credits"));
        Assert.Matches(new Regex(@"^00:09:5\d$"), tree.First(Popup + "/HourlyBonusButton/HourlyBonusTimer").Text);
        Assert.Matches(new Regex(@"^00:59:5\d$"), tree.First(Popup + "/DailyBonusButton/DailyBonusTimer").Text);
        // The video's offer says it is loading until its ad has answered (1.5 s by default), then offers it.
        Assert.Equal("LOADING AD...", tree.First(Popup + "/RewardAds/RewardedAdsReady").Text);
        // The later dump comes 2.5 seconds of frames after the first, beyond the 1.5 seconds the
        // ad takes.
        Assert.Equal("WATCH AD & GET 25", new SceneTree(run.Result.PathOf("free-later.json")).First(Popup + "/RewardAds/RewardedAdsReady").Text);
        Assert.Equal("txt_free_credits", tree.First(Popup + "/Title").Sprite);
    }

    [Fact]
    public void The_countdowns_go_on_in_the_window_while_nothing_else_moves()
    {
        var run = Opened();
        // A row name fills both parts of the path: HourlyBonus reads
        // HourlyBonusButton/HourlyBonusTimer. Text in any other format throws and fails the test.
        static TimeSpan Left(SceneTree t, string row) =>
            TimeSpan.ParseExact(t.First($"{Popup}/{row}Button/{row}Timer").Text!, @"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        var before = new SceneTree(run.Result.PathOf("free.json"));
        var after = new SceneTree(run.Result.PathOf("free-later.json"));

        foreach (var row in new[] { "HourlyBonus", "DailyBonus" })
        {
            // Earlier minus later, as the timers run down: 00:09:59 then 00:09:57 gives 2.
            var passed = Left(before, row) - Left(after, row);
            _out.WriteLine($"{row}: {Left(before, row)} then {Left(after, row)}");
            // 2.5 s of frames: the whole seconds shown drop by 2 or 3 (more if the machine is slow to draw).
            Assert.InRange(passed.TotalSeconds, 2, 10);
        }
    }

    [Fact]
    public void The_video_offer_stays_inside_its_button()
    {
        var run = Opened();
        // Once the ad has loaded, the offer is up in white.
        var shot = new Picture(run.Result.PathOf("free-later.png"));
        var tree = new SceneTree(run.Result.PathOf("free-later.json"));
        var button = tree.First(Popup + "/RewardAds");
        var screen = tree.First("BannerView/BG");
        float k = shot.Width / screen.Width;
        // The rows are trimmed by 4 pixels at top and bottom, so the strips beside the button span
        // slightly less than its height.
        int y0 = (int)MathF.Round((screen.Y + screen.Height - button.Y - button.Height) * k) + 4;
        int y1 = (int)MathF.Round((screen.Y + screen.Height - button.Y) * k) - 4;

        // The white letters, in a strip beside each end of the button and across its middle.
        int White(float canvasX0, float canvasX1)
        {
            int x0 = (int)MathF.Round((canvasX0 - screen.X) * k), x1 = (int)MathF.Round((canvasX1 - screen.X) * k);
            int white = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = shot[x, y];
                    if (p.R > 220 && p.G > 220 && p.B > 220) white++;
                }
            return white;
        }
        // Strips 14 canvas units wide, 2 units clear of each end; text that ran over the button's
        // side would put white pixels in them.
        int left = White(button.X - 16, button.X - 2), right = White(button.X + button.Width + 2, button.X + button.Width + 16);
        int middle = White(button.X + 20, button.X + button.Width - 20);
        _out.WriteLine($"white pixels: {left} left of the button, {middle} across it, {right} right of it");
        Assert.True(middle > 100, $"no offer text on the button ({middle} white pixels)");
        Assert.Equal(0, left);
        Assert.Equal(0, right);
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
        // `top` is a picture row: with a screen 1136 high from y 0, a popup whose lower edge is at
        // 200 and a scale of 1, it is 936 + 10 = 946.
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
                // An equal pixel counts as darker, because black cannot get any darker. Two
                // identical pictures would therefore pass this count, and it is the brightness
                // ratio, 1 in that case, that would fail them.
                if (b.R <= a.R && b.G <= a.G && b.B <= a.B) darker++;
                total++;
            }
        }
        _out.WriteLine($"below the popup: {darker} of {total} pixels darker, brightness {freeSum / idleSum:P0} of the machine's");
        Assert.True(darker > total * 0.9, $"only {darker} of {total} pixels below the popup are darker");
        Assert.InRange(freeSum / idleSum, 0.4, 0.6);
    }
}
