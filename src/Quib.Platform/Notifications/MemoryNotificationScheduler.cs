using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// A scheduler that keeps its reminders in memory and shows nothing: the stand-in for tests. It writes
/// down every call the game makes, lets the test set the permission and the time zone, and lets the test
/// play the desktop by marking a reminder as shown (<see cref="Deliver"/>).
/// </summary>
/// <remarks>
/// The permission starts as <see cref="NotificationPermission.Allowed"/>, as if the player had allowed
/// reminders on an earlier run, so a game started on it asks nothing; a test of the question sets it first.
/// A permission request made while it reads <see cref="NotificationPermission.NotRequested"/> or
/// <see cref="NotificationPermission.Denied"/> waits for an answer, which is kept as the new permission.
/// </remarks>
public sealed class MemoryNotificationScheduler : INotificationScheduler
{
    private readonly IClock _clock;
    private readonly List<string> _calls = new();

    public MemoryNotificationScheduler(IClock clock, TimeZoneInfo? zone = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Zone = zone ?? TimeZoneInfo.Utc;
        Book.SetChoice(NotificationPermission.Allowed);
    }

    public TimeZoneInfo Zone { get; set; }

    /// <summary>The reminders kept, in the same form the real scheduler keeps them.</summary>
    public NotificationBook Book { get; } = new();

    /// <summary>Every call in order: "status 101", "cancel 101", "update 101", "send 101", "refused 101", "channel default_channel", "request".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void ClearCalls() => _calls.Clear();

    /// <summary>The last permission request made, if any.</summary>
    public NotificationPermissionRequest? LastRequest { get; private set; }

    /// <summary>The permission; a test sets it to any of the six states.</summary>
    public NotificationPermission Permission
    {
        get => !ServiceAvailable ? NotificationPermission.NotificationsBlockedForApp
            : LastRequest is { NeedsAnswer: true } ? NotificationPermission.RequestPending
            : Book.Choice;
        set
        {
            if (value == NotificationPermission.RequestPending)
            {
                Book.SetChoice(NotificationPermission.NotRequested);
                LastRequest = new NotificationPermissionRequest(NotificationPermission.RequestPending, true, Answered);
                return;
            }
            Book.SetChoice(value);
        }
    }

    /// <summary>Set by the test: false plays a desktop without a notification service.</summary>
    public bool ServiceAvailable { get; set; } = true;

    /// <summary>Whether the copy under test has a timer for its closed hours (an installed one).</summary>
    public bool DeliversWhileClosed { get; set; } = true;

    /// <summary>Set by the test: false plays another process keeping the reminders' lock.</summary>
    public bool HoldsLock { get; set; } = true;

    private DateTimeOffset Now => new(_clock.UtcNow, TimeSpan.Zero);

    public void RegisterChannel(NotificationChannel channel)
    {
        _calls.Add("channel " + channel.Id);
        Book.RegisterChannel(channel);
    }

    public NotificationStatus GetStatus(int id)
    {
        _calls.Add("status " + id);
        return Book.GetStatus(id);
    }

    public void Cancel(int id)
    {
        _calls.Add("cancel " + id);
        Book.Cancel(id);
    }

    public void Update(int id, NotificationRecord record, string channel)
    {
        bool kept = Book.Schedule(id, record, channel, Now);
        _calls.Add((kept ? "update " : "refused ") + id);
    }

    public void Send(NotificationRecord record, string channel, int id)
    {
        bool kept = Book.Schedule(id, record, channel, Now);
        _calls.Add((kept ? "send " : "refused ") + id);
    }

    public NotificationPermissionRequest RequestPermission()
    {
        _calls.Add("request");
        var choice = ServiceAvailable ? Book.Choice : NotificationPermission.NotificationsBlockedForApp;
        bool ask = choice is NotificationPermission.NotRequested or NotificationPermission.Denied;
        LastRequest = new NotificationPermissionRequest(ask ? NotificationPermission.RequestPending : choice, ask, Answered);
        return LastRequest;
    }

    public void SetAllowed(bool allowed)
    {
        _calls.Add(allowed ? "allow" : "block");
        var choice = allowed ? NotificationPermission.Allowed : NotificationPermission.NotificationsBlockedForApp;
        Book.SetChoice(choice);
        if (LastRequest is { Status: NotificationPermission.RequestPending } waiting) waiting.Settle(choice, false);
    }

    public IReadOnlyList<ScheduledReminder> Upcoming() => Book.List();

    /// <summary>Plays the desktop: everything due now is shown (as the real scheduler would), and returned.</summary>
    public IReadOnlyList<DueReminder> DeliverDue() => Book.TakeDue(Now, Book.Choice == NotificationPermission.Allowed);

    /// <summary>Plays the desktop showing <paramref name="id"/> now, whatever its fire time.</summary>
    public void Deliver(int id)
    {
        var e = Upcoming().FirstOrDefault(r => r.Id == id) ?? throw new InvalidOperationException($"nothing is kept under {id}");
        Book.Cancel(id);
        Book.Schedule(id, new NotificationRecord { Title = e.Title, Text = e.Text, FireTime = Now.AddTicks(1) }, e.Channel, Now);
        Book.TakeDue(Now.AddTicks(1), allowed: true);
    }

    private void Answered(PermissionAnswer answer) => Book.SetChoice(NotificationPermissionRequest.ChoiceFor(answer));
}
