namespace Quib.Platform;

/// <summary>How loudly a channel's reminders may interrupt, from none to high.</summary>
public enum NotificationImportance
{
    None,
    Low,
    Default,
    High,
}

/// <summary>A named stream of reminders; every reminder is posted on one.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>Where the scheduler stands with one reminder id.</summary>
public enum NotificationStatus
{
    /// <summary>The scheduler cannot say (it has no store to ask).</summary>
    Unavailable,

    /// <summary>Nothing is scheduled or shown under the id.</summary>
    Unknown,

    /// <summary>Waiting for its fire time.</summary>
    Scheduled,

    /// <summary>Shown on the desktop and still kept under the id.</summary>
    Delivered,
}

/// <summary>The answer the permission request has, or is waiting for.</summary>
public enum NotificationPermission
{
    NotRequested,
    Allowed,
    Denied,
    DeniedDontAskAgain,
    RequestPending,

    /// <summary>Blocked by the player in the game's notification settings, or the desktop has no notification service.</summary>
    NotificationsBlockedForApp,
}

/// <summary>What the player answered in the in-window request.</summary>
public enum PermissionAnswer
{
    Allow,
    NotNow,
    DontAskAgain,
}

/// <summary>
/// One reminder as it is handed to the scheduler. Only these properties mean anything; the fire time is
/// a local date-time with its offset, so the instant is exact across a daylight-saving change.
/// </summary>
public sealed class NotificationRecord
{
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public DateTimeOffset FireTime { get; set; }
}

/// <summary>A reminder the scheduler keeps, as the settings screen lists it.</summary>
public sealed record ScheduledReminder(int Id, string Channel, string Title, string Text, DateTimeOffset FireTime, NotificationStatus Status);

/// <summary>
/// One permission request. Its status reads <see cref="NotificationPermission.RequestPending"/> while the
/// scheduler is still finding out whether it may ask, and while the in-window question waits for the
/// player (<see cref="NeedsAnswer"/>); then it settles on the answer.
/// </summary>
public sealed class NotificationPermissionRequest
{
    private readonly Action<PermissionAnswer>? _answered;

    public NotificationPermissionRequest(NotificationPermission status, bool needsAnswer, Action<PermissionAnswer>? answered)
    {
        Status = status;
        NeedsAnswer = needsAnswer;
        _answered = answered;
    }

    public NotificationPermission Status { get; private set; }

    /// <summary>True while the player has to be asked in the window.</summary>
    public bool NeedsAnswer { get; private set; }

    /// <summary>The scheduler settles a request it could not answer at once, or one the settings answered meanwhile.</summary>
    internal void Settle(NotificationPermission status, bool needsAnswer)
    {
        Status = status;
        NeedsAnswer = needsAnswer;
    }

    /// <summary>The player's answer to the in-window question; only the first one counts.</summary>
    public void Answer(PermissionAnswer answer)
    {
        if (!NeedsAnswer) return;
        NeedsAnswer = false;
        Status = ChoiceFor(answer);
        _answered?.Invoke(answer);
    }

    /// <summary>The permission an answer leaves behind.</summary>
    public static NotificationPermission ChoiceFor(PermissionAnswer answer) => answer switch
    {
        PermissionAnswer.Allow => NotificationPermission.Allowed,
        PermissionAnswer.DontAskAgain => NotificationPermission.DeniedDontAskAgain,
        _ => NotificationPermission.Denied,
    };
}

/// <summary>
/// The desktop's local-notification scheduler: channels, reminders kept under ids, their status, and the
/// permission to show them. Everything is called on the main thread and returns at once; storing and
/// showing happen behind it.
/// </summary>
public interface INotificationScheduler
{
    /// <summary>The local time zone in which fire times are read and shown.</summary>
    TimeZoneInfo Zone { get; }

    void RegisterChannel(NotificationChannel channel);

    NotificationStatus GetStatus(int id);

    /// <summary>Removes what is kept under <paramref name="id"/>: its shown notification and its schedule.</summary>
    void Cancel(int id);

    /// <summary>Replaces the scheduled reminder of <paramref name="id"/>.</summary>
    void Update(int id, NotificationRecord record, string channel);

    /// <summary>Schedules <paramref name="record"/> under <paramref name="id"/>; a fire time already past is refused.</summary>
    void Send(NotificationRecord record, string channel, int id);

    /// <summary>Starts a permission request (one per start of the game).</summary>
    NotificationPermissionRequest RequestPermission();

    /// <summary>The permission as it stands now.</summary>
    NotificationPermission Permission { get; }

    /// <summary>False when the desktop has no notification service (the permission then reads blocked).</summary>
    bool ServiceAvailable { get; }

    /// <summary>
    /// True when allowed reminders are also shown while the game is closed (an installed copy's user timer);
    /// false when they are shown only while it runs.
    /// </summary>
    bool DeliversWhileClosed { get; }

    /// <summary>
    /// False while another process (a second copy of the game, or the delivery command at work) keeps the
    /// reminders' lock: this game then neither shows nor saves reminders, and tries for the lock again now
    /// and then. It turns true on the frame the lock is taken, and is only read, so asking every frame costs nothing.
    /// </summary>
    bool HoldsLock { get; }

    /// <summary>The settings screen's switch: allow or block reminders. A question still waiting is settled by it.</summary>
    void SetAllowed(bool allowed);

    /// <summary>Every reminder kept, soonest first.</summary>
    IReadOnlyList<ScheduledReminder> Upcoming();
}
