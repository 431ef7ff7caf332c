/*
 * Checks how a win is ranked against the bet, and how the win show, the end of the spin and the
 * balance count fit together in time. SpinTo queues chosen stops, presses Spin and returns just
 * after the payout, so the show tests start while the count is still running and isSpinning is
 * true. From there a test either lets the count run out or taps to cut it short. The remaining
 * tests watch a small win's title, the reels' blur and the bet buttons during a spin. Game time is
 * moved on by running the host's frames or seconds.
 */
namespace Quib.Game.Tests;

public class WinCelebrationTests
{
    private const string Show = "GameView/WinShow";

    /// <summary>
    /// The rank follows win divided by bet, with lower bounds of 20, 100 and 1000 bets. The rows
    /// sit on both sides of each bound: 38 / 2 = 19 is None and 40 / 2 = 20 is Big; 199 / 2 = 99.5
    /// is still Big and 200 / 2 = 100 is Huge; 1999 / 2 = 999.5 is Huge and 2000 / 2 = 1000 is
    /// Super. A bet of zero gives None.
    /// </summary>
    [Theory]
    [InlineData(0, 2, WinCelebration.Tier.None)]
    [InlineData(38, 2, WinCelebration.Tier.None)]
    [InlineData(40, 2, WinCelebration.Tier.Big)]
    [InlineData(20, 1, WinCelebration.Tier.Big)]
    [InlineData(199, 2, WinCelebration.Tier.Big)]
    [InlineData(200, 2, WinCelebration.Tier.Huge)]
    [InlineData(1999, 2, WinCelebration.Tier.Huge)]
    [InlineData(2000, 2, WinCelebration.Tier.Super)]
    [InlineData(5000, 1, WinCelebration.Tier.Super)]
    [InlineData(100, 0, WinCelebration.Tier.None)]
    public void A_win_is_ranked_by_how_many_bets_it_pays(long win, int bet, WinCelebration.Tier tier) =>
        Assert.Equal(tier, WinCelebration.TierOf(win, bet));

    private static GameHarness SpinTo(int[] stops)
    {
        var h = new GameHarness().Start();
        // The stops must be queued before the press, so that this spin lands on them.
        SpinScript.Queue(h, stops);
        h.Host.Press(SpinScript.Buttons + "Spin");
        SpinScript.RunUntilPaid(h, 1);
        h.Host.Frames(1);
        return h;
    }

    /// <summary>
    /// The amounts depend on the bet a fresh harness starts with. By the bounds above, 400 is Huge
    /// and 10,000 is Super for any whole bet from 1 to 4, so a different starting bet can break
    /// these rows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 8 }, "txt_superwin", 10_000)]
    [InlineData(new[] { 8, 1, 8 }, "txt_hugewin", 400)]
    public void A_big_win_gets_its_tier_and_fanfare_and_never_holds_the_spin_past_its_count(int[] stops, string title, long win)
    {
        var h = SpinTo(stops);

        Assert.True(h.Host.Active(Show));
        Assert.Equal(title, h.Host.SpriteName(Show + "/Title"));
        Assert.Contains("fanfare", h.PlayedClips());
        Assert.True(h.Game.isSpinning);

        // The spin ends when the balance's count ends, the same frame as without a show.
        float count = WinCelebration.CountSeconds(win);
        // The extra 0.15 s gives the end of the count some slack, yet is short enough that the
        // show is still lingering when it is checked below.
        h.Host.Seconds(count + 0.15f);
        Assert.False(h.Game.isSpinning);
        Assert.Equal(Number.Format(win), h.Host.Text(Show + "/Amount"));
        // The show lingers, but takes no tap: the next press on SPIN spins at once and takes it away.
        Assert.True(h.Host.Active(Show));
        var spin = h.Scene.Find(SpinScript.Buttons + "Spin")!.WorldRect.Center;
        // The path is matched by its start because the hit may be a child of the button. This
        // proves that the show on top lets the tap through.
        Assert.StartsWith(SpinScript.Buttons + "Spin", h.Host.HitTest(spin.X, spin.Y)?.Path, StringComparison.Ordinal);
        SpinScript.Queue(h, new[] { 1, 1, 1 });
        h.Host.Press(SpinScript.Buttons + "Spin");
        Assert.True(h.Game.isSpinning);
        Assert.False(h.Host.Active(Show));
    }

    [Fact]
    public void A_tap_during_the_count_skips_to_the_end_of_it_and_of_the_spin()
    {
        var h = SpinTo(new[] { 0, 0, 8 });
        // The credit is read while the count is running and must equal the label after the tap, so
        // the game already holds the paid credit here and only the display lags behind.
        long credit = h.Game.Play.Credit;
        h.Host.Frames(12);
        Assert.True(h.Game.isSpinning);

        // A tap on the machine that no button takes, here on the reels.
        var reels = h.Scene.Find(GameHarness.View + "/Panel Box")!.WorldRect.Center;
        // Guards the test itself: if something else covered this point, the tap would prove
        // nothing about the machine.
        Assert.StartsWith(GameHarness.View + "/Panel Box", h.Host.HitTest(reels.X, reels.Y)?.Path, StringComparison.Ordinal);
        h.Host.Tap(reels.X, reels.Y);
        h.Host.Frames(1);

        Assert.False(h.Game.isSpinning);
        Assert.Equal(Number.Format(credit), h.Host.Text(GameHarness.View + "/Stat Box/Credit/Win"));
        Assert.Equal(Number.Format(10_000), h.Host.Text(Show + "/Amount"));
        // It fades out by itself.
        h.Host.Seconds(WinCelebration.LINGER + 0.1f);
        Assert.False(h.Host.Active(Show));
    }

    [Fact]
    public void A_small_win_has_no_show_and_the_result_title_stands_inside_the_reels()
    {
        var h = SpinTo(new[] { 8, 8, 20 });

        Assert.Null(h.Scene.Find(Show));
        Assert.DoesNotContain("fanfare", h.PlayedClips());
        // The pop-up is a sibling of the game view, so it is looked up through the view's parent,
        // by the start of its name.
        var pop = h.Scene.Find(GameHarness.View)!.Parent!.Children.First(c => c.Name.StartsWith("ResultPop", StringComparison.Ordinal));
        var title = pop.GetComponentInChildren<Quib.Engine.Image>()!.Node.WorldRect;
        var box = h.Scene.Find(GameHarness.View + "/Panel Box")!.WorldRect;
        Assert.True(title.Y >= box.Y && title.YMax <= box.YMax, $"the title {title} crosses the reels' box {box}");
    }

    [Fact]
    public void Reels_at_speed_show_their_blurred_symbols_and_land_sharp()
    {
        var h = new GameHarness().Start();
        SpinScript.Queue(h, new[] { 1, 1, 1 });
        h.Host.Press(SpinScript.Buttons + "Spin");

        // One flag per reel, so a reel that never blurs fails the test instead of passing
        // unchecked.
        var seenBlurred = new bool[h.Game.reelReels.Count];
        // The limit of 600 frames ends the loop even if the spin never stops.
        for (int frame = 0; frame < 600 && h.Game.isSpinning; frame++)
        {
            h.Host.Frames(1);
            for (int r = 0; r < seenBlurred.Length; r++)
            {
                var reel = h.Game.reelReels[r];
                if (!reel.IsBlurred) continue;
                // Speed is compared by magnitude, so the direction of the reel does not matter.
                Assert.True(reel.isSpinning && MathF.Abs(reel.speed) >= Reel.BLUR_SPEED, $"reel {r} blurred at {reel.speed}");
                Assert.All(reel._items, item => Assert.Equal("item_" + item.type + "_blur", item.Node.GetComponent<Quib.Engine.Image>()!.Sprite!.Name));
                seenBlurred[r] = true;
            }
        }
        Assert.All(seenBlurred, Assert.True);
        h.RunUntilIdle();
        foreach (var reel in h.Game.reelReels)
        {
            Assert.False(reel.IsBlurred);
            Assert.All(reel._items, item => Assert.Equal("item_" + item.type, item.Node.GetComponent<Quib.Engine.Image>()!.Sprite!.Name));
        }
    }

    [Fact]
    public void Bet_one_and_bet_max_are_greyed_and_deaf_while_the_reels_spin()
    {
        var h = new GameHarness().Start();
        const string betOne = SpinScript.Buttons + "BetPlus", betMax = SpinScript.Buttons + "BetMax";
        SpinScript.Queue(h, new[] { 1, 1, 1 });
        h.Host.Press(SpinScript.Buttons + "Spin");
        // One frame lets the buttons take on their spinning state before it is read.
        h.Host.Frames(1);

        foreach (var path in new[] { betOne, betMax })
        {
            Assert.False(h.Host.Node(path).GetComponent<Quib.Engine.Button>()!.Interactable);
            Assert.True(h.Host.Color(path).R < 0.6f, $"{path} is not greyed");
        }
        int bet = h.Game.Play.Bet;
        // The press goes to a button that is not interactable, so the bet read just before must
        // stay the same.
        h.Host.Press(betOne);
        Assert.Equal(bet, h.Game.Play.Bet);

        h.RunUntilIdle();
        h.Host.Frames(1);
        foreach (var path in new[] { betOne, betMax })
        {
            Assert.True(h.Host.Node(path).GetComponent<Quib.Engine.Button>()!.Interactable);
            Assert.Equal(Quib.Engine.Color4.White, h.Host.Color(path));
        }
    }
}
