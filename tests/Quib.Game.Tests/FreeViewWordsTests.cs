/*
 * Plays the game through FreeBench, pressing its buttons and reading the view's labels. One test
 * reaches the view by three routes and checks which of them add the out-of-credits line; the other
 * slows the ad load and follows the video row from its loading text to the running ad.
 */
using Quib.Platform;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>What the free-credits view says beyond its bonuses: why it opened, and that its video is still on its way.</summary>
public class FreeViewWordsTests
{
    private const string Why = FreeBench.BG + "/OutOfCredits";

    [Theory]
    [InlineData("spin", true)]
    [InlineData("betmax", true)]
    [InlineData("free", false)]
    public void A_spin_the_balance_cannot_cover_opens_the_view_with_a_word_of_why(string how, bool told)
    {
        var store = new MemoryPrefStore();
        // Each balance is too small for its button: 1 for a spin, 0 for the maximum bet. The free
        // button also gets 1, so the line missing there depends on the route and not on the
        // balance.
        store.SetLong("Credit", how == "betmax" ? 0 : 1);
        var b = new FreeBench(store: store);
        string button = how switch { "spin" => FreeBench.Spin, "betmax" => GameHarness.View + "/Button Box/BetMax", _ => FreeBench.FreeButton };
        b.H.Host.Press(button);
        b.H.Host.Frames(1);

        Assert.True(b.IsOpen);
        Assert.Equal(told, b.H.Scene.Find(Why) != null);
        if (told) Assert.Equal(Quib.Game.Views.FreeCreditsView.OUT_OF_CREDITS_TEXT, b.H.Host.Text(Why));
    }

    [Fact]
    public void The_video_offer_says_loading_until_the_ad_answers_and_a_press_meanwhile_asks_nothing()
    {
        var ads = AdSettings.Instant();
        ads.LoadLatency = 1.5f;
        var b = new FreeBench(ads: ads);
        b.H.Host.Seconds(2);
        b.Open();
        b.H.Host.Frames(1);
        const string ready = FreeBench.Video + "/RewardedAdsReady";

        Assert.Equal(VideoOffer.LOADING_TEXT, b.H.Host.Text(ready));
        b.H.Host.Press(FreeBench.Video);
        b.H.Host.Frames(1);
        // A press during loading must bring up neither the alert nor an ad.
        Assert.Null(b.H.Scene.Find(FreeBench.Alert));
        Assert.Null(b.H.Scene.Find(FreeBench.RewardedAd));

        // Longer than the whole 1.5 second load, so the ad has answered however much of it had
        // already passed.
        b.H.Host.Seconds(1.6f);
        Assert.Equal("WATCH AD & GET 25", b.H.Host.Text(ready));
        b.H.Host.Press(FreeBench.Video);
        b.H.Host.Frames(2);
        Assert.NotNull(b.H.Scene.Find(FreeBench.RewardedAd));

        // The video's scene keeps its art's shape and covers its stage, cut off by the stage's mask.
        var stage = b.H.Scene.Find(FreeBench.RewardedAd + "/Stage")!;
        var scene = b.H.Scene.Find(FreeBench.RewardedAd + "/Stage/Scene")!;
        var native = scene.GetComponent<Quib.Engine.Image>()!.Sprite!.NativeSize;
        // Width over height is compared to three decimals, and the sizes below with 0.01 of slack,
        // so float rounding does not fail the test.
        Assert.Equal(native.X / native.Y, scene.Size.X / scene.Size.Y, 3);
        Assert.True(scene.Size.X >= stage.Size.X - 0.01f && scene.Size.Y >= stage.Size.Y - 0.01f, $"{scene.Size} does not cover {stage.Size}");
        Assert.NotNull(stage.GetComponent<Quib.Engine.Mask>());
    }
}
