using Quib.Platform;
using Quib.Game.Views;

namespace Quib.Game;

// The reminders' own screens (Views/NotificationSettingsView): the question at start, through the
// pop-ups' queue, and the notification settings with the list of reminders; the game answers them.
public sealed partial class Game : INotificationSettingsHost
{
    /// <summary>
    /// The in-window question of the permission request, when its turn comes and the request still
    /// waits for an answer; <paramref name="shown"/> hears the question as it comes up.
    /// </summary>
    private void ShowPermissionRequest(NotificationPermissionRequest request, Action<Overlay> shown) => ShowDialog(() =>
    {
        var question = NotificationSettingsView.AskPermission(bannerView, PopupLook, this, request.Answer);
        shown(question.Overlay);
        return question;
    }, () => request.Status == NotificationPermission.RequestPending);

    /// <summary>Opens the notification settings over what is on screen, in place of any settings already up.</summary>
    internal void ShowNotificationSettings()
    {
        bannerView.Find("NotificationSettings")?.Destroy();
        NotificationSettingsView.Open(bannerView, PopupLook, Notifications, this);
    }

    DateTime INotificationSettingsHost.Now => World.Clock.UtcNow;

    void INotificationSettingsHost.SetRemindersAllowed(bool allowed)
    {
        Notifications?.SetAllowed(allowed);
        ShowNotificationSettings();
    }

    void INotificationSettingsHost.LockChanged()
    {
        if (!IsDestroyed) ShowNotificationSettings();
    }
}
