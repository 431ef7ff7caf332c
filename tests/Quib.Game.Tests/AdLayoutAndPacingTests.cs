/*
 * Checks the game's ad code through a running GameHarness set up with AdSettings.Instant(). The
 * banner tests start the game, step two frames so that the real banner replaces the estimated
 * height, and then compare node positions or press the strip. The pacing tests go through
 * InfoBench, which fixes the starting ad counter, and OpenAndCloseInfo, which makes one closing of
 * the info view. A counter starting at 2 brings the interstitial on the first closing, while one
 * starting at 0 gives one interstitial in three closings; both end with the counter back at 0.
 */
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>The real house banner against the machine's layout, and the interstitial pacing of the info view's closings.</summary>
public class AdLayoutAndPacingTests
{
    private const string Banner = "AdsBanner/Banner";

    [Theory]
    [MemberData(nameof(LayoutTests.Screens), MemberType = typeof(LayoutTests))]
    public void The_real_banner_height_re_lays_the_machine_which_the_banner_never_covers(LayoutTests.Screen screen)
    {
        var h = new GameHarness(screen.Info, ads: AdSettings.Instant()).Start();
        var g = h.Game;
        // Before the first frame the height is only an estimate, so it is kept here with the
        // button position to tell whether the real banner moved anything.
        float estimate = g.BANNER_HEIGHT;
        float buttonBefore = g.buttonBox!.LocalPosition.Y;
        h.Host.Frames(2);

        var bannerNode = h.Host.Node(Banner);
        int widthDp = Game.BannerWidthDp(screen.Info);
        float px = h.Ads!.DpToPixels(h.Ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(widthDp).Height);
        // The banner's share of the screen height is carried over to canvas units, plus 5 units of
        // room. With a canvas 2000 high, a 100 pixel banner on a 2500 pixel screen gives 2000 *
        // 0.04 + 5 = 85.
        Assert.Equal(g.WIN_SIZE.Y * (px / screen.Height) + 5f, g.BANNER_HEIGHT, 3);
        // An estimate that already matched the real height moves nothing, so a shift is demanded
        // only when the two differ.
        if (MathF.Abs(g.BANNER_HEIGHT - estimate) > 0.01f) Assert.NotEqual(buttonBefore, g.buttonBox.LocalPosition.Y);

        // The strip sits on the safe area's bottom edge, inside the room kept for it, as wide as the safe
        // area, or on a screen wider than the machine's shape as wide as the machine (to the dp), so it
        // keeps its shape under the machine.
        var rect = bannerNode.WorldRect;
        float safeBottom = g.SAFE_POSITION.Y - g.SAFE_SIZE.Y / 2;
        Assert.Equal(safeBottom, rect.Y, 2);
        if (widthDp < 0)
        {
            Assert.Equal(g.SAFE_SIZE.X, rect.Width, 2);
        }
        else
        {
            // One dp is Dpi / 160 pixels, and CanvasScale turns pixels into canvas units. Rounding
            // the width to whole dp can cost up to one dp, hence the wider margin below than
            // above.
            float oneDp = g.CanvasScale * screen.Info.Dpi / 160f;
            Assert.InRange(rect.Width, Game.REFERENCE_WIDTH - oneDp - 1f, Game.REFERENCE_WIDTH + 1f);
            Assert.Equal(g.SAFE_POSITION.X, rect.Center.X, 2);
        }
        Assert.True(rect.YMax <= safeBottom + g.BANNER_HEIGHT + 1e-3f);
        float buttonBoxBottom = g.buttonBox.LocalPosition.Y - Game.BUTTON_BOX_HEIGHT / 2;
        Assert.True(buttonBoxBottom >= rect.YMax, $"the button box's bottom {buttonBoxBottom} lies under the banner's top {rect.YMax}");
        // Every button of the machine still takes its own touches.
        foreach (var button in g.buttonBox.Children)
            Assert.Equal(button, h.Host.HitTest(button.WorldRect.Center.X, button.WorldRect.Center.Y));
    }

    [Fact]
    public void A_tap_on_the_banner_opens_its_game_s_page_through_the_link_opener()
    {
        var opener = new RecordingOpener();
        var h = new GameHarness(ads: AdSettings.Instant(), urlOpener: opener).Start();
        h.Host.Frames(2);

        h.Host.Press(Banner);
        h.Host.Press(Banner + "/Play");

        Assert.Equal(new[] { HouseCreatives.All[0].Link, HouseCreatives.All[0].Link }, opener.Opened);
    }

    [Fact]
    public void The_banner_refreshes_to_the_next_creative_without_a_second_layout_change()
    {
        var settings = AdSettings.Instant();
        var h = new GameHarness(ads: settings).Start();
        h.Host.Frames(2);
        Assert.Equal(HouseCreatives.All[0].Title, h.Host.Text(Banner + "/Title"));
        // The 1 is a marker: a new layout would overwrite it with a computed height, which
        // includes 5 units of room, so finding 1 at the end shows that the refresh did not lay out
        // again.
        h.Game.BANNER_HEIGHT = 1;

        h.Host.Seconds(settings.BannerRefreshSeconds + 0.1f);

        Assert.NotEqual(HouseCreatives.All[0].Title, h.Host.Text(Banner + "/Title"));
        Assert.Single(h.Host.Node("AdsBanner").Children, c => c.Name == "Banner");
        Assert.Equal(1, h.Game.BANNER_HEIGHT);
    }

    private static GameHarness InfoBench(int adCounter)
    {
        var h = new GameHarness(ads: AdSettings.Instant());
        // The value must be queued before Start, since the game draws its starting AdCounter from
        // the dice.
        h.Dice.Enqueue(adCounter);
        h.Start();
        h.Host.Frames(2);
        return h;
    }

    private static void OpenAndCloseInfo(GameHarness h)
    {
        h.Game.ShowInfoView();
        h.Host.Press("BannerView/InfoBG/Popup/Close");
    }

    [Fact]
    public void With_the_counter_at_2_the_first_closing_shows_the_interstitial_and_the_view_finishes_when_it_closes()
    {
        var h = InfoBench(adCounter: 2);

        OpenAndCloseInfo(h);

        Assert.Equal(0, h.Game.Play.AdCounter);
        Assert.True(h.Host.Active("AdsView/Interstitial"));
        // The info view stays in the scene under the ad, and goes only once the ad is closed.
        Assert.NotNull(h.Host.TryNode("BannerView/InfoBG"));
        h.Host.Seconds(h.Ads!.Settings.InterstitialCloseDelay + 0.1f);
        h.Host.Press("AdsView/Interstitial/Close");
        Assert.Null(h.Host.TryNode("BannerView/InfoBG"));
    }

    [Fact]
    public void Three_closings_with_an_interstitial_loaded_each_time_show_exactly_one()
    {
        var h = InfoBench(adCounter: 0);
        int shown = 0;
        for (int i = 0; i < 3; i++)
        {
            // Without a loaded ad, a closing that shows nothing would say nothing about the
            // counter.
            Assert.True(h.Game._adMob!.IsInterstitialLoaded);
            OpenAndCloseInfo(h);
            if (h.Host.TryNode("AdsView/Interstitial") != null)
            {
                shown++;
                h.Host.Seconds(h.Ads!.Settings.InterstitialCloseDelay + 0.1f);
                h.Host.Press("AdsView/Interstitial/Close");
            }
            h.Host.Frames(1);
            Assert.Null(h.Host.TryNode("BannerView/InfoBG"));
        }
        Assert.Equal(1, shown);
        Assert.Equal(0, h.Game.Play.AdCounter);
    }
}
