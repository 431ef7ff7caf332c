using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game;

// The reminders' own screens: the question at start and the notification settings with the list of reminders.
public sealed partial class Game
{
    public const string PERMISSION_TITLE = "Allow reminders?";
    public const string PERMISSION_BODY = "Quib VIZEV can remind you when free credits are ready, on holidays and when you have been away, even while the game is closed.";
    public const string SETTINGS_TITLE = "Notifications";
    public const string SETTINGS_PAUSED = "Reminders are paused while another copy of the game delivers them.";

    /// <summary>Rows of the settings list; later reminders are counted under it.</summary>
    public const int SETTINGS_ROWS = 9;

    private static readonly Color4 COLOR_ROW_DATE = new(0.72f, 0.85f, 1f, 1f);

    /// <summary>
    /// The in-window question of the permission request: "Allow", "Not now" (asked again at the next
    /// start) and "Don't ask again". The answer goes to the request and the question goes.
    /// </summary>
    private void ShowPermissionRequest(NotificationPermissionRequest request, Action<Views.Overlay> shown) => ShowDialog(() =>
    {
        var dialog = Views.DialogView.Open(bannerView, PopupLook, "NotificationRequest", 470);
        shown(dialog.Overlay);
        var popup = dialog.Popup;
        Parts.AddLabel(popup, "Title", PERMISSION_TITLE, 40, Views.DialogParts.COLOR_TITLE, new Vector2(500, 70), new Vector2(0, 185), Views.DialogParts.COLOR_OUTLINE_SOFT);
        var icon = CreateImage("Icon", "icon_alarm", new Vector2(90, 90));
        icon.SetParent(popup);
        icon.LocalPosition = new Vector3(0, 100, 0);
        Parts.AddLabel(popup, "Body", PERMISSION_BODY, 28, COLOR_IVORY, new Vector2(470, 130), new Vector2(0, -15), null);
        void Answer(PermissionAnswer answer)
        {
            PlaySound(buttonSound, 1, 0);
            dialog.Close();
            request.Answer(answer);
        }
        Parts.AddDialogButton(popup, "Allow", "bt_green_s", new Vector2(120, -120), "AllowLabel", "Allow", 32, new Vector2(200, 60), Views.DialogParts.COLOR_OUTLINE_SOFT, () => Answer(PermissionAnswer.Allow));
        Parts.AddDialogButton(popup, "NotNow", "bt_gray_s", new Vector2(-120, -120), "NotNowLabel", "Not now", 32, new Vector2(200, 60), Views.DialogParts.COLOR_OUTLINE_SOFT, () => Answer(PermissionAnswer.NotNow), cancel: true);
        var never = CreateButton("DontAsk", "", new Vector2(300, 44), () => Answer(PermissionAnswer.DontAskAgain));
        never.GetComponent<Image>()!.Color = new Color4(0, 0, 0, 0);
        never.SetParent(popup);
        never.LocalPosition = new Vector3(0, -190, 0);
        Parts.AddLabel(never, "DontAskLabel", "Don't ask again", 26, COLOR_FADE, new Vector2(300, 44), Vector2.Zero, null);
        return dialog;
    }, () => request.Status == NotificationPermission.RequestPending);

    /// <summary>
    /// The game's notification settings: whether reminders are shown, a switch to allow or block them, and
    /// the reminders the game has scheduled with their local times, soonest first. While another process keeps
    /// the reminders' lock, a line at the foot says the reminders are paused; the screen is built again when
    /// that changes (<see cref="ReminderLockWatch"/>).
    /// </summary>
    internal void ShowNotificationSettings()
    {
        var scheduler = Notifications;
        bannerView.Find("NotificationSettings")?.Destroy();

        var backdrop = CreateImage("NotificationSettings", "", WIN_SIZE, Views.Overlay.DimOver(bannerView), (int)ImageType.Sliced);
        backdrop.SetParent(bannerView);
        backdrop.LocalPosition = Vector3.Zero;
        bool paused = scheduler is { ServiceAvailable: true, HoldsLock: false };
        if (scheduler != null) ReminderLockWatch.Watch(this, backdrop, scheduler);
        const float width = 600, height = 900;
        var popup = CreateImage("Popup", "popup_empty", new Vector2(width, height));
        popup.SetParent(backdrop);
        popup.LocalPosition = new Vector3(PopupCenter, 0);
        float top = height / 2;

        Parts.AddLabel(popup, "Title", SETTINGS_TITLE, 44, Views.DialogParts.COLOR_TITLE, new Vector2(500, 70), new Vector2(0, top - 60), Views.DialogParts.COLOR_OUTLINE_SOFT);
        var close = Cancels(CreateButton("Close", "bt_close", new Vector2(64, 64), () =>
        {
            PlaySound(buttonSound, 1, 0);
            backdrop.Destroy();
        }));
        close.SetParent(popup);
        close.LocalPosition = new Vector3(width / 2 - 60, top - 60, 0);

        var permission = scheduler?.Permission ?? NotificationPermission.NotificationsBlockedForApp;
        Parts.AddLabel(popup, "State", PermissionText(permission, scheduler), 28, COLOR_IVORY, new Vector2(520, 80), new Vector2(0, top - 140), null);

        bool allowed = permission == NotificationPermission.Allowed;
        if (scheduler != null && scheduler.ServiceAvailable)
        {
            Parts.AddDialogButton(popup, "Switch", allowed ? "bt_gray_s" : "bt_green_s", new Vector2(0, top - 225), "SwitchLabel",
                allowed ? "Block reminders" : "Allow reminders", 30, new Vector2(260, 60), Views.DialogParts.COLOR_OUTLINE_SOFT, () =>
                {
                    PlaySound(buttonSound, 1, 0);
                    scheduler.SetAllowed(!allowed);
                    ShowNotificationSettings();
                });
            popup.Find("Switch")!.Size = new Vector2(300, 70);
        }

        // Where no reminder can be shown, a list of upcoming ones would promise what never comes.
        if (scheduler == null || !scheduler.ServiceAvailable) return;
        // The paused line takes the foot of the popup; the list gives up a row for it.
        int rows = paused ? SETTINGS_ROWS - 1 : SETTINGS_ROWS;
        if (paused)
            Parts.AddLabel(popup, "Paused", SETTINGS_PAUSED, 24, COLOR_ROW_DATE, new Vector2(520, 64), new Vector2(0, -top + 70), null);
        Parts.AddLabel(popup, "ListTitle", "Upcoming reminders", 30, Views.DialogParts.COLOR_TITLE, new Vector2(520, 50), new Vector2(0, top - 305), null);
        var reminders = scheduler.Upcoming();
        var list = new Node("List");
        list.SetParent(popup);
        list.LocalPosition = new Vector3(0, top - 360, 0);
        if (reminders.Count == 0)
            Parts.AddLabel(list, "Empty", "No reminders are scheduled.", 28, COLOR_FADE, new Vector2(520, 50), Vector2.Zero, null);
        var thisYear = TimeZoneInfo.ConvertTime(new DateTimeOffset(World.Clock.UtcNow.Ticks, TimeSpan.Zero), scheduler.Zone).Year;
        for (int i = 0; i < reminders.Count && i < rows; i++)
        {
            var r = reminders[i];
            var row = new Node("Row " + (i + 1).ToString(CultureInfo.InvariantCulture));
            row.SetParent(list);
            row.LocalPosition = new Vector3(0, -i * 52, 0);
            string when = r.Status == NotificationStatus.Delivered ? "shown" : FormatLocalTime(r.FireTime, thisYear);
            AddRowLabel(row, "When", when, 24, COLOR_ROW_DATE, new Vector2(190, 48), new Vector2(-172, 0), 3);
            AddRowLabel(row, "Text", r.Title.Trim(), 24, COLOR_IVORY, new Vector2(330, 48), new Vector2(100, 0), 3);
        }
        if (reminders.Count > rows)
        {
            int more = reminders.Count - rows;
            Parts.AddLabel(list, "More", string.Format(CultureInfo.InvariantCulture, "and {0} later", more), 24, COLOR_FADE,
                new Vector2(520, 44), new Vector2(0, -rows * 52), null);
        }
    }

    /// <summary>
    /// Lives on the notification settings' backdrop and builds the screen again when the scheduler takes the
    /// reminders' lock or loses it, so the paused line comes and goes with it.
    /// </summary>
    /// <remarks>
    /// The scheduler learns about the lock on its own worker and says so at the start of a frame; reading one
    /// flag a frame is all this costs, and the screen changes (and asks for a redraw) only when the flag does.
    /// Goes with the screen: a rebuild destroys this backdrop and puts a new watch on the new one.
    /// </remarks>
    private sealed class ReminderLockWatch : Component
    {
        private Game _game = null!;
        private INotificationScheduler _scheduler = null!;
        private bool _shownHeld;

        public static void Watch(Game game, Node backdrop, INotificationScheduler scheduler)
        {
            var watch = backdrop.AddComponent<ReminderLockWatch>();
            watch._game = game;
            watch._scheduler = scheduler;
            watch._shownHeld = scheduler.HoldsLock;
        }

        protected override void Update()
        {
            if (_scheduler.HoldsLock == _shownHeld || _game.IsDestroyed) return;
            _game.ShowNotificationSettings();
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

    private void AddRowLabel(Node parent, string name, string text, int size, Color4 color, Vector2 box, Vector2 position, int anchor)
    {
        var label = CreateLabel(name, COMMON_FONT, text, size, color, box, anchor, 1);
        label.SetParent(parent);
        label.LocalPosition = new Vector3(position, 0);
    }
}
