using System.Collections.Concurrent;
using Quib.Engine;

namespace Quib.Platform;

/// <summary>How the real scheduler reaches the desktop.</summary>
public sealed class NotificationSchedulerOptions
{
    /// <summary>The desktop's notification service; null means there is none (reminders read blocked).</summary>
    public IDesktopNotifier? Notifier { get; init; }

    /// <summary>The user timer for the game's closed hours; null installs none (not Linux, or not wanted).</summary>
    public UserTimer? Timer { get; init; }

    /// <summary>The folder of the notification icons ("icon_1.png").</summary>
    public string? IconFolder { get; init; }

    public TimeZoneInfo Zone { get; init; } = TimeZoneInfo.Local;

    public string AppName { get; init; } = "Quib VIZEV";

    /// <summary>
    /// True: while the game's window has the focus (the scene is not paused) nothing is shown on the desktop;
    /// what falls due then is dropped, since the reminders are for a player who is away. The game's window
    /// sets it; a scene without a window to look at (tests, tools) leaves it off.
    /// </summary>
    public bool QuietInForeground { get; init; }
}

/// <summary>
/// The game's local-notification scheduler on the desktop. Reminders are kept under their ids in the data
/// folder; while the game runs they are shown through the desktop's notification service when they fall
/// due, and while it is closed the user timer runs the delivery command, which does the same from the file.
/// </summary>
/// <remarks>
/// Lifecycle: made by the host with the scene, before the game starts; <see cref="Dispose"/> at quit writes
/// what is pending and lets the lock go. Everything the game calls runs on the main thread and only touches
/// memory. Once per frame (an end-of-frame hook) the scheduler hands new work to one worker chain: the file
/// is written when something changed, due reminders are shown, shown ones are taken back on cancel, and the
/// user timer is installed while reminders are allowed and removed otherwise. What the worker learns (the
/// desktop's ids, whether a notification service exists) comes back through a queue read in the same hook.
/// A frame in which nothing changes and nothing falls due does no work and allocates nothing.
/// </remarks>
public sealed class LocalNotificationScheduler : INotificationScheduler, IDisposable
{
    private readonly Scene _scene;
    private readonly string _dataDir;
    private readonly NotificationSchedulerOptions _options;
    private readonly NotificationBook _book;
    private readonly bool _canSave;
    private readonly FileStream? _lock;
    private readonly ConcurrentQueue<Action> _results = new();
    private readonly object _chainGate = new();
    private Task _chain = Task.CompletedTask;
    private long _savedChanges;
    private bool? _serviceAvailable;
    private NotificationPermission? _timerFor;
    private readonly List<NotificationPermissionRequest> _waiting = new();
    private bool _disposed;

    public LocalNotificationScheduler(Scene scene, string dataDir, NotificationSchedulerOptions? options = null)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _dataDir = dataDir;
        _options = options ?? new NotificationSchedulerOptions();
        // The lock first: while the game holds it the delivery command leaves the file alone.
        _lock = NotificationFile.TryLock(dataDir);
        _book = NotificationFile.Load(dataDir, scene.Log, out _canSave);
        _savedChanges = _book.Changes;
        if (_options.Notifier == null) _serviceAvailable = false;
        else Enqueue(ProbeAsync);
        scene.AddEndOfFrameHook(Tick);
    }

    public TimeZoneInfo Zone => _options.Zone;

    public string FilePath => NotificationFile.PathIn(_dataDir);

    /// <summary>Null until the first check of the bus has come back.</summary>
    public bool? ServiceKnown => _serviceAvailable;

    public bool ServiceAvailable => _serviceAvailable != false;

    public bool DeliversWhileClosed => _options.Timer?.DeliversWhileClosed == true;

    public NotificationPermission Permission
    {
        get
        {
            if (_serviceAvailable == false) return NotificationPermission.NotificationsBlockedForApp;
            foreach (var r in _waiting)
                if (r.Status == NotificationPermission.RequestPending) return NotificationPermission.RequestPending;
            return _book.Choice;
        }
    }

    private DateTimeOffset Now => new(_scene.Clock.UtcNow.Ticks, TimeSpan.Zero);

    public void RegisterChannel(NotificationChannel channel) => _book.RegisterChannel(channel);

    public NotificationStatus GetStatus(int id) => _book.GetStatus(id);

    public void Cancel(int id)
    {
        uint shown = _book.Cancel(id);
        if (shown != 0 && _options.Notifier is { } notifier) Enqueue(() => notifier.CloseAsync(shown));
    }

    public void Update(int id, NotificationRecord record, string channel) => Keep(id, record, channel);

    public void Send(NotificationRecord record, string channel, int id) => Keep(id, record, channel);

    private void Keep(int id, NotificationRecord record, string channel)
    {
        if (!_book.Schedule(id, record, channel, Now))
            _scene.Log.Debug($"Reminder {id} at {record.FireTime:O} is not kept: its time has passed.");
    }

    public NotificationPermissionRequest RequestPermission()
    {
        var request = new NotificationPermissionRequest(NotificationPermission.RequestPending, false, answer =>
        {
            _book.SetChoice(NotificationPermissionRequest.ChoiceFor(answer));
        });
        _waiting.Add(request);
        SettleRequests();
        return request;
    }

    public void SetAllowed(bool allowed)
    {
        var choice = allowed ? NotificationPermission.Allowed : NotificationPermission.NotificationsBlockedForApp;
        _book.SetChoice(choice);
        foreach (var r in _waiting)
            if (r.Status == NotificationPermission.RequestPending) r.Settle(choice, false);
    }

    public IReadOnlyList<ScheduledReminder> Upcoming() => _book.List();

    /// <summary>Once per frame: results from the worker, due reminders, the file and the timer.</summary>
    private void Tick()
    {
        if (_disposed) return;
        while (_results.TryDequeue(out var result)) result();
        if (_waiting.Count > 0) SettleRequests();

        var now = Now;
        if (now >= _book.NextFireTime) ShowDue(now);

        var permission = Permission;
        if (_serviceAvailable != null && permission != NotificationPermission.RequestPending && permission != _timerFor)
        {
            _timerFor = permission;
            if (_options.Timer is { } timer)
            {
                bool allowed = permission == NotificationPermission.Allowed;
                Enqueue(() =>
                {
                    if (allowed) timer.Serve(_dataDir);
                    else timer.Release(_dataDir);
                    return Task.CompletedTask;
                });
            }
        }

        if (_book.Changes != _savedChanges) SaveNow();
    }

    private void ShowDue(DateTimeOffset now)
    {
        var dropped = new List<int>();
        var due = _book.TakeDue(now, Permission == NotificationPermission.Allowed && !PlayerInGame, dropped);
        if (dropped.Count > 0) _scene.Log.Debug($"Reminders not shown (late, not allowed, or the player is in the game): {string.Join(", ", dropped)}");
        if (due.Count == 0 || _options.Notifier is not { } notifier) return;
        foreach (var reminder in due)
        {
            var shown = ToDesktop(reminder);
            int id = reminder.Id;
            Enqueue(async () =>
            {
                uint desktopId = await notifier.ShowAsync(shown).ConfigureAwait(false);
                if (desktopId != 0) _results.Enqueue(() => _book.MarkShown(id, desktopId));
            });
        }
    }

    /// <summary>The player is looking at the game: its window has the focus, so no reminder pops up over it.</summary>
    private bool PlayerInGame => _options.QuietInForeground && !_scene.IsPaused;

    internal DesktopNotification ToDesktop(DueReminder r) => new(_options.AppName, IconPath(_options.IconFolder, r.LargeIcon), r.Title, r.Text);

    /// <summary>The file of an icon resource, such as ".../resources/icon_1.png"; empty when it is not there.</summary>
    internal static string IconPath(string? folder, string icon)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(icon) || icon.IndexOfAny(['/', '\\']) >= 0 || icon.Contains("..", StringComparison.Ordinal)) return "";
        var path = Path.Combine(Path.GetFullPath(folder), icon + ".png");
        return File.Exists(path) ? path : "";
    }

    private void SettleRequests()
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var r = _waiting[i];
            if (r.Status != NotificationPermission.RequestPending)
            {
                _waiting.RemoveAt(i);
                continue;
            }
            if (r.NeedsAnswer || _serviceAvailable == null) continue;
            var choice = _book.Choice;
            if (_serviceAvailable == false) r.Settle(NotificationPermission.NotificationsBlockedForApp, false);
            else if (choice is NotificationPermission.NotRequested or NotificationPermission.Denied) r.Settle(NotificationPermission.RequestPending, true);
            else r.Settle(choice, false);
        }
    }

    private async Task ProbeAsync()
    {
        bool available = await _options.Notifier!.IsAvailableAsync().ConfigureAwait(false);
        _results.Enqueue(() => _serviceAvailable = available);
    }

    private void SaveNow()
    {
        _savedChanges = _book.Changes;
        if (!_canSave) return;
        var content = _book.ToJson();
        Enqueue(() =>
        {
            try
            {
                NotificationFile.Save(_dataDir, content, _scene.Log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _scene.Log.Error($"The reminders could not be saved to {FilePath}: {ex.Message}");
            }
            return Task.CompletedTask;
        });
    }

    /// <summary>Adds a step to the worker chain; steps run one after another, in the order given, off the main thread.</summary>
    private void Enqueue(Func<Task> step)
    {
        lock (_chainGate)
        {
            _chain = _chain.ContinueWith(async _ =>
            {
                try
                {
                    await step().ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    _scene.Log.Error("The reminders' worker failed: " + ex.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Waits until every step handed to the worker so far is done (tests, and the quit).</summary>
    public Task Drain()
    {
        lock (_chainGate) return _chain;
    }

    /// <summary>Writes what is pending, waits for the worker and lets the lock go.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_book.Changes != _savedChanges) SaveNow();
        _disposed = true;
        Drain().Wait(TimeSpan.FromSeconds(15));
        _lock?.Dispose();
    }
}
