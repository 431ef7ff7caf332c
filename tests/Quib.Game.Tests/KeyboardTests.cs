/*
 * Checks that keys alone can work the game, its dialogs, the ad screens and the local game
 * services. Bench opens a named view on a started game, feeds key names to the scene's
 * FocusNavigator and collects what the dialogs answered. Two tables run through it, one for the
 * state keys leave behind and one for the order in which focus moves. The later tests call the
 * navigator directly where its return value matters or the screen needs its own setup. Frames have
 * to pass between keys, because views open and close as the scene advances.
 */
using Quib.Engine;
using Quib.Platform;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>
/// The keyboard and the controller on every view: Escape, Tab and the arrows, Enter and Space, each
/// with the state the view is left in. The controller's buttons arrive as the same keys (A as
/// "enter", B as "escape", Start as "start", the pad and stick as the arrows).
/// </summary>
public class KeyboardTests
{
    private const string Machine = GameHarness.View;
    private const string Bar = Machine + "/Button Box/";

    /// <summary>A view to start from: opened on a started game, with what its answers were.</summary>
    private sealed class Bench
    {
        public Bench(string view)
        {
            H = new GameHarness();
            // Has to be set before Start, since it is the start that brings up the reminder
            // question.
            if (view == "permission") H.Notifications.Permission = NotificationPermission.NotRequested;
            H.Start();
            // Gives the start time to settle, and the reminder question time to appear, before
            // another view is opened on top.
            H.Host.Frames(2);
            switch (view)
            {
                case "machine":
                case "permission":
                    break;
                case "info":
                    H.Host.Press(Machine + "/Setting");
                    break;
                case "free":
                    H.Game.OnFreeCredits();
                    break;
                case "confirm":
                    // The answer is written down as "confirm True" or "confirm False", the form
                    // the table expects.
                    H.Game.ShowConfirm("T", "B", "YES", "NO", answer => Heard.Add("confirm " + answer));
                    break;
                case "alert":
                    H.Game.ShowAlert("T", "B", "OK", () => Heard.Add("alert"));
                    break;
                case "review":
                    H.Game.ShowReviewAlert(true);
                    break;
                case "stacked":
                    // The order of these two calls matters: the alert comes up first and the
                    // confirm waits until it is answered.
                    H.Game.ShowAlert("T", "B", "OK", () => Heard.Add("alert"));
                    H.Game.ShowConfirm("T", "B", "YES", "NO", answer => Heard.Add("confirm " + answer));
                    break;
                case "reminders":
                    H.Game.Utilities.OpenNotificationSettings();
                    break;
                default:
                    // A misspelt view name fails here instead of quietly testing the bare machine.
                    throw new ArgumentException(view);
            }
            H.Host.Frames(2);
        }

        public GameHarness H { get; }
        /// <summary>
        /// Filled by the callbacks set in the constructor; property initializers run before the
        /// constructor's body, so the list already exists by then.
        /// </summary>
        public List<string> Heard { get; } = new();
        public FocusNavigator Navigator => H.Scene.GetService<FocusNavigator>();

        /// <summary>
        /// Presses the keys one after another. They are separated by blanks, so the space bar is
        /// written as the word "space", and "shift+tab" counts as one key. The two frames after
        /// each let the view react before the next key arrives.
        /// </summary>
        public void Keys(string keys)
        {
            foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                Navigator.Handle(key);
                H.Host.Frames(2);
            }
        }

        /// <summary>The names of the views over the machine, bottom first.</summary>
        public string Views => string.Join(",", H.Scene.Find("BannerView")!.Children.Select(c => c.Name));

        /// <summary>
        /// Null while nothing has the focus.
        /// </summary>
        public string? Focused => Navigator.Focused?.Node.Path;
    }

    /// <summary>
    /// Each row is view, keys and end state. For "confirm" with "tab tab enter", the tabs go to
    /// Cancel and then Ok, and enter presses Ok, giving "- | confirm True | still". For "alert"
    /// with "enter enter", the first only shows the focus and the second presses, so the alert is
    /// heard once.
    /// </summary>
    public static TheoryData<string, string, string> EscapeCases => new()
    {
        // view, keys, the state afterwards: the views over the machine | the answers heard | whether the reels spin
        { "machine", "escape", "- | - | still" },
        { "info", "escape", "- | - | still" },
        { "free", "escape", "- | - | still" },
        { "confirm", "escape", "- | confirm False | still" },
        { "alert", "escape", "- | alert | still" },
        { "review", "escape", "- | - | still" },
        // Two dialogs asked for at once come one after the other: escape answers the one that is up.
        { "stacked", "escape", "ConfirmBG | alert | still" },
        { "stacked", "escape escape", "- | alert,confirm False | still" },
        { "permission", "escape", "- | - | still" },
        { "reminders", "escape", "- | - | still" },
        { "machine", "space", "- | - | spinning" },
        { "machine", "start", "- | - | spinning" },
        // Space stays SPIN on the bare machine, wherever the focus is.
        { "machine", "tab tab space", "- | - | spinning" },
        { "info", "space", "InfoBG | - | still" },
        { "confirm", "tab tab enter", "- | confirm True | still" },
        { "confirm", "tab space", "- | confirm False | still" },
        { "confirm", "right right enter", "- | confirm True | still" },
        { "alert", "enter enter", "- | alert | still" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Keys_leave_each_view_in_the_state_its_buttons_would(string view, string keys, string expected)
    {
        var b = new Bench(view);
        b.Keys(keys);
        // Long enough for views to finish closing, yet shorter than a spin, as the rows that spin
        // must still read "spinning" afterwards.
        b.H.Host.Seconds(1);

        // An empty list becomes a dash, so each row of the table keeps three readable fields.
        string Or(string s) => s.Length > 0 ? s : "-";
        Assert.Equal(expected, $"{Or(b.Views)} | {Or(string.Join(",", b.Heard))} | {(b.H.Game.isSpinning ? "spinning" : "still")}");
    }

    /// <summary>
    /// The names are those focused after each press, beginning with the first. One press more than
    /// there are buttons shows what happens at the end: tab goes round from Spin to Setting, while
    /// left stays on FreeCredit.
    /// </summary>
    public static TheoryData<string, string, string> TabOrders => new()
    {
        { "machine", "tab", "Setting, FreeCredit, Leaderboard, BetPlus, BetMax, Spin, Setting" },
        { "machine", "shift+tab", "Spin, BetMax, BetPlus, Leaderboard, FreeCredit, Setting, Spin" },
        { "info", "tab", "Close, Sound, Achievement, Leaderboard, ReviewButton, MoreGames, Notifications, Close" },
        { "free", "tab", "Close, RewardAds, Close" },
        { "confirm", "tab", "Cancel, Ok, Cancel" },
        { "review", "tab", "Cancel, Ok, Cancel" },
        // The arrows start at the primary button, stay in their row, and stop at its ends.
        { "machine", "left", "Spin, BetMax, BetPlus, Leaderboard, FreeCredit, FreeCredit" },
        { "machine", "up", "Spin, Setting, Setting" },
        // Only the dialog that is up takes the focus; the one waiting its turn has no buttons yet.
        { "stacked", "tab", "Ok, Ok, Ok" },
    };

    [Theory]
    [MemberData(nameof(TabOrders))]
    public void Tab_and_the_arrows_move_the_focus_through_the_topmost_view_in_reading_order(string view, string key, string expected)
    {
        var b = new Bench(view);
        var seen = new List<string>();
        // The number of presses comes from the expected list, so "Ok, Ok, Ok" means three presses
        // that leave the focus where it is.
        for (int i = 0; i < expected.Split(", ").Length; i++)
        {
            b.Keys(key);
            seen.Add(b.Navigator.Focused!.Node.Name);
        }
        Assert.Equal(expected, string.Join(", ", seen));
        // Moving the focus presses nothing.
        Assert.False(b.H.Game.isSpinning);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_the_ring_surrounds_it()
    {
        var b = new Bench("machine");
        // The starting bet is fixed here because the check after BetPlus depends on it.
        Assert.Equal(2, b.H.Game.Play.Bet);
        b.Keys("enter");
        // The first Enter only shows where the focus is: on SPIN, which it does not press.
        Assert.Equal(Bar + "Spin", b.Focused);
        Assert.False(b.H.Game.isSpinning);

        // Two steps left of Spin pass BetMax and reach BetPlus, and this enter does press, because
        // the focus is already showing.
        b.Keys("left left enter");
        Assert.Equal(Bar + "BetPlus", b.Focused);
        // The press takes the bet from 2 to 1, not to 3.
        Assert.Equal(1, b.H.Game.Play.Bet);

        var ring = b.H.Scene.Find("Focus/Ring")!;
        Assert.True(ring.ActiveInHierarchy);
        var button = b.H.Scene.Find(Bar + "BetPlus")!.WorldRect;
        var edges = ring.Children.Select(c => c.WorldRect).ToList();
        // The ring is made of several edge nodes, so their outermost bounds are compared, and each
        // must lie strictly beyond the button's.
        Assert.True(edges.Min(r => r.X) < button.X && edges.Max(r => r.XMax) > button.XMax
            && edges.Min(r => r.Y) < button.Y && edges.Max(r => r.YMax) > button.YMax, "the ring does not surround the focused button");
        // It is drawn over everything and never takes a touch.
        Assert.Same(b.H.Scene.Find("Focus"), b.H.Scene.Root.Children[^1]);
        Assert.DoesNotContain("Focus", b.H.Host.HitTest(edges[0].Center.X, edges[0].Center.Y)?.Path ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void A_dialog_that_opens_over_the_focus_takes_it_and_gives_it_back_to_the_machine_when_it_goes()
    {
        var b = new Bench("machine");
        b.Keys("tab");
        Assert.Equal(Machine + "/Setting", b.Focused);

        b.H.Game.ShowConfirm("T", "B", "YES", "NO", answer => b.Heard.Add("confirm " + answer));
        b.H.Host.Frames(1);
        // The focus moves to the dialog's first button without a key being pressed.
        Assert.Equal("BannerView/ConfirmBG/Popup/Cancel", b.Focused);

        b.Keys("escape");
        // The focus returns to the machine's SPIN button, not to Setting, where it was before the
        // dialog came.
        Assert.Equal(Bar + "Spin", b.Focused);
        Assert.Equal(new[] { "confirm False" }, b.Heard);
        // Rules out only a ring shown around nothing; with a focus present it passes whether the
        // ring is visible or not.
        Assert.False(b.H.Scene.Find("Focus/Ring")!.ActiveInHierarchy && b.Focused == null);
    }

    [Fact]
    public void Escape_on_an_interstitial_does_nothing_until_its_close_shows_then_closes_it()
    {
        var h = new GameHarness(ads: AdSettings.Instant()).Start();
        h.Host.Frames(2);
        var navigator = h.Scene.GetService<FocusNavigator>();
        int runs = 0;
        h.Game.ShowInterstitial(() => runs++);
        h.Host.Frames(1);

        // The return value tells whether the key was used; it is false here because there is no
        // close button to press yet.
        Assert.False(navigator.Handle("escape"));
        h.Host.Frames(1);
        Assert.True(h.Host.Active("AdsView/Interstitial"));

        // The delay is read from the settings in use, and the extra tenth of a second clears the
        // exact boundary.
        h.Host.Seconds(h.Ads!.Settings.InterstitialCloseDelay + 0.1f);
        Assert.True(navigator.Handle("escape"));
        h.Host.Frames(2);
        Assert.Null(h.Host.TryNode("AdsView/Interstitial"));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_consent_form_wants_an_answer_Escape_leaves_it_and_Tab_and_Enter_give_one()
    {
        var settings = AdSettings.Instant();
        // This region is what makes the consent form come up at the start.
        settings.Region = "DE";
        var h = new GameHarness(ads: settings).Start();
        h.Host.Frames(3);
        Assert.True(h.Host.Active("AdsView/ConsentForm"));
        var navigator = h.Scene.GetService<FocusNavigator>();

        // Escape is refused, since leaving the form without an answer would leave the consent
        // status open.
        Assert.False(navigator.Handle("escape"));
        h.Host.Frames(1);
        Assert.True(h.Host.Active("AdsView/ConsentForm"));

        navigator.Handle("tab");
        Assert.Equal("Consent", navigator.Focused?.Node.Name);
        navigator.Handle("enter");
        h.Host.Frames(2);
        Assert.Null(h.Scene.Find("AdsView/ConsentForm"));
        Assert.Equal(ConsentStatus.Obtained, h.Consent!.ConsentStatus);
    }

    [Fact]
    public void Escape_on_a_rewarded_video_asks_first_Escape_again_resumes_and_Enter_can_give_up()
    {
        const string Screen = "AdsView/Rewarded";
        var h = new GameHarness(ads: AdSettings.Instant()).Start();
        // The script is put on a root of its own and loaded directly, so the test needs no view of
        // the game around it.
        var rewarded = h.Scene.CreateRoot("RewardAds").AddComponent<RewardedAdsScript>().LoadAd();
        h.Host.Frames(1);
        var navigator = h.Scene.GetService<FocusNavigator>();
        var calls = new List<bool>();
        // The callback stores each result it is given, so an empty list at the end means it was
        // never called.
        rewarded.ShowAd(calls.Add);
        h.Host.Seconds(3);

        navigator.Handle("escape");
        h.Host.Frames(1);
        Assert.True(h.Host.Active(Screen + "/Confirm"));
        // With the question up, the same key withdraws it and the video stays.
        navigator.Handle("escape");
        h.Host.Frames(1);
        Assert.False(h.Host.Active(Screen + "/Confirm"));
        Assert.True(h.Host.Active(Screen));

        navigator.Handle("escape");
        h.Host.Frames(1);
        // One tab is enough to reach GiveUp, so the enter below abandons the video.
        navigator.Handle("tab");
        Assert.Equal("GiveUp", navigator.Focused?.Node.Name);
        navigator.Handle("enter");
        h.Host.Frames(1);
        Assert.Null(h.Host.TryNode(Screen));
        // Giving up does not call back with false; the callback is simply not run.
        Assert.Empty(calls);
    }

    [Fact]
    public void Escape_on_the_game_services_screens_cancels_the_sign_in_and_closes_the_board()
    {
        // A fresh folder for each run keeps one run's sign-in and scores from reaching another.
        var dir = Path.Combine(Path.GetTempPath(), "quib-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            var h = new GameHarness();
            // Disposed when the try block ends, which is before the finally block deletes the
            // folder it works in.
            using var local = new LocalGameServices(h.Scene, dir, h.Host.Resources, "Ada", GameServicesCatalog.Achievements, GameServicesCatalog.LeaderboardTitles);
            // Registered before Start, so the game already finds this service when it starts.
            h.Scene.AddService<IGameServices>(local);
            h.Start();
            var navigator = h.Scene.GetService<FocusNavigator>();

            h.Host.Press(Bar + "Leaderboard");
            Assert.NotNull(h.Scene.Find("ServicesView/SignInScreen"));
            navigator.Handle("escape");
            h.Host.Frames(1);
            Assert.Null(h.Scene.Find("ServicesView/SignInScreen"));
            // Escape must count as a refusal, so closing the screen leaves the player signed out.
            Assert.False(local.IsAuthenticated);

            // Signed in by Tab and Enter, the board comes up; Escape closes it.
            h.Host.Press(Bar + "Leaderboard");
            navigator.Handle("tab");
            navigator.Handle("tab");
            Assert.Equal("Sign in", navigator.Focused?.Node.Name);
            navigator.Handle("enter");
            h.Host.Frames(1);
            Assert.True(local.IsAuthenticated);
            // The board follows the sign-in by itself, with no second press on Leaderboard.
            Assert.NotNull(h.Scene.Find("ServicesView/LeaderboardScreen"));
            navigator.Handle("escape");
            h.Host.Frames(1);
            Assert.Null(h.Scene.Find("ServicesView/LeaderboardScreen"));
        }
        finally
        {
            // Deleting a folder that does not exist throws, which would hide the test's own
            // failure if it stopped before the folder was made.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_the_next_key_brings_it_back()
    {
        var b = new Bench("machine");
        b.Keys("tab");
        // Tells the navigator about a press directly, without touching a button, so only the focus
        // changes.
        b.Navigator.PointerPressed();
        b.H.Host.Frames(1);
        // The focus itself is dropped along with the ring.
        Assert.Null(b.Focused);
        Assert.False(b.H.Scene.Find("Focus/Ring")!.ActiveInHierarchy);
        b.Keys("tab");
        Assert.True(b.H.Scene.Find("Focus/Ring")!.ActiveInHierarchy);
    }
}
