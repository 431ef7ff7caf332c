/*
 * Drives four online screens and the unlocked-achievement notice inside a running game harness,
 * with a host that writes down what it is told instead of acting on it. Open starts a game, opens
 * one screen and hands back the services, the host, the overlay and the close action. A test then
 * presses buttons by their path in the scene, runs a few frames and reads what was recorded. The
 * notice test builds its own harness instead, since it registers the services in the scene before
 * the game starts.
 */
using Quib.Engine;
using Quib.Game.Views;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// The online services' screens on their own, over a host that only records and the services'
/// stand-in: every button reaches the host once, and each screen goes once, however it is closed.
/// </summary>
public class OnlineViewsHostTests
{
    /// <summary>
    /// One object plays both host roles, so calls through either interface land in a single list in
    /// the order they were made.
    /// </summary>
    private sealed class RecordingHost : IBoardHost, IAccountHost
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The callback of the latest question, null until Ask has run. Nothing answers by itself:
        /// the question stays open until a test invokes this.
        /// </summary>
        public Action<bool>? Answer;
        public void PlayClick() => Calls.Add("click");
        public void OpenAccount(IOnlineGameServices services) => Calls.Add("account");

        public void Ask(string question, string body, string confirm, string cancel, Action<bool> answered)
        {
            // Only the question is kept, so the body and the two button labels can change without
            // failing a test here.
            Calls.Add("ask " + question);
            Answer = answered;
        }

        public void AccountDeleted(string notice) => Calls.Add("deleted " + notice);
    }

    /// <summary>
    /// Gives the four view types one common shape, so the tests need not know which view they hold.
    /// </summary>
    private sealed record Opened(GameHarness H, OnlineStandIn Services, RecordingHost Host, Overlay Overlay, Action Close);

    private static Opened Open(string screen, bool signedIn = true)
    {
        var h = new GameHarness().Start();
        var services = new OnlineStandIn { Scene = h.Scene, IsAuthenticated = signedIn, PlayerName = signedIn ? "Lucky Lou" : null };
        var host = new RecordingHost();
        var look = new PopupLook(h.Game.WIN_SIZE, h.Game.PopupCenter, Game.COMMON_FONT, Color4.White, Color4.White);
        var root = h.Game.bannerView;
        // "is var" only names the new view inside the expression. It matches every value, even
        // null, so the null! arms never run. A name that is not listed opens the achievements, so
        // a misspelt screen shows up later, when its path is used.
        Opened opened = screen switch
        {
            "OnlineSignIn" => SignInView.Open(root, look, services, host) is var s ? new(h, services, host, s.Overlay, s.Close) : null!,
            "OnlineLeaderboard" => BoardView.Open(root, look, services, host) is var b ? new(h, services, host, b.Overlay, b.Close) : null!,
            "OnlineAccount" => AccountView.Open(root, look, services, host) is var a ? new(h, services, host, a.Overlay, a.Close) : null!,
            _ => AchievementsView.Open(root, look, services, host) is var v ? new(h, services, host, v.Overlay, v.Close) : null!,
        };
        h.Host.Frames(2);
        return opened;
    }

    /// <summary>
    /// The second column is the object's name in the scene, spaces included, as it becomes the last
    /// part of the path. The third is the complete list in order, so the click must come before the
    /// question or the account call.
    /// </summary>
    public static TheoryData<string, string, string[], bool> Buttons => new()
    {
        // screen, button, what the host heard, whether the screen went
        { "OnlineSignIn", "Close", new[] { "click" }, true },
        { "OnlineSignIn", "Cancel", new[] { "click" }, true },
        { "OnlineSignIn", "SignIn", new[] { "click" }, false },
        { "OnlineLeaderboard", "Close", new[] { "click" }, true },
        { "OnlineLeaderboard", "Account", new[] { "click", "account" }, false },
        { "OnlineLeaderboard", "Tab This week", new[] { "click" }, false },
        { "OnlineAccount", "Close", new[] { "click" }, true },
        { "OnlineAccount", "Rename", new[] { "click" }, false },
        { "OnlineAccount", "SignOut", new[] { "click", "ask " + AccountView.SIGNOUT_QUESTION }, false },
        { "OnlineAccount", "Delete", new[] { "click", "ask " + AccountView.DELETE_QUESTION }, false },
        { "OnlineAchievements", "Close", new[] { "click" }, true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_reaches_the_host_once_and_the_screen_goes_once(string screen, string button, string[] heard, bool closes)
    {
        // The sign-in is up only while the player is not signed in.
        var o = Open(screen, signedIn: screen != "OnlineSignIn");
        int closed = 0;
        // Subscribed before the press, so a screen that closes during the press is counted too.
        o.Overlay.Closed += () => closed++;

        o.H.Host.Press($"BannerView/{screen}/Popup/{button}");
        o.H.Host.Frames(1);

        Assert.Equal(heard, o.Host.Calls);
        Assert.Equal(closes, !o.Overlay.IsOpen);
        Assert.Equal(closes ? 1 : 0, closed);
        // Closing again, or closing what is already gone, raises nothing more.
        o.Close();
        o.Close();
        o.H.Host.Frames(1);
        // Where the button left the screen open, the first Close above is the real one and the
        // second the repeat; where the button closed it, both are repeats. The count ends at 1 on
        // both paths.
        Assert.Equal(1, closed);
        Assert.Null(o.H.Scene.Find($"BannerView/{screen}"));
        // Compared a second time because closing from code must add no click or other call to the
        // host.
        Assert.Equal(heard, o.Host.Calls);
    }

    [Theory]
    [InlineData("Close")]
    [InlineData("Cancel")]
    public void Closing_the_sign_in_ends_it_as_cancelled_once(string button)
    {
        var o = Open("OnlineSignIn", signedIn: false);
        o.H.Host.Press($"BannerView/OnlineSignIn/Popup/{button}");
        o.H.Host.Frames(1);
        Assert.Equal([SignInStatus.Canceled], o.Services.Finished);
    }

    [Fact]
    public void A_tab_asks_the_services_for_its_span_again()
    {
        var o = Open("OnlineLeaderboard");
        o.H.Host.Press("BannerView/OnlineLeaderboard/Popup/Tab Today");
        // The whole list is compared, so this also shows that opening the board did not itself
        // record a refresh.
        Assert.Equal(["day"], o.Services.Refreshed);
    }

    [Theory]
    // question pressed, the answer, what the services were asked, whether the host is told of a deletion
    [InlineData("Delete", true, "delete", true)]
    [InlineData("Delete", false, null, false)]
    [InlineData("SignOut", true, "sign out", false)]
    [InlineData("SignOut", false, null, false)]
    public void The_account_does_what_was_asked_only_on_yes_and_tells_the_host_of_a_deletion(string button, bool yes, string? asked, bool deleted)
    {
        var o = Open("OnlineAccount");
        int closed = 0;
        o.Overlay.Closed += () => closed++;
        o.H.Host.Press($"BannerView/OnlineAccount/Popup/{button}");
        // Works only after the press has led to Ask; with no question asked, Answer is null and
        // this line throws.
        o.Host.Answer!(yes);
        // A deletion is finished by the services' reply, which the test has to send itself.
        // Signing out is checked without any reply.
        if (asked == "delete") o.Services.AnswerAccount(OnlineGameServices.AccountDeleted, done: true);
        o.H.Host.Frames(2);

        Assert.Equal(asked == null ? [] : [asked], o.Services.AccountCalls);
        Assert.Equal(deleted, o.Host.Calls.Contains("deleted " + OnlineGameServices.AccountDeleted));
        // Signed out either way: the screen has gone, once.
        Assert.Equal(yes ? 1 : 0, closed);
    }

    [Fact]
    public void An_unlocked_achievement_is_told_in_a_notice_that_takes_no_touch_and_goes_by_itself()
    {
        var services = new OnlineStandIn { IsAuthenticated = true, PlayerName = "Lucky Lou" };
        var h = new GameHarness(services: services);
        // The harness takes the services in its constructor and the services need the harness's
        // scene, so the scene is filled in afterwards, before Start.
        services.Scene = h.Scene;
        h.Scene.AddService<IOnlineGameServices>(services);
        h.Start();

        h.Scene.FindService<IOnlineServicesScreens>()!.ShowUnlocked(GameServicesCatalog.Achievements[0]);
        h.Host.Frames(1);

        Assert.Equal("Achievement unlocked", h.Host.Text("BannerView/AchievementToast/Heading"));
        Assert.Equal(GameServicesCatalog.Achievements[0].Title, h.Host.Text("BannerView/AchievementToast/Title"));
        Assert.False(h.Scene.Find("BannerView/AchievementToast")!.GetComponent<Image>()!.RaycastTarget);
        // Brackets the notice's life: still there about 0.2 seconds before SECONDS has passed,
        // gone about 0.2 seconds after it.
        h.Host.Seconds(UnlockedNotice.SECONDS - 0.2f);
        Assert.NotNull(h.Scene.Find("BannerView/AchievementToast"));
        h.Host.Seconds(0.4f);
        Assert.Null(h.Scene.Find("BannerView/AchievementToast"));
    }
}
