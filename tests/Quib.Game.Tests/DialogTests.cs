/*
 * Checks how the game's pop-ups share the screen: alerts, confirmations, the review prompt, the
 * reminder question, the promotional picture and the ad network's consent form. Requests go
 * through the game's Modals, which shows one and keeps the others waiting until it closes. Most
 * tests open several, press a button by its node path, run a frame and look at which nodes remain
 * under "BannerView" or "AdsView". The helpers PopupsUp, ShadesOver, OneShade and
 * NothingUnderAnswers check that the layer beneath is dimmed exactly once and gets no taps. A
 * dialog over a screen that already dims must be transparent and still catch the taps.
 */
using System.Numerics;
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game.Tests;

public class DialogTests
{
    /// <summary>An opener that notes what the store held for the review flag at the moment a link opened.</summary>
    private sealed class WitnessOpener(Func<string> witness) : IUrlOpener
    {
        public List<(string Url, string Seen)> Opened { get; } = new();

        /// <summary>
        /// The witness runs inside the call, so its text records the state at the moment of opening
        /// and not what the press leaves behind.
        /// </summary>
        public bool Open(string url)
        {
            Opened.Add((url, witness()));
            return true;
        }
    }

    /// <summary>
    /// Counts the direct children of "BannerView" whatever their kind, so an open info view or
    /// promotional picture would count too.
    /// </summary>
    private static int DialogCount(GameHarness h) => h.Scene.Find("BannerView")!.ChildCount;

    [Fact]
    public void A_review_prompt_that_is_not_to_show_builds_nothing()
    {
        var h = new GameHarness().Start();

        h.Game.ShowReviewAlert(false);

        Assert.Equal(0, DialogCount(h));
    }

    /// <summary>
    /// Any icon name that is not empty moves the body down, from 5 to -30 in an alert and from 10
    /// to -35 in a confirmation. A name without a sprite still gets its node and its room. The two
    /// kinds have different roots: "Confirm" belongs to the alert and "ConfirmBG" to the
    /// confirmation.
    /// </summary>
    [Theory]
    [InlineData("alert", "", 0f, 5f)]
    [InlineData("alert", "icon_cherry", 0f, -30f)]
    [InlineData("confirm", "", 0f, 10f)]
    [InlineData("confirm", "icon_alarm", 0f, -35f)]
    [InlineData("alert", "no_such_sprite", 0f, -30f)]
    public void The_body_makes_room_for_an_icon(string kind, string icon, float x, float y)
    {
        var h = new GameHarness().Start();
        string root = kind == "alert" ? "BannerView/Confirm" : "BannerView/ConfirmBG";

        if (kind == "alert") h.Game.ShowAlert("T", "B", "OK", null, icon);
        else h.Game.ShowConfirm("T", "B", "YES", "NO", null, icon);

        Assert.Equal(new Vector2(x, y), h.Host.Position(root + "/Popup/Body"));
        var iconNode = h.Scene.Find(root + "/Popup/Icon");
        Assert.Equal(icon != "", iconNode != null);
        if (iconNode != null)
        {
            Assert.Equal(new Vector2(0, 50), h.Host.Position(root + "/Popup/Icon"));
            Assert.Equal(new Vector2(90, 90), iconNode.Size);
        }
    }

    [Fact]
    public void One_dialog_is_up_at_a_time_nothing_under_it_answers_and_the_waiting_ones_follow_in_turn()
    {
        // The banner has to be up before the dialogs, since the test also taps it; the three
        // frames let it load.
        var h = new GameHarness(ads: Quib.Platform.Ads.AdSettings.Instant()).Start();
        h.Host.Frames(3);
        Assert.NotNull(h.Scene.Find("AdsBanner/Banner"));
        var heard = new List<string>();

        h.Game.ShowAlert("First", "one", "OK", () => heard.Add("alert"));
        h.Game.ShowConfirm("Second", "two", "YES", "NO", answer => heard.Add("confirm " + answer));
        h.Game.ShowReviewAlert(true);
        h.Host.Frames(1);

        Assert.Equal(new[] { "Confirm" }, h.Scene.Find("BannerView")!.Children.Select(c => c.Name));
        // The first of the three is on screen, so two are left in the queue.
        Assert.Equal(2, h.Game.Modals.Waiting);
        // Nothing under the dialog answers a tap: not the machine's buttons, not the gear, not the banner.
        foreach (var path in new[] { GameHarness.View + "/Button Box/Spin", GameHarness.View + "/Setting", "AdsBanner/Banner/Play", "AdsBanner/Banner" })
        {
            var at = h.Scene.Find(path)!.WorldRect.Center;
            var hit = h.Host.HitTest(at.X, at.Y)?.Path ?? "";
            // Over the banner the tap may land on the dialog or on the banner's own cover, which
            // lies in another root. Over the machine it has to be the dialog.
            Assert.True(hit.StartsWith("BannerView/Confirm", StringComparison.Ordinal) || hit == "AdsBanner/Banner/Cover", $"a tap on {path} reaches {hit}");
            h.Host.Tap(at.X, at.Y);
        }
        h.Host.Frames(1);
        Assert.False(h.Game.isSpinning);
        Assert.Null(h.Scene.Find("BannerView/InfoBG"));
        // The taps aimed at the banner must not have closed it either.
        Assert.Equal(0, h.Ads!.LiveBanners.Count(b => b.IsDestroyed));

        // Each closing brings the next, in the order they were asked for.
        h.Host.Press("BannerView/Confirm/Popup/Ok");
        // The next dialog is there as soon as the press returns. The closed one may still be
        // listed until the following frame, so destroyed nodes are filtered out.
        Assert.Equal(new[] { "ConfirmBG" }, h.Scene.Find("BannerView")!.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
        h.Host.Frames(1);
        h.Host.Press("BannerView/ConfirmBG/Popup/Cancel");
        h.Host.Frames(1);
        Assert.Equal(new[] { "Review" }, h.Scene.Find("BannerView")!.Children.Select(c => c.Name));
        Assert.Equal(0, h.Game.Modals.Waiting);
        h.Host.Press("BannerView/Review/Popup/Cancel");
        h.Host.Frames(1);

        Assert.Equal(0, DialogCount(h));
        // The callbacks ran in the order of the closings, and Cancel reached the confirmation as
        // False. The review prompt has no callback here.
        Assert.Equal(new[] { "alert", "confirm False" }, heard);
        // With the last one gone the banner answers again.
        Assert.False(h.Host.Active("AdsBanner/Banner/Cover"));
        var play = h.Scene.Find("AdsBanner/Banner/Play")!.WorldRect.Center;
        Assert.StartsWith("AdsBanner/Banner/Play", h.Host.HitTest(play.X, play.Y)?.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void The_promotional_picture_waits_for_the_reminder_question_and_never_lies_over_it()
    {
        var h = new GameHarness();
        // Set before Start, because the start itself then puts up the reminder question.
        h.Notifications.Permission = NotificationPermission.NotRequested;
        h.Start();
        h.Host.Frames(2);
        Assert.NotNull(h.Scene.Find("BannerView/NotificationRequest"));

        // A 4 × 4 picture at four bytes per pixel takes the 64 bytes. It is shown directly,
        // without a fetch, and has to queue behind the question.
        h.Game.ShowBanner(Quib.Engine.Texture.FromPixels("promo", 4, 4, new byte[64]), "https://quib.example/other");
        h.Host.Frames(1);
        Assert.Equal(new[] { "NotificationRequest" }, h.Scene.Find("BannerView")!.Children.Select(c => c.Name));

        h.Host.Press("BannerView/NotificationRequest/Popup/NotNow");
        h.Host.Frames(1);
        Assert.Equal(new[] { "BannerBG" }, h.Scene.Find("BannerView")!.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
    }

    /// <summary>Every pop-up on screen: the game's under "BannerView", the ad network's consent form under "AdsView".</summary>
    private static string[] PopupsUp(GameHarness h) =>
        h.Scene.Find("BannerView")!.Children.Where(c => !c.IsDestroyed).Select(c => "BannerView/" + c.Name)
            .Concat(h.Scene.Find("AdsView")?.Children.Where(c => c.Name == Quib.Platform.Ads.LocalConsentService.FormName && !c.IsDestroyed).Select(c => "AdsView/" + c.Name) ?? [])
            .ToArray();

    /// <summary>
    /// The shades over the middle of <paramref name="path"/>: each dimming layer that covers that point
    /// and is drawn above it (a pop-up's backdrop, the banner's cover). The screen is right when every
    /// point under a pop-up has exactly one, the machine and the banner alike.
    /// </summary>
    private static int ShadesOver(GameHarness h, string path)
    {
        // The order of the root's children serves as the drawing order, a later one lying on top.
        // RootIndex looks up the first segment of a path, "BannerView" for "BannerView/Confirm",
        // so the path must contain a slash.
        var roots = h.Scene.Root.Children.ToList();
        int RootIndex(string p) => roots.FindIndex(r => r.Name == p[..p.IndexOf('/')]);
        var at = h.Scene.Find(path)!.WorldRect.Center;
        var layers = PopupsUp(h).ToList();
        // The cover dims as a pop-up does but is no pop-up, so it is added by hand, and only while
        // it is active.
        if (h.Scene.Find("AdsBanner/Banner/Cover") != null && h.Host.Active("AdsBanner/Banner/Cover")) layers.Add("AdsBanner/Banner/Cover");
        // A transparent backdrop does not count as a shade. A layer in the same root as the path
        // does, which is how the cover counts over "AdsBanner/Banner".
        return layers.Count(l => h.Host.Color(l).A > 0f && RootIndex(l) >= RootIndex(path) && h.Scene.Find(l)!.WorldRect.Contains(at));
    }

    /// <summary>
    /// The banner is checked only when there is one. Two shades would show as a darker patch and
    /// none as a bright one.
    /// </summary>
    private static void OneShade(GameHarness h)
    {
        Assert.Equal(1, ShadesOver(h, GameHarness.View + "/Button Box/Spin"));
        if (h.Scene.Find("AdsBanner/Banner") != null) Assert.Equal(1, ShadesOver(h, "AdsBanner/Banner"));
    }

    /// <summary>
    /// Checks where each tap would land and then really taps, so that a handler reached some other
    /// way would show as a spin or an info view. The info view must not be open beforehand. The
    /// taps hit the pop-up itself, so callers check afterwards that it is still up.
    /// </summary>
    private static void NothingUnderAnswers(GameHarness h, string popup)
    {
        foreach (var path in new[] { GameHarness.View + "/Button Box/Spin", GameHarness.View + "/Setting", GameHarness.View + "/Button Box/BetMax" })
        {
            var at = h.Scene.Find(path)!.WorldRect.Center;
            var hit = h.Host.HitTest(at.X, at.Y)?.Path ?? "";
            Assert.True(hit.StartsWith(popup, StringComparison.Ordinal), $"a tap on {path} reaches {hit} under {popup}");
            h.Host.Tap(at.X, at.Y);
        }
        h.Host.Frames(1);
        Assert.False(h.Game.isSpinning);
        Assert.Null(h.Scene.Find("BannerView/InfoBG"));
    }

    /// <summary>
    /// Runs the same exchange in both orders. With the question first, the permission is open
    /// before the start and the form has to wait; otherwise the start brings the form and the
    /// question is asked for while it is up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_consent_form_and_the_reminder_question_take_turns_under_one_shade(bool questionFirst)
    {
        const string Form = "AdsView/" + Quib.Platform.Ads.LocalConsentService.FormName;
        const string Question = "BannerView/NotificationRequest";
        var settings = Quib.Platform.Ads.AdSettings.Instant();
        // With this region the start asks for consent; the tests that leave the region alone get
        // no form.
        settings.Region = "DE";
        var h = new GameHarness(ads: settings);
        if (questionFirst) h.Notifications.Permission = NotificationPermission.NotRequested;
        h.Start();
        h.Host.Frames(4);
        if (!questionFirst)
        {
            // The first start's consent form is up when the reminders are asked for.
            Assert.Equal(new[] { Form }, PopupsUp(h));
            h.Notifications.Permission = NotificationPermission.NotRequested;
            // Asks again by hand, since the start ran while the permission was not open. The
            // question must wait behind the form, although the two come from different places.
            h.Game.StartRoutine(h.Game.RequestNotificationPermission());
            h.Host.Frames(2);
        }
        string first = questionFirst ? Question : Form, second = questionFirst ? Form : Question;

        Assert.Equal(new[] { first }, PopupsUp(h));
        OneShade(h);
        NothingUnderAnswers(h, first);
        // The taps just made must neither have closed the first pop-up nor let the second one in.
        Assert.Equal(new[] { first }, PopupsUp(h));

        if (questionFirst) h.Host.Press(Question + "/Popup/NotNow");
        else h.Host.Press(Form + "/Panel/Main/Consent");
        h.Host.Frames(2);

        Assert.Equal(new[] { second }, PopupsUp(h));
        OneShade(h);
        NothingUnderAnswers(h, second);
        if (questionFirst) h.Host.Press(Form + "/Panel/Main/Consent");
        else h.Host.Press(Question + "/Popup/Allow");
        h.Host.Frames(2);

        Assert.Empty(PopupsUp(h));
        Assert.Equal(Quib.Platform.Ads.ConsentStatus.Obtained, h.Consent!.ConsentStatus);
        // Whichever came first, the form flag must be down and the queue empty, or later dialogs
        // would be held back.
        Assert.False(h.Game.Modals.IsFormUp);
        Assert.Equal(0, h.Game.Modals.Waiting);
    }

    [Fact]
    public void The_privacy_options_over_the_info_view_dim_nothing_more_and_a_dialog_asked_meanwhile_waits()
    {
        const string Form = "AdsView/" + Quib.Platform.Ads.LocalConsentService.FormName;
        var settings = Quib.Platform.Ads.AdSettings.Instant();
        settings.Region = "DE";
        var h = new GameHarness(ads: settings).Start();
        h.Host.Frames(4);
        // Answers the form of the first start, so that the one found later is the privacy options
        // form.
        h.Host.Press(Form + "/Panel/Main/DoNotConsent");
        h.Host.Frames(3);
        h.Game.ShowInfoView();
        h.Host.Frames(1);

        h.Game._adMob!.ShowPrivacyOptionsForm();
        h.Host.Frames(3);
        h.Game.ShowAlert("Later", "after the form", "OK");
        h.Host.Frames(1);

        Assert.True(h.Host.Active(Form + "/Panel/Options"));
        // The info view beneath already dims the screen, so the form's backdrop is transparent.
        Assert.Equal(0f, h.Host.Color(Form).A);
        Assert.Null(h.Scene.Find("BannerView/Confirm"));
        var close = h.Scene.Find("BannerView/InfoBG/Popup/Close")!.WorldRect.Center;
        // Transparent or not, the form has to catch a tap meant for the info view's close button.
        Assert.StartsWith(Form, h.Host.HitTest(close.X, close.Y)?.Path, StringComparison.Ordinal);

        h.Host.Press(Form + "/Panel/Options/Confirm");
        h.Host.Frames(1);
        // One frame after the form closes it has gone, and the alert asked for meanwhile has taken
        // its turn.
        Assert.Null(h.Scene.Find(Form));
        Assert.Equal("Later", h.Host.Text("BannerView/Confirm/Popup/Title"));
    }

    /// <summary>
    /// Closing either screen leads to a question: the review prompt after the info view, a
    /// confirmation after the free credits. The question must come up alone and with the full
    /// shade, not with the transparent backdrop it would get over a screen still standing.
    /// </summary>
    [Theory]
    [InlineData("free credits")]
    [InlineData("info")]
    public void A_question_the_closing_of_a_screen_leads_to_comes_up_under_the_one_shade_once_the_screen_has_gone(string screen)
    {
        // A closing counter starting at 0: the first closing shows no interstitial.
        var store = new MemoryPrefStore();
        store.SetInt("SpinCount", 51);
        var b = new FreeBench(adCounter: 0, store: store);
        b.H.Notifications.Permission = Quib.Platform.NotificationPermission.Denied;
        string question;
        if (screen == "info")
        {
            b.G.ShowInfoView();
            b.H.Host.Frames(1);
            // Queued before the press, because the closing itself leads to the review prompt.
            b.H.Dice.Enqueue(4);
            b.H.Host.Press("BannerView/InfoBG/Popup/Close");
            question = "BannerView/Review";
        }
        else
        {
            b.Open();
            b.Close(r: 0);
            question = FreeBench.Confirm;
        }
        b.H.Host.Frames(1);

        // Lists the children without filtering out destroyed ones, so the closed screen must
        // really have left the tree after one frame.
        Assert.Equal(new[] { question }, Enumerable.Range(0, b.G.bannerView.ChildCount).Select(i => "BannerView/" + b.G.bannerView.GetChild(i).Name));
        Assert.Equal(Views.Overlay.Dim, b.H.Host.Color(question));
    }

    [Fact]
    public void A_dialog_left_alone_when_the_screen_beneath_it_goes_takes_the_one_shade_before_the_next_frame_is_drawn()
    {
        var h = new GameHarness().Start();
        h.Game.ShowInfoView();
        h.Game.ShowReviewAlert(true);
        h.Host.Frames(1);
        Assert.Equal(Views.Overlay.Dim, h.Host.Color("BannerView/InfoBG"));
        Assert.Equal(0f, h.Host.Color("BannerView/Review").A);

        // Destroys the view directly instead of pressing its close button, so the dialog above
        // gets no notice through a button. One frame later it must have turned from transparent to
        // the full shade.
        h.Scene.Find("BannerView/InfoBG")!.Destroy();
        h.Host.Frames(1);

        Assert.Equal(Views.Overlay.Dim, h.Host.Color("BannerView/Review"));
        var spin = h.Scene.Find(GameHarness.View + "/Button Box/Spin")!.WorldRect.Center;
        Assert.StartsWith("BannerView/Review", h.Host.HitTest(spin.X, spin.Y)?.Path, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same kind of layer gets its shade from what lies beneath: alone it has the full dim
    /// colour, over the info view an alpha of 0. No frame runs between opening the two, so the
    /// shade is right from the moment the dialog is built.
    /// </summary>
    [Fact]
    public void A_dialog_over_a_screen_that_dims_already_dims_nothing_more_but_still_takes_every_tap()
    {
        var h = new GameHarness().Start();
        h.Game.ShowAlert("Alone", "one", "OK");
        Assert.Equal(Views.Overlay.Dim, h.Host.Color("BannerView/Confirm"));
        h.Host.Press("BannerView/Confirm/Popup/Ok");
        h.Host.Frames(1);

        h.Game.ShowInfoView();
        h.Game.ShowReviewAlert(true);
        Assert.Equal(0f, h.Host.Color("BannerView/Review").A);
        var close = h.Scene.Find("BannerView/InfoBG/Popup/Close")!.WorldRect.Center;
        Assert.StartsWith("BannerView/Review", h.Host.HitTest(close.X, close.Y)?.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_question_answered_while_it_waited_never_comes_up()
    {
        var h = new GameHarness().Start();
        bool wanted = true;
        h.Game.ShowAlert("First", "one", "OK");
        // The function runs when its turn comes, not when it is queued, so it sees the later value
        // of wanted. Returning null means there is nothing to show any more, and the queue must go
        // straight on to the third.
        h.Game.Modals.Show(() => wanted ? Views.Overlay.Create(h.Game.bannerView, "Late", h.Game.WIN_SIZE, Views.Overlay.Dim, null, new Vector2(100, 100), Vector2.Zero) : null);
        h.Game.ShowAlert("Third", "three", "OK");
        wanted = false;

        h.Host.Press("BannerView/Confirm/Popup/Ok");
        h.Host.Frames(1);

        Assert.Equal(new[] { "Confirm" }, h.Scene.Find("BannerView")!.Children.Select(c => c.Name));
        Assert.Equal("Third", h.Host.Text("BannerView/Confirm/Popup/Title"));
    }

    /// <summary>
    /// The alert's single button closes silently; both buttons of the confirmation and of the
    /// review prompt play the sound. The confirmation also has to hand over True for Ok and False
    /// for Cancel.
    /// </summary>
    [Theory]
    [InlineData("alert", "Ok", false)]
    [InlineData("confirm", "Ok", true)]
    [InlineData("confirm", "Cancel", true)]
    [InlineData("review", "Ok", true)]
    [InlineData("review", "Cancel", true)]
    public void Which_buttons_click(string kind, string button, bool sounds)
    {
        var h = new GameHarness(urlOpener: new WitnessOpener(() => "")).Start();
        string root = kind switch { "alert" => "BannerView/Confirm", "confirm" => "BannerView/ConfirmBG", _ => "BannerView/Review" };
        bool? answer = null;
        if (kind == "alert") h.Game.ShowAlert("T", "B", "OK");
        else if (kind == "confirm") h.Game.ShowConfirm("T", "B", "YES", "NO", a => answer = a);
        else h.Game.ShowReviewAlert(true);
        // Drops whatever played before the press, so the list afterwards holds the sound of this
        // button alone.
        h.Host.Audio.Clear();

        h.Host.Press(root + "/Popup/" + button);

        Assert.Equal(sounds ? new[] { "button" } : Array.Empty<string>(), h.PlayedClips());
        Assert.Equal(0, DialogCount(h));
        if (kind == "confirm") Assert.Equal(button == "Ok", answer);
    }

    [Fact]
    public void Rating_now_stores_the_flag_before_the_store_page_opens()
    {
        var store = new MemoryPrefStore();
        // Declared before the opener because the two need each other: the harness takes the
        // opener, and the opener's witness looks into the harness. The witness runs at the press,
        // when h has been set.
        GameHarness? h = null;
        var opener = new WitnessOpener(() =>
            store.GetString(SavedKeys.REVIEW_KEY, "(absent)") + " with " + h!.Scene.Find("BannerView")!.ChildCount + " dialogs");
        h = new GameHarness(store: store, urlOpener: opener, settings: new GameSettings { ReviewUrl = "https://quib.example/rate" }).Start();

        h.Game.ShowReviewAlert(true);
        Assert.Equal(Quib.Game.Views.DialogView.REVIEW_TITLE, h.Host.Text("BannerView/Review/Popup/Title"));
        h.Host.Press("BannerView/Review/Popup/Ok");

        // The text proves the order inside the press: the flag was stored as "True" and the dialog
        // had gone before the link opened. A player who does not come back from the store page is
        // thus still remembered as having rated.
        Assert.Equal(new[] { ("https://quib.example/rate", "True with 0 dialogs") }, opener.Opened);
        Assert.True(h.Game.isReview);
        Assert.Equal(0, DialogCount(h));
    }

    [Fact]
    public void Rating_later_stores_nothing_and_opens_nothing()
    {
        var store = new MemoryPrefStore();
        var opener = new WitnessOpener(() => "");
        var h = new GameHarness(store: store, urlOpener: opener).Start();

        h.Game.ShowReviewAlert(true);
        h.Host.Press("BannerView/Review/Popup/Cancel");

        // The key must be absent altogether, not stored as False.
        Assert.False(store.HasKey(SavedKeys.REVIEW_KEY));
        Assert.False(h.Game.isReview);
        Assert.Empty(opener.Opened);
        Assert.Equal(0, DialogCount(h));
    }
}
