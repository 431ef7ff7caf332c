using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Views;

/// <summary>What the notification settings ask of the game behind them: the click, allowing or blocking reminders, and a fresh screen when the reminders' lock changes hands.</summary>
internal interface INotificationSettingsHost : IPopupHost
{
    /// <summary>The clock now, to tell this year's reminders from later ones.</summary>
    DateTime Now { get; }

    /// <summary>The switch was pressed: the host allows or blocks reminders and shows the screen again for the new state.</summary>
    void SetRemindersAllowed(bool allowed);

    /// <summary>The scheduler took the reminders' lock or lost it while the screen is up: the host shows the screen again.</summary>
    void LockChanged();
}

/// <summary>
/// The game's notification settings: whether reminders are shown, a switch to allow or block them,
/// and the reminders the game has scheduled with their local times, soonest first. An
/// <see cref="Overlay"/> named "NotificationSettings" with a tall panel and a close button. While
/// another process keeps the reminders' lock, a line at the foot says the reminders are paused.
/// Also the question the reminders ask at start, "Allow reminders?" (<see cref="AskPermission"/>).
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> under the pop-up root, complete in the frame it is made in, from
/// what the scheduler says then. It is a screen of the game's own, opened over the info view (which
/// dims it already) or over the machine; it is not a queued pop-up.</item>
/// <item>The screen never changes itself: a switch press or a change of the lock (watched by one
/// flag a frame, <see cref="LockWatch"/>) goes to the host, which builds the screen again.</item>
/// <item>Ends with its close button (after the click) or <see cref="Close"/>; <see cref="Closed"/> runs once.</item>
/// </list>
/// </remarks>
internal sealed class NotificationSettingsView
{
    internal const string PERMISSION_TITLE = "Allow reminders?";
    internal const string PERMISSION_BODY = "Quib VIZEV can remind you when free credits are ready, on holidays and when you have been away, even while the game is closed.";
    internal const string SETTINGS_TITLE = "Notifications";
    internal const string SETTINGS_PAUSED = "Reminders are paused while another copy of the game delivers them.";

    /// <summary>Rows of the settings list; later reminders are counted under it.</summary>
    internal const int SETTINGS_ROWS = 9;

    private static readonly Color4 COLOR_ROW_DATE = new(0.72f, 0.85f, 1f, 1f);

    private readonly Overlay _overlay;

    /// <summary>The backdrop, "NotificationSettings".</summary>
    internal Node Backdrop => _overlay.Node;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the screen has gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    /// <summary>Opens the settings under <paramref name="root"/> for <paramref name="scheduler"/> (none: this copy has no reminders), telling <paramref name="host"/>.</summary>
    internal static NotificationSettingsView Open(Node root, PopupLook look, INotificationScheduler? scheduler, INotificationSettingsHost host) =>
        new(root, look, scheduler, host);

    private NotificationSettingsView(Node root, PopupLook look, INotificationScheduler? scheduler, INotificationSettingsHost host)
    {
        var parts = DialogParts.For(root, look.Font);
        const float width = 600, height = 900;
        _overlay = Overlay.Create(root, "NotificationSettings", look.ScreenSize, Overlay.DimOver(root), parts.Kit.GetSprite("popup_empty"), new Vector2(width, height), look.Center);
        bool paused = scheduler is { ServiceAvailable: true, HoldsLock: false };
        if (scheduler != null) LockWatch.Watch(_overlay.Node, scheduler, host);
        var popup = _overlay.Popup;
        float top = height / 2;

        parts.AddLabel(popup, "Title", SETTINGS_TITLE, 44, DialogParts.COLOR_TITLE, new Vector2(500, 70), new Vector2(0, top - 60), DialogParts.COLOR_OUTLINE_SOFT);
        WidgetKit.Cancels(_overlay.AddClose(parts.Kit.GetSprite("bt_close"), new Vector2(width / 2 - 60, top - 60), () =>
        {
            host.PlayClick();
            Close();
        }));

        var permission = scheduler?.Permission ?? NotificationPermission.NotificationsBlockedForApp;
        parts.AddLabel(popup, "State", PermissionText(permission, scheduler), 28, look.Ivory, new Vector2(520, 80), new Vector2(0, top - 140), null);

        // Where no reminder can be shown, a list of upcoming ones would promise what never comes.
        if (scheduler == null || !scheduler.ServiceAvailable) return;

        bool allowed = permission == NotificationPermission.Allowed;
        var reminderSwitch = parts.AddDialogButton(popup, "Switch", allowed ? "bt_gray_s" : "bt_green_s", new Vector2(0, top - 225), "SwitchLabel",
            allowed ? "Block reminders" : "Allow reminders", 30, new Vector2(260, 60), DialogParts.COLOR_OUTLINE_SOFT, () =>
            {
                host.PlayClick();
                host.SetRemindersAllowed(!allowed);
            });
        reminderSwitch.Size = new Vector2(300, 70);

        // The paused line takes the foot of the popup; the list gives up a row for it.
        int rows = paused ? SETTINGS_ROWS - 1 : SETTINGS_ROWS;
        if (paused)
            parts.AddLabel(popup, "Paused", SETTINGS_PAUSED, 24, COLOR_ROW_DATE, new Vector2(520, 64), new Vector2(0, -top + 70), null);
        parts.AddLabel(popup, "ListTitle", "Upcoming reminders", 30, DialogParts.COLOR_TITLE, new Vector2(520, 50), new Vector2(0, top - 305), null);
        var reminders = scheduler.Upcoming();
        var list = DialogParts.Place(new Node("List"), popup, new Vector2(0, top - 360));
        if (reminders.Count == 0)
            parts.AddLabel(list, "Empty", "No reminders are scheduled.", 28, look.Fade, new Vector2(520, 50), Vector2.Zero, null);
        var thisYear = TimeZoneInfo.ConvertTime(new DateTimeOffset(host.Now.Ticks, TimeSpan.Zero), scheduler.Zone).Year;
        for (int i = 0; i < reminders.Count && i < rows; i++)
        {
            var r = reminders[i];
            var row = DialogParts.Place(new Node("Row " + (i + 1).ToString(CultureInfo.InvariantCulture)), list, new Vector2(0, -i * 52));
            string when = r.Status == NotificationStatus.Delivered ? "shown" : FormatLocalTime(r.FireTime, thisYear);
            parts.AddLabel(row, "When", when, 24, COLOR_ROW_DATE, new Vector2(190, 48), new Vector2(-172, 0), null, 3);
            parts.AddLabel(row, "Text", r.Title.Trim(), 24, look.Ivory, new Vector2(330, 48), new Vector2(100, 0), null, 3);
        }
        if (reminders.Count > rows)
        {
            int more = reminders.Count - rows;
            parts.AddLabel(list, "More", string.Format(CultureInfo.InvariantCulture, "and {0} later", more), 24, look.Fade,
                new Vector2(520, 44), new Vector2(0, -rows * 52), null);
        }
    }

    /// <summary>Takes the screen away; a second call does nothing.</summary>
    internal void Close() => _overlay.Close();

    /// <summary>
    /// "NotificationRequest", the in-window question of the permission request: "Allow", "Not now"
    /// (asked again at the next start) and "Don't ask again". Each clicks, closes the question and
    /// then gives <paramref name="answer"/> its answer.
    /// </summary>
    internal static DialogView AskPermission(Node root, PopupLook look, IDialogHost host, Action<PermissionAnswer> answer)
    {
        var dialog = DialogView.Open(root, look, "NotificationRequest", 470);
        var (parts, popup) = (dialog.Parts, dialog.Popup);
        parts.AddLabel(popup, "Title", PERMISSION_TITLE, 40, DialogParts.COLOR_TITLE, new Vector2(500, 70), new Vector2(0, 185), DialogParts.COLOR_OUTLINE_SOFT);
        parts.AddIcon(popup, "icon_alarm", 100);
        parts.AddLabel(popup, "Body", PERMISSION_BODY, 28, look.Ivory, new Vector2(470, 130), new Vector2(0, -15), null);
        void Answer(PermissionAnswer a)
        {
            host.PlayClick();
            dialog.Close();
            answer(a);
        }
        parts.AddDialogButton(popup, "Allow", "bt_green_s", new Vector2(120, -120), "AllowLabel", "Allow", 32, new Vector2(200, 60), DialogParts.COLOR_OUTLINE_SOFT, () => Answer(PermissionAnswer.Allow));
        parts.AddDialogButton(popup, "NotNow", "bt_gray_s", new Vector2(-120, -120), "NotNowLabel", "Not now", 32, new Vector2(200, 60), DialogParts.COLOR_OUTLINE_SOFT, () => Answer(PermissionAnswer.NotNow), cancel: true);
        // A quiet link under the two buttons rather than a third button of the same weight.
        var never = parts.Kit.CreateButton("DontAsk", "", new Vector2(300, 44), () => Answer(PermissionAnswer.DontAskAgain));
        never.GetComponent<Image>()!.Color = new Color4(0, 0, 0, 0);
        DialogParts.Place(never, popup, new Vector2(0, -190));
        parts.AddLabel(never, "DontAskLabel", "Don't ask again", 26, look.Fade, new Vector2(300, 44), Vector2.Zero, null);
        return dialog;
    }

    /// <summary>
    /// Lives on the settings' backdrop and tells the host when the scheduler takes the reminders' lock
    /// or loses it, so the paused line comes and goes with it.
    /// </summary>
    /// <remarks>
    /// The scheduler learns about the lock on its own worker and says so at the start of a frame; reading one
    /// flag a frame is all this costs, and the host is told (once: the screen it builds again has a watch of
    /// its own) only when the flag changes. Goes with the screen.
    /// </remarks>
    private sealed class LockWatch : Component
    {
        private INotificationScheduler _scheduler = null!;
        private INotificationSettingsHost _host = null!;
        private bool _shownHeld;

        public static void Watch(Node backdrop, INotificationScheduler scheduler, INotificationSettingsHost host)
        {
            var watch = backdrop.AddComponent<LockWatch>();
            watch._scheduler = scheduler;
            watch._host = host;
            watch._shownHeld = scheduler.HoldsLock;
        }

        protected override void Update()
        {
            if (_scheduler.HoldsLock == _shownHeld) return;
            _shownHeld = _scheduler.HoldsLock;
            _host.LockChanged();
        }
    }

    private static string PermissionText(NotificationPermission permission, INotificationScheduler? scheduler) =>
        scheduler == null ? "Reminders are not available in this copy of the game."
        : !scheduler.ServiceAvailable ? "This desktop has no notification service, so no reminder can be shown."
        : permission switch
        {
            NotificationPermission.Allowed when scheduler.DeliversWhileClosed => "Reminders are on: the desktop shows them, even while the game is closed.",
            NotificationPermission.Allowed => "Reminders are on while the game runs. This copy is not installed, so none is shown while it is closed.",
            NotificationPermission.NotificationsBlockedForApp => "Reminders are blocked: none is shown.",
            NotificationPermission.RequestPending => "Waiting for your answer.",
            _ => "Reminders are off: none is shown until you allow them.",
        };

    /// <summary>
    /// A fire time as the player's clock shows it, the day over the hour: "Wed 24 Dec" and "15:00", with the
    /// year when it is not this one. The minute is rounded up, never down: a reminder due at 10:09:30 shows
    /// 10:10, so a player who looks at the clock at the listed time never finds it still to come.
    /// </summary>
    internal static string FormatLocalTime(DateTimeOffset time, int thisYear)
    {
        long past = time.Ticks % TimeSpan.TicksPerMinute;
        if (past != 0 && time.Ticks - past + TimeSpan.TicksPerMinute <= DateTime.MaxValue.Ticks) time = time.AddTicks(TimeSpan.TicksPerMinute - past);
        return time.ToString(time.Year == thisYear ? "ddd d MMM'\n'HH:mm" : "ddd d MMM yyyy'\n'HH:mm", CultureInfo.InvariantCulture);
    }
}
