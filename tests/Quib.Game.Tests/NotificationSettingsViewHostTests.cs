/*
 * Drives two dialogs of the notification settings in a started game, with a host that writes down
 * what it is asked instead of acting on it. The scene helper supplies the game, that host and a
 * scheduler separate from the game's own; a test then opens a view over them, presses buttons by
 * scene path and runs frames so that the view can react. The call list is compared whole and in
 * order, so a missing, repeated or misplaced call fails the test. Since the host changes nothing,
 * whatever differs on the screen afterwards was done by the view itself.
 */
using Quib.Engine;
using Quib.Game.Views;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// The notification settings and the reminders' question on their own, over a host that only
/// records: the switch, the close button, a change of the reminders' lock and each answer reach the
/// host once, and the screen never rebuilds or answers by itself.
/// </summary>
public class NotificationSettingsViewHostTests
{
    /// <summary>
    /// The path starts at the banner view because the dialogs are opened under it; the button and
    /// label paths below are built on this one.
    /// </summary>
    private const string Settings = "BannerView/NotificationSettings";

    /// <summary>
    /// One object plays both host roles and writes to one list, so the order between a click and
    /// the request that follows it can be checked.
    /// </summary>
    private sealed class RecordingHost(IClock clock) : INotificationSettingsHost, IDialogHost
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Reads the harness clock, so the host and the scheduler under test agree on the time.
        /// </summary>
        public DateTime Now => clock.UtcNow;
        public void PlayClick() => Calls.Add("click");
        public void SetRemindersAllowed(bool allowed) => Calls.Add("allowed " + allowed);
        public void LockChanged() => Calls.Add("lock");
        public void RateNow() => Calls.Add("rate");
    }

    /// <summary>
    /// The scheduler returned here is not h.Notifications: a test can change its permission, lock
    /// or service without touching what the game itself scheduled.
    /// </summary>
    private static (GameHarness H, RecordingHost Host, MemoryNotificationScheduler Scheduler) Scene()
    {
        var h = new GameHarness().Start();
        // The game's own settings, if its start left any, are not the ones under test.
        h.Game.bannerView.Find("NotificationSettings")?.Destroy();
        return (h, new RecordingHost(h.Host.Clock), new MemoryNotificationScheduler(h.Host.Clock, TimeZoneInfo.Utc));
    }

    private static PopupLook Look(GameHarness h) => new(h.Game.WIN_SIZE, h.Game.PopupCenter, Game.COMMON_FONT, Color4.White, Color4.White);

    [Theory]
    [InlineData(NotificationPermission.Allowed, "Block reminders", "allowed False")]
    [InlineData(NotificationPermission.Denied, "Allow reminders", "allowed True")]
    public void The_switch_asks_the_host_for_the_other_state_once_and_leaves_the_screen_to_it(NotificationPermission permission, string caption, string asked)
    {
        var (h, host, scheduler) = Scene();
        // Set before the view is opened, because the caption expected after the first frame
        // depends on it.
        scheduler.Permission = permission;
        var view = NotificationSettingsView.Open(h.Game.bannerView, Look(h), scheduler, host);
        h.Host.Frames(1);
        Assert.Equal(caption, h.Host.Text(Settings + "/Popup/Switch/SwitchLabel"));

        h.Host.Press(Settings + "/Popup/Switch");
        // Gives the view frames in which it could wrongly rebuild or close itself before the state
        // is checked.
        h.Host.Frames(2);

        Assert.Equal(new[] { "click", asked }, host.Calls);
        Assert.True(view.IsOpen);
        // The recording host ignored the request, so an unchanged permission shows that the view
        // did not write to the scheduler directly.
        Assert.Equal(permission, scheduler.Permission);
    }

    [Fact]
    public void Close_clicks_and_goes_once()
    {
        var (h, host, scheduler) = Scene();
        var view = NotificationSettingsView.Open(h.Game.bannerView, Look(h), scheduler, host);
        int closed = 0;
        view.Closed += () => closed++;

        h.Host.Press(Settings + "/Popup/Close");
        // The button has already closed the view, so this second close must do nothing: no further
        // click and no second Closed event.
        view.Close();
        h.Host.Frames(1);

        Assert.Equal(new[] { "click" }, host.Calls);
        Assert.Equal(1, closed);
        Assert.Null(h.Scene.Find(Settings));
    }

    [Fact]
    public void A_change_of_the_reminders_lock_tells_the_host_once_and_nothing_else_does()
    {
        var (h, host, scheduler) = Scene();
        NotificationSettingsView.Open(h.Game.bannerView, Look(h), scheduler, host);
        // Several idle frames with the lock held show that the view reports a change of the lock,
        // not its state: nothing is recorded and no paused notice is up.
        h.Host.Frames(5);
        Assert.Empty(host.Calls);
        Assert.Null(h.Scene.Find(Settings + "/Popup/Paused"));

        scheduler.HoldsLock = false;
        // The lock is lost once but five frames follow, so a view that reported the missing lock
        // on every frame would record five entries instead of one.
        h.Host.Frames(5);
        Assert.Equal(new[] { "lock" }, host.Calls);
    }

    [Fact]
    public void With_no_service_the_screen_says_so_and_offers_neither_a_switch_nor_a_list()
    {
        var (h, host, scheduler) = Scene();
        scheduler.ServiceAvailable = false;
        var first = NotificationSettingsView.Open(h.Game.bannerView, Look(h), scheduler, host);
        Assert.Equal("This desktop has no notification service, so no reminder can be shown.", h.Host.Text(Settings + "/Popup/State"));
        Assert.Null(h.Scene.Find(Settings + "/Popup/Switch"));
        Assert.Null(h.Scene.Find(Settings + "/Popup/List"));

        // The first view has to go before the second opens, since both live under the same path
        // and the text lookup could otherwise find the old one.
        first.Close();
        // A null scheduler is a valid argument and has its own wording, distinct from a scheduler
        // whose service is unavailable.
        NotificationSettingsView.Open(h.Game.bannerView, Look(h), null, host);
        Assert.Equal("Reminders are not available in this copy of the game.", h.Host.Text(Settings + "/Popup/State"));
        Assert.Empty(host.Calls);
    }

    [Theory]
    [InlineData("Allow", PermissionAnswer.Allow)]
    [InlineData("NotNow", PermissionAnswer.NotNow)]
    [InlineData("DontAsk", PermissionAnswer.DontAskAgain)]
    public void Each_answer_to_the_question_clicks_closes_and_then_is_given_once(string button, PermissionAnswer expected)
    {
        var (h, host, _) = Scene();
        // Declared before it is assigned because the answer callback captures it. The callback
        // reads IsOpen at the moment the answer arrives, which is how the record tells "while up"
        // from "after".
        DialogView? question = null;
        question = NotificationSettingsView.AskPermission(h.Game.bannerView, Look(h), host, a => host.Calls.Add($"answer {a} {(question!.IsOpen ? "while up" : "after")}"));
        int closed = 0;
        question.Closed += () => closed++;

        h.Host.Press("BannerView/NotificationRequest/Popup/" + button);
        h.Host.Frames(1);

        // The order matters to whoever handles the answer: by then the question is closed, so the
        // handler may open something else in its place.
        Assert.Equal(new[] { "click", $"answer {expected} after" }, host.Calls);
        Assert.Equal(1, closed);
        Assert.Null(h.Scene.Find("BannerView/NotificationRequest"));
    }
}
