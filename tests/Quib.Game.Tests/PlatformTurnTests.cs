using Quib.Platform;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>
/// The platform's own screens (the interstitial, the rewarded video with its close question, the local
/// game services' screens) take their turn among the game's pop-ups: one is up at a time, nothing under
/// it answers a tap, the one asked second follows when the first goes, and however a screen goes its
/// turn ends, so the order never sticks.
/// </summary>
public class PlatformTurnTests
{
    private const string Interstitial = "AdsView/Interstitial";
    private const string Rewarded = "AdsView/Rewarded";
    private const string Alert = "BannerView/Confirm";

    private static GameHarness Started()
    {
        var settings = AdSettings.Instant();
        settings.InterstitialCloseDelay = 0;
        var h = new GameHarness(ads: settings).Start();
        // The network starts in the next frame, the interstitial loads in the one after.
        h.Host.Frames(2);
        Assert.True(h.Game._adMob!.IsInterstitialLoaded);
        return h;
    }

    /// <summary>The pop-ups on screen, the game's and the platform's, bottom to top.</summary>
    private static string[] Up(GameHarness h) =>
        new[] { "BannerView", "AdsView", "ServicesView" }
            .SelectMany(root => h.Scene.Find(root)?.Children.Where(c => !c.IsDestroyed && c.Name != "AdsBanner").Select(c => root + "/" + c.Name) ?? [])
            .ToArray();

    /// <summary>Taps on the machine's buttons and the banner reach <paramref name="popup"/> and nothing else.</summary>
    private static void NothingUnderAnswers(GameHarness h, string popup)
    {
        foreach (var path in new[] { GameHarness.View + "/Button Box/Spin", GameHarness.View + "/Setting", GameHarness.View + "/Button Box/BetMax", "AdsBanner/Banner" })
        {
            if (h.Scene.Find(path) is not { } node) continue;
            var at = node.WorldRect.Center;
            var hit = h.Host.HitTest(at.X, at.Y)?.Path ?? "";
            Assert.True(hit.StartsWith(popup, StringComparison.Ordinal) || hit == "AdsBanner/Banner/Cover" && popup.StartsWith("BannerView", StringComparison.Ordinal),
                $"a tap on {path} reaches {hit} under {popup}");
            // A tap on the pop-up's own button (the ad's close in the gear's corner) is the pop-up's, and is not made.
            if (hit == popup || hit == "AdsBanner/Banner/Cover") h.Host.Tap(at.X, at.Y);
        }
        h.Host.Frames(1);
        Assert.False(h.Game.isSpinning);
        Assert.Null(h.Scene.Find("BannerView/InfoBG"));
    }

    [Fact]
    public void An_interstitial_asked_while_an_alert_is_up_waits_for_it()
    {
        var h = Started();
        var heard = new List<string>();
        h.Game.ShowAlert("First", "An alert comes first.", "OK", () => heard.Add("alert"));

        h.Game.ShowInterstitial(() => heard.Add("interstitial gone"));

        Assert.Equal(new[] { Alert }, Up(h));
        Assert.Equal(1, h.Game.Modals.Waiting);
        NothingUnderAnswers(h, Alert);

        h.Host.Press(Alert + "/Popup/Ok");

        Assert.Equal(new[] { Interstitial }, Up(h));
        NothingUnderAnswers(h, Interstitial);
        h.Host.Press(Interstitial + "/Close");

        Assert.Equal(new[] { "alert", "interstitial gone" }, heard);
        Assert.Empty(Up(h));
        Assert.False(h.Game.Modals.IsFormUp);
        // The way is clear again: the next alert comes up at once.
        h.Game.ShowAlert("Next", "At once.", "OK");
        Assert.Equal(new[] { Alert }, Up(h));
    }

    [Fact]
    public void An_alert_asked_during_the_interstitial_waits_for_it_to_close()
    {
        var h = Started();
        var heard = new List<string>();
        h.Game.ShowInterstitial(() => heard.Add("interstitial gone"));

        h.Game.ShowAlert("Later", "After the ad.", "OK", () => heard.Add("alert"));

        Assert.Equal(new[] { Interstitial }, Up(h));
        Assert.True(h.Game.Modals.IsFormUp);
        Assert.Equal(1, h.Game.Modals.Waiting);
        NothingUnderAnswers(h, Interstitial);

        h.Host.Press(Interstitial + "/Close");

        Assert.Equal(new[] { "interstitial gone" }, heard);
        Assert.Equal(new[] { Alert }, Up(h));
        h.Host.Press(Alert + "/Popup/Ok");
        Assert.Equal(new[] { "interstitial gone", "alert" }, heard);
        Assert.Empty(Up(h));
    }

    [Fact]
    public void Over_the_info_view_the_interstitial_closes_the_view_before_the_waiting_alert_comes_up_dimmed()
    {
        var h = Started();
        // Three closings make one interstitial whatever the counter's start: close until it comes.
        for (int i = 0; i < 3 && h.Scene.Find(Interstitial) == null; i++)
        {
            h.Game.ShowInfoView();
            h.Host.Frames(1);
            h.Dice.Enqueue(99);
            h.Host.Press("BannerView/InfoBG/Popup/Close");
            h.Host.Frames(1);
        }
        Assert.NotNull(h.Scene.Find(Interstitial));
        h.Game.ShowAlert("Later", "After the ad.", "OK");
        Assert.Null(h.Scene.Find(Alert));

        h.Dice.Enqueue(99);
        h.Host.Press(Interstitial + "/Close");

        // The view the ad closed went first, so the alert is the one pop-up, under the one shade.
        Assert.Equal(new[] { Alert }, Up(h));
        Assert.Equal(Views.Overlay.Dim, h.Host.Color(Alert));
    }

    public static TheoryData<string> WaysOut => new() { "screen torn down", "window closes", "controller goes", "destroyed while it waits" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void However_the_interstitial_goes_its_turn_ends_and_the_waiting_alert_comes(string way)
    {
        var h = Started();
        int runs = 0;
        if (way == "destroyed while it waits") h.Game.ShowAlert("First", "Up before the ad.", "OK");
        h.Game.ShowInterstitial(() => runs++);
        if (way != "destroyed while it waits") h.Game.ShowAlert("Later", "After the ad.", "OK");

        switch (way)
        {
            case "screen torn down":
                h.Host.Node("AdsView").Destroy();
                break;
            case "window closes":
                h.Ads!.Dispose();
                break;
            case "controller goes":
                h.Game._adMob!.Node.Destroy();
                break;
            case "destroyed while it waits":
                h.Ads!.Dispose();
                Assert.Equal(1, runs);
                h.Host.Press(Alert + "/Popup/Ok");
                break;
        }
        h.Host.Frames(2);

        Assert.Equal(1, runs);
        Assert.Null(h.Scene.Find(Interstitial));
        Assert.False(h.Game.Modals.IsFormUp);
        if (way != "destroyed while it waits") Assert.Equal(new[] { Alert }, Up(h));
        else Assert.Empty(Up(h));
    }

    [Fact]
    public void An_alert_asked_during_the_video_waits_through_its_close_question_and_comes_when_it_is_given_up()
    {
        var h = Started();
        var answers = new List<bool>();
        var rewarded = h.Scene.CreateRoot("RewardAds").AddComponent<RewardedAdsScript>().LoadAd();
        h.Host.Frames(1);
        rewarded.ShowAd(answers.Add);
        h.Host.Seconds(2);

        h.Game.ShowAlert("Later", "After the video.", "OK");
        Assert.Equal(new[] { Rewarded }, Up(h));

        h.Host.Press(Rewarded + "/Close");
        Assert.True(h.Host.Active(Rewarded + "/Confirm"));
        Assert.Null(h.Scene.Find(Alert));
        NothingUnderAnswers(h, Rewarded + "/Confirm");

        h.Host.Press(Rewarded + "/Confirm/Panel/GiveUp");

        Assert.Empty(answers);
        Assert.Equal(new[] { Alert }, Up(h));
    }

    [Fact]
    public void The_video_asked_for_while_an_alert_is_up_waits_and_then_plays_from_its_start()
    {
        var h = Started();
        var answers = new List<bool>();
        var rewarded = h.Scene.CreateRoot("RewardAds").AddComponent<RewardedAdsScript>().LoadAd();
        h.Host.Frames(1);
        h.Game.ShowAlert("First", "Before the video.", "OK");

        rewarded.ShowAd(answers.Add);
        h.Host.Seconds(h.Ads!.Settings.RewardedSeconds + 1);
        Assert.Equal(new[] { Alert }, Up(h));
        Assert.Empty(answers);

        h.Host.Press(Alert + "/Popup/Ok");
        Assert.Equal(new[] { Rewarded }, Up(h));
        h.Host.Seconds(h.Ads.Settings.RewardedSeconds + 0.1f);

        Assert.Equal(new[] { true }, answers);
    }

    [Fact]
    public void The_unlock_toast_waits_for_the_win_s_show_and_never_lies_over_its_title()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quib-turns-" + Guid.NewGuid().ToString("N"));
        try
        {
            var h = new GameHarness();
            using var local = new LocalGameServices(h.Scene, dir, h.Host.Resources, "Ada", GameServicesCatalog.Achievements, GameServicesCatalog.LeaderboardTitles);
            h.Scene.AddService<IGameServices>(local);
            h.Start();
            local.Authenticate(SignInInteractivity.CanPromptAlways, _ => { });
            h.Host.Press("ServicesView/SignInScreen/Panel/Sign in");

            // SUPER QUIB: the SUPER win's show, and the first achievement unlocked with it.
            SpinScript.Queue(h, new[] { 0, 0, 8 });
            h.Host.Press(SpinScript.Buttons + "Spin");
            SpinScript.RunUntilPaid(h, 1);
            h.Host.Frames(2);
            Assert.True(local.IsUnlocked(local.Achievements[0].Id));
            Assert.True(h.Game.WinShowing);
            Assert.Null(h.Scene.Find("ServicesView/AchievementToast"));

            // The next spin takes the show away; the toast comes up at the end of that frame.
            SpinScript.Queue(h, new[] { 1, 1, 1 });
            h.Host.Seconds(WinCelebration.CountSeconds(10_000) + 0.2f);
            h.Host.Press(SpinScript.Buttons + "Spin");
            Assert.False(h.Game.WinShowing);
            h.Host.Frames(1);
            Assert.Equal("Super Quib", h.Host.Text("ServicesView/AchievementToast/Title"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_local_services_screens_and_the_game_s_alerts_take_turns()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quib-turns-" + Guid.NewGuid().ToString("N"));
        try
        {
            var h = new GameHarness();
            using var local = new LocalGameServices(h.Scene, dir, h.Host.Resources, "Ada", GameServicesCatalog.Achievements, GameServicesCatalog.LeaderboardTitles);
            h.Scene.AddService<IGameServices>(local);
            h.Start();
            h.Game.ShowAlert("First", "Before the sign-in.", "OK");

            h.Game.OnLeaderBoard();
            Assert.Equal(new[] { Alert }, Up(h));
            h.Host.Press(Alert + "/Popup/Ok");
            Assert.Equal(new[] { "ServicesView/SignInScreen" }, Up(h));

            h.Game.ShowAlert("Later", "After the board.", "OK");
            h.Host.Press("ServicesView/SignInScreen/Panel/Sign in");
            // The board the sign-in opens was asked for after the alert, so it follows it.
            Assert.Equal(new[] { Alert }, Up(h));
            h.Host.Press(Alert + "/Popup/Ok");
            Assert.Equal(new[] { "ServicesView/LeaderboardScreen" }, Up(h));
            NothingUnderAnswers(h, "ServicesView/LeaderboardScreen");

            h.Host.Press("ServicesView/LeaderboardScreen/Panel/Close");
            Assert.Empty(Up(h));
            Assert.False(h.Game.Modals.IsFormUp);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
