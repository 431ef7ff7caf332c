/*
 * Drives the game's ad and consent handling one answer at a time and checks the order of calls,
 * the room kept for the banner and the interstitial continuations. Rig joins a game harness to two
 * scripted services; a test starts it and then hands out answers with calls such as CompleteStart,
 * CompleteUpdate, CompleteLoad and Dismiss, in the order it wants to examine. A completed start
 * leads to a banner and an interstitial request, and a cleanly dismissed form leads to another
 * start, so several tests go through the start twice.
 */
using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>
/// The ad controller's start, consent flow, banner hand-over and interstitial slot, over the scripted
/// ad network and consent service (nothing answers until the test says so).
/// </summary>
public class AdControllerTests
{
    private sealed class Rig
    {
        /// <summary>
        /// Both services write into this one list, so the order between a consent call and an ad
        /// call can be checked too.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly ScriptedAdNetwork Ads;
        public readonly ScriptedConsentService Consent;
        public readonly AdSettings Settings = new()
        {
            TestDeviceIds = ["desk-1"],
            ConsentTestDeviceIds = ["HASHED-1", "HASHED-2"],
        };
        public readonly GameHarness H;

        public Rig(ScreenInfo? screen = null)
        {
            Ads = new ScriptedAdNetwork(Calls);
            Consent = new ScriptedConsentService(Calls);
            H = new GameHarness(screen, consent: Consent);
            // The services have to be in the scene before Start, because by the time Start returns
            // the game has already asked for the consent update and for the network's start.
            H.Scene.AddService<IAdNetwork>(Ads);
            H.Scene.AddService(Settings);
        }

        public Game G => H.Game;
        public GoogleMobileAdsScript AdMob => H.Game._adMob!;

        /// <summary>
        /// Kept apart from the constructor so that a test can script the consent answers first.
        /// Returning the rig allows new Rig().Start() where there is nothing to script.
        /// </summary>
        public Rig Start()
        {
            H.Start();
            return this;
        }

        public int Count(string call) => Calls.Count(c => c == call);
    }

    [Fact]
    public void InitAds_asks_for_consent_then_configures_and_starts_the_network_without_waiting_and_logs_each_adapter()
    {
        var r = new Rig().Start();

        // The consent update is still unanswered at this point, so "initialize" in the list shows
        // that the network's start does not wait for it.
        Assert.Equal(new[] { "update", "events on main thread", "request configuration", "initialize" }, r.Calls);
        var debug = r.Consent.LastParameters!.ConsentDebugSettings!;
        Assert.False(r.Consent.LastParameters.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.Eea, debug.DebugGeography);
        Assert.Equal(new[] { "HASHED-1", "HASHED-2" }, debug.TestDeviceHashedIds);
        Assert.True(r.Ads.EventsOnMainThread);
        Assert.False(r.Ads.RequestConfiguration!.SameAppKeyEnabled);
        Assert.Equal(new[] { "desk-1" }, r.Ads.RequestConfiguration.TestDeviceIds);

        // Beta is entered before Alpha, while the log lines are expected in name order, so the log
        // does not simply follow the order of entry.
        r.Ads.CompleteStart(new Dictionary<string, AdapterState> { ["Beta"] = AdapterState.NotReady, ["Alpha"] = AdapterState.Ready });

        Assert.Equal(new[] { "banner", "banner load", "interstitial load" }, r.Calls.Skip(4));
        var lines = r.H.Host.Log.Lines.Where(l => l.Contains("Adapter: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[debug] Adapter: Alpha is initialized.", "[debug] Adapter: Beta not ready." }, lines);
    }

    /// <summary>A consent answer and what the flow does with it.</summary>
    public sealed record ConsentCase(string Name, ConsentStatus Status, bool FormAvailable, string? FailingStep,
        bool FormLoaded, bool FormShown, int Starts, bool ErrorLogged)
    {
        /// <summary>
        /// Gives the test runner a short name for the case in place of the record's full list of
        /// values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// After an update that succeeds, an available form is loaded whatever the status, but it is
    /// shown just for Required. A second start comes from the clean dismissal alone. A load that
    /// fails still has FormLoaded true, because that column counts the request and not its success.
    /// </summary>
    public static TheoryData<ConsentCase> ConsentCases => new()
    {
        new("not required, no form", ConsentStatus.NotRequired, false, null, false, false, 1, false),
        new("not required, form available", ConsentStatus.NotRequired, true, null, true, false, 1, false),
        new("obtained, form available", ConsentStatus.Obtained, true, null, true, false, 1, false),
        new("unknown, form available", ConsentStatus.Unknown, true, null, true, false, 1, false),
        new("required, no form", ConsentStatus.Required, false, null, false, false, 1, false),
        new("required, form dismissed", ConsentStatus.Required, true, null, true, true, 2, false),
        new("update fails", ConsentStatus.Required, true, "update", false, false, 1, true),
        new("form load fails", ConsentStatus.Required, true, "load", true, false, 1, true),
        new("form show fails", ConsentStatus.Required, true, "show", true, true, 1, true),
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void The_consent_form_is_shown_only_when_required_and_its_dismissal_starts_the_ads_again(ConsentCase c)
    {
        var r = new Rig();
        r.Consent.StatusAfterUpdate = c.Status;
        r.Consent.FormAvailableAfterUpdate = c.FormAvailable;
        var error = new ConsentError(9, "scripted failure");
        if (c.FailingStep == "update") r.Consent.UpdateError = error;
        if (c.FailingStep == "load") r.Consent.LoadError = error;
        if (c.FailingStep == "show") r.Consent.ShowError = error;
        r.Start();
        // Ends the first start before consent has answered, so a further start counted below comes
        // from the consent flow.
        r.Ads.CompleteStart();

        r.Consent.CompleteUpdate();
        // The checks before CompleteLoad and Dismiss let one sequence serve all the cases: an
        // answer is given if the flow got as far as asking for it.
        if (r.Consent.PendingLoads > 0) r.Consent.CompleteLoad();
        if (r.Consent.FormsOnScreen > 0) r.Consent.Dismiss();
        while (r.Ads.PendingStarts > 0) r.Ads.CompleteStart();

        Assert.Equal(c.FormLoaded, r.Count("load form") == 1);
        Assert.Equal(c.FormShown, r.Count("show form") == 1);
        Assert.Equal(c.Starts, r.Count("initialize"));
        // Every start asks for a banner and an interstitial, whatever consent said.
        Assert.Equal(c.Starts, r.Count("banner load"));
        Assert.Equal(c.Starts, r.Count("interstitial load"));
        // Looking for the scripted text ties the error line to the failure set up above and not to
        // some other error.
        Assert.Equal(c.ErrorLogged, r.H.Host.Log.Lines.Any(l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("scripted failure", StringComparison.Ordinal)));
        // A banner asked for again releases the earlier one.
        Assert.Equal(r.Ads.Banners.Count - 1, r.Ads.Banners.Count(b => b.IsDestroyed));
        Assert.False(r.Ads.Banners[^1].IsDestroyed);
    }

    [Fact]
    public void The_room_for_the_banner_is_kept_from_the_first_frame_and_the_machine_never_moves_for_it()
    {
        var r = new Rig().Start();
        var g = r.G;
        // 56 dp at 2 px a dp on a 1136-pixel screen: the share of the screen in canvas units, plus 5,
        // before any banner exists.
        float expected = g.WIN_SIZE.Y * (112f / 1136f) + 5f;
        Assert.Equal(expected, g.BANNER_HEIGHT, 3);
        (float, System.Numerics.Vector3, System.Numerics.Vector3, System.Numerics.Vector3) Layout() =>
            (g.BANNER_HEIGHT, g.panelBox!.LocalPosition, g.statBox!.LocalPosition, g.buttonBox!.LocalPosition);
        // The tuple holds copies of the height and the three positions, so later calls of Layout
        // can be held against it.
        var first = Layout();

        // The banner arrives, refreshes, and is asked for again after a consent change: nothing moves.
        r.Ads.CompleteStart();
        r.Ads.Banners[0].CompleteLoad();
        r.H.Host.Frames(1);
        Assert.Equal(first, Layout());
        // A second load on the same banner plays the part of a refresh.
        r.Ads.Banners[0].CompleteLoad();
        r.Consent.StatusAfterUpdate = ConsentStatus.Required;
        r.Consent.FormAvailableAfterUpdate = true;
        r.Consent.CompleteUpdate();
        r.Consent.CompleteLoad();
        r.Consent.Dismiss();
        // Dismissing the form has asked for a second start, and completing it replaces the first
        // banner with a new one. The network's adaptive size has not changed in between, so the
        // height is expected to stay equal and not just the boxes.
        r.Ads.CompleteStart();
        Assert.True(r.Ads.Banners[0].IsDestroyed);
        r.H.Host.Frames(1);
        Assert.Equal(first, Layout());
        r.Ads.Banners[1].CompleteLoad();
        r.H.Host.Frames(1);
        Assert.Equal(first, Layout());
    }

    [Fact]
    public void When_the_second_banner_asked_for_loads_first_its_height_is_the_one_reported()
    {
        var r = new Rig();
        r.Consent.StatusAfterUpdate = ConsentStatus.Required;
        r.Consent.FormAvailableAfterUpdate = true;
        r.Start();
        r.Ads.CompleteStart();
        r.Consent.CompleteUpdate();
        r.Consent.CompleteLoad();
        r.Consent.Dismiss();
        // Changed between the two starts, so the second banner is asked for at 80 dp. At 2 px a dp
        // that is 160 of the 1136 pixels, against 112 for the first.
        r.Ads.AdaptiveSize = new AdSize(360, 80);
        r.Ads.CompleteStart();

        // The first banner was released when the second was asked for; its late fill is nothing.
        r.Ads.Banners[0].CompleteLoad();
        // The room kept from the start is the size the network gave then (56 dp) until then.
        Assert.Equal(r.G.WIN_SIZE.Y * (112f / 1136f) + 5f, r.G.BANNER_HEIGHT, 3);
        // The taller height takes effect with this load, not when the banner was asked for.
        r.Ads.Banners[1].CompleteLoad();

        Assert.Equal(r.G.WIN_SIZE.Y * (160f / 1136f) + 5f, r.G.BANNER_HEIGHT, 3);
    }

    [Fact]
    public void Without_any_banner_the_estimate_stays_and_the_boxes_do_not_move()
    {
        var r = new Rig().Start();
        var before = (r.G.BANNER_HEIGHT, r.G.panelBox!.LocalPosition, r.G.statBox!.LocalPosition, r.G.buttonBox!.LocalPosition);
        r.Ads.CompleteStart();

        // A failed load brings no height, so the room kept from the start has to stand. The ten
        // frames give a delayed move time to show.
        r.Ads.Banners[0].FailLoad();
        r.H.Host.Frames(10);

        Assert.Equal(before, (r.G.BANNER_HEIGHT, r.G.panelBox.LocalPosition, r.G.statBox.LocalPosition, r.G.buttonBox.LocalPosition));
    }

    [Fact]
    public void The_interstitial_slot_goes_empty_loading_loaded_showing_and_loading_again()
    {
        var r = new Rig().Start();
        Assert.False(r.AdMob.IsInterstitialLoaded);
        r.Ads.CompleteStart();
        Assert.False(r.AdMob.IsInterstitialLoaded);
        var ad = r.Ads.CompleteInterstitialLoad()!;
        Assert.True(r.AdMob.IsInterstitialLoaded);
        // IsInterstitialLoaded depends on the held ad's own readiness too: an ad that stops being
        // ready no longer counts, and it counts again once it is ready.
        ad.Ready = false;
        Assert.False(r.AdMob.IsInterstitialLoaded);
        ad.Ready = true;

        int runs = 0;
        // The continuation is held back while the ad is on screen, and the next load is not asked
        // for until it closes.
        r.G.ShowInterstitial(() => runs++);
        Assert.Equal(1, ad.Shows);
        Assert.Equal(0, runs);
        Assert.True(r.AdMob.IsInterstitialCallbackWaiting);
        Assert.Equal(1, r.Count("interstitial load"));

        // Closing runs the continuation, releases the ad and asks for the next one, which takes
        // the load count from 1 to 2.
        ad.Close();
        Assert.Equal(1, runs);
        Assert.False(r.AdMob.IsInterstitialCallbackWaiting);
        Assert.Equal(2, r.Count("interstitial load"));
        Assert.True(ad.IsDestroyed);

        // A second start releases the held interstitial and asks for a new one.
        var next = r.Ads.CompleteInterstitialLoad()!;
        r.AdMob.Initialize();
        r.Ads.CompleteStart();
        Assert.True(next.IsDestroyed);
        Assert.Equal(3, r.Count("interstitial load"));
    }

    [Fact]
    public void A_failed_interstitial_load_leaves_the_slot_empty_and_only_the_controller_itself_asks_again()
    {
        var r = new Rig().Start();
        r.Ads.CompleteStart();
        // Answers the load without an ad, so the slot stays empty.
        r.Ads.CompleteInterstitialLoad(fill: false);
        int runs = 0;

        // Asked through the game, an empty slot runs the continuation at once and requests
        // nothing, so the load count stays at the one made by the start.
        r.G.ShowInterstitial(() => runs++);
        r.G.ShowInterstitial(() => runs++);
        Assert.Equal(2, runs);
        Assert.Equal(1, r.Count("interstitial load"));

        // The controller's own entry, with nothing to show, runs the callback and asks for a new one.
        r.AdMob.ShowInterstitial(() => runs++);
        Assert.Equal(3, runs);
        Assert.Equal(2, r.Count("interstitial load"));
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_runs_the_continuation_once_and_asks_for_a_new_one()
    {
        var r = new Rig().Start();
        r.Ads.CompleteStart();
        var ad = r.Ads.CompleteInterstitialLoad()!;
        int runs = 0;
        r.G.ShowInterstitial(() => runs++);

        ad.FailToShow();
        // A close that follows the failure must find the continuation already used up. Otherwise
        // runs would reach 2, and another request would take the load count to 3.
        ad.Close();

        Assert.Equal(1, runs);
        Assert.Equal(2, r.Count("interstitial load"));
    }

    [Fact]
    public void The_privacy_options_load_a_form_show_the_options_and_a_clean_dismissal_starts_the_ads_again()
    {
        var r = new Rig().Start();
        r.Ads.CompleteStart();
        r.Consent.FormAvailableAfterUpdate = true;
        r.Consent.PrivacyOptionsAfterUpdate = PrivacyOptionsRequirementStatus.Required;
        // Answers the update requested at the start. It carries the form's availability and the
        // privacy requirement set just above, which the two queries below read back.
        r.Consent.CompleteUpdate();
        r.Consent.CompleteLoad();
        Assert.True(r.AdMob.IsConsentFormAvailable());
        Assert.True(r.AdMob.IsPrivacyOptionRequired());

        r.AdMob.ShowPrivacyOptionsForm();
        // The options are shown once a form has been loaded, so this load must be answered before
        // Dismiss has anything to close.
        r.Consent.CompleteLoad();
        Assert.Equal(1, r.Count("show privacy options"));
        r.Consent.Dismiss();

        // One start comes from Rig.Start and one from the dismissal. The second is merely asked
        // for here and never completed.
        Assert.Equal(2, r.Count("initialize"));
    }
}
