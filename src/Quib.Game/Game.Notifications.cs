namespace Quib.Game;

// Local reminders: the channel, the permission request and the schedule of reminders.
public sealed partial class Game
{
    /// <summary>Start step: registers the channel, asks for the permission and schedules the reminders.</summary>
    private void StartNotifications() { }

    /// <summary>Schedules the whole set of reminders (at start and on every move to the background).</summary>
    public void SendNotifications() { }

    /// <summary>Schedules one reminder <paramref name="delaySecond"/> seconds ahead; a delay below one second schedules nothing.</summary>
    public void SendNotification(int id, long delaySecond, string title, string message) { }

    /// <summary>Schedules one reminder on a date ("yyyy-MM-dd", or "xxxx-MM-dd" for this year or the next).</summary>
    public void SendNotification(int id, string fireDate, string title, string message) { }

    /// <summary>Whether the player lets the game post reminders (the platform's permission query).</summary>
    public bool HasNotificationPermission() => false;
}
