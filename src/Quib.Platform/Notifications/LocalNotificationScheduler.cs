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

    public string AppName { get; init; } = AppIdentity.DisplayName;

    /// <summary>
    /// True: while the game's window has the focus (the scene is not paused) nothing is shown on the desktop;
    /// what falls due then is dropped, since the reminders are for a player who is away. The game's window
    /// sets it; a scene without a window to look at (tests, tools) leaves it off.
    /// </summary>
    public bool QuietInForeground { get; init; }

    /// <summary>
    /// True: the bus is first asked whether a notification service is there only once the scene's first
    /// frame has been drawn (until the answer <see cref="LocalNotificationScheduler.ServiceKnown"/> is null,
    /// as while any answer is on its way). The game's window sets it: starting the bus client (its
    /// connection and the code compiled for it at run time, some 4 MB) would otherwise run beside the
    /// making of the first frame, which needs none of it. A scene that draws nothing must leave it off.
    /// </summary>
    public bool ProbeAfterFirstFrame { get; init; }
}

/// <summary>
/// The game's local-notification scheduler on the desktop. Reminders are kept under their ids in the data
/// folder; while the game runs they are shown through the desktop's notification service when they fall
/// due, and while it is closed the user timer runs the delivery command, which does the same from the file.
/// </summary>
/// <remarks>
/// Lifecycle: made by the host with the scene, before the game starts (on the thread that builds the scene);
/// <see cref="Dispose"/> at quit writes what is pending and lets the lock go. Everything the game calls runs
/// on the main thread and only touches memory. Once per frame (an end-of-frame hook) the scheduler hands new
/// work to two worker chains: the file chain writes the file when something changed and installs the user
/// timer while reminders are allowed (removes it otherwise); the desktop chain shows due reminders and takes
/// shown ones back on cancel. What the workers learn (the desktop's ids, refusals, whether a notification
/// service exists) comes back through the scene's posts, run at the start of the next frame. A frame in which nothing changes and
/// nothing falls due does no work and allocates nothing.
///
/// The reminders' lock (<see cref="NotificationLock"/>) is taken before the file is read. When the delivery
/// command holds it (it is showing reminders at that moment) the scheduler waits for it, up to
/// <see cref="LockPatience"/>; should it still be held, the game says so in its log, neither shows reminders
/// nor writes the file, and tries again every <see cref="LockRetry"/>; once it has the lock it reads the file
/// again and takes on what the other process delivered meanwhile. A reminder the desktop refuses or does not
/// answer is tried again later (<see cref="NotificationBook.MarkFailed"/>). Quitting waits for the desktop at
/// most <see cref="QuitPatience"/>: a reminder still unanswered then is left for a later try, and the file is
/// written on the quitting thread, so it is never left stale behind a silent service.
/// </remarks>
public sealed class LocalNotificationScheduler : INotificationScheduler, IDisposable
{
    private readonly Scene _scene;
    private readonly string _dataDir;
    private readonly NotificationSchedulerOptions _options;
    private readonly NotificationBook _book;
    private bool _canSave;
    private NotificationLock? _lock;
    private readonly object _chainGate = new();
    private Task _fileChain = Task.CompletedTask;
    private Task _desktopChain = Task.CompletedTask;
    private readonly object _fileGate = new();
    private long _writtenChanges;
    private bool _closed;
    private readonly HashSet<int> _inFlight = new();
    private bool _lockAsked;
    private double _nextLockTry;
    private long _savedChanges;
    private bool? _serviceAvailable;
    // The bus is asked once the first frame is drawn (see NotificationSchedulerOptions.ProbeAfterFirstFrame).
    private bool _probeWaiting;
    private NotificationPermission? _timerFor;
    private readonly List<NotificationPermissionRequest> _waiting = new();
    private bool _disposed;

    /// <summary>How long the start waits for the delivery command to finish a run.</summary>
    public static readonly TimeSpan LockPatience = ReminderDelivery.Budget + TimeSpan.FromSeconds(2);

    /// <summary>How often the lock is tried again while another process keeps it.</summary>
    public const double LockRetry = 2.0;

    /// <summary>Longest the quit waits for the desktop.</summary>
    public static readonly TimeSpan QuitPatience = TimeSpan.FromSeconds(1);

    public LocalNotificationScheduler(Scene scene, string dataDir, NotificationSchedulerOptions? options = null)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _dataDir = dataDir;
        _options = options ?? new NotificationSchedulerOptions();
        // The lock first: the file is only read by whoever holds it.
        _lock = NotificationLock.TryTake(dataDir, scene.Log, LockPatience, out var why);
        if (_lock == null)
            scene.Log.Warning($"The reminders' lock cannot be taken ({why}); reminders are neither shown nor saved until it can, and it is tried again every {LockRetry:0} s.");
        _book = NotificationFile.Load(dataDir, scene.Log, out _canSave);
        _savedChanges = _writtenChanges = _book.Changes;
        if (_options.Notifier == null) _serviceAvailable = false;
        else if (!_options.ProbeAfterFirstFrame) EnqueueDesktop(ProbeAsync);
        else _probeWaiting = true;
        scene.AddEndOfFrameHook(Tick);
    }

    /// <summary>Whether the game holds the reminders' lock (it shows and saves reminders only then).</summary>
    public bool HoldsLock => _lock != null;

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
        if (shown != 0 && _options.Notifier is { } notifier) EnqueueDesktop(() => notifier.CloseAsync(shown));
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

    /// <summary>Once per frame (the workers' results came before it, through the scene's posts): due reminders, the file and the timer.</summary>
    private void Tick()
    {
        if (_disposed) return;
        if (_probeWaiting && _scene.Drawing.FramesDrawn > 0)
        {
            _probeWaiting = false;
            EnqueueDesktop(ProbeAsync);
        }
        if (_waiting.Count > 0) SettleRequests();
        if (_lock == null)
        {
            TryLockAgain();
            return;
        }

        var now = Now;
        if (now >= _book.NextFireTime) ShowDue(now);

        var permission = Permission;
        if (_serviceAvailable != null && permission != NotificationPermission.RequestPending && permission != _timerFor)
        {
            _timerFor = permission;
            if (_options.Timer is { } timer) ServeOrRelease(timer, permission == NotificationPermission.Allowed);
        }

        if (_book.Changes != _savedChanges) SaveNow();
    }

    /// <summary>
    /// Hands the timer's change to the file chain. A method of its own so the closure is made only when the
    /// permission changed: captured in <see cref="Tick"/>, the compiler made it at every frame's tick.
    /// </summary>
    private void ServeOrRelease(UserTimer timer, bool allowed) => EnqueueFile(() =>
    {
        if (allowed) timer.Serve(_dataDir);
        else timer.Release(_dataDir);
    });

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
            _inFlight.Add(id);
            EnqueueDesktop(async () =>
            {
                uint desktopId = await notifier.ShowAsync(shown).ConfigureAwait(false);
                _scene.Post(() => Answered(id, desktopId));
            });
        }
    }

    /// <summary>The player is looking at the game: its window has the focus, so no reminder pops up over it.</summary>
    private bool PlayerInGame => _options.QuietInForeground && !_scene.IsPaused;

    /// <summary>The desktop's answer to one reminder: its id, or 0 when it was refused or not answered.</summary>
    private void Answered(int id, uint desktopId)
    {
        if (!_inFlight.Remove(id)) return;
        if (desktopId != 0) _book.MarkShown(id, desktopId);
        else if (_book.MarkFailed(id, Now)) _scene.Log.Warning($"The desktop did not show reminder {id}; it is tried again in {NotificationBook.RetryDelay.TotalMinutes:0} min.");
        else _scene.Log.Warning($"The desktop did not show reminder {id} after {NotificationBook.MaxAttempts} tries; it is given up.");
    }

    /// <summary>While another process keeps the lock: try it again now and then, on the file chain.</summary>
    private void TryLockAgain()
    {
        double time = Environment.TickCount64 / 1000.0;
        if (_lockAsked || time < _nextLockTry) return;
        _lockAsked = true;
        _nextLockTry = time + LockRetry;
        EnqueueFile(() =>
        {
            var taken = NotificationLock.TryTake(_dataDir, _scene.Log, TimeSpan.Zero, out _);
            if (taken == null)
            {
                _scene.Post(() => _lockAsked = false);
                return;
            }
            // What the delivery command did meanwhile: the file as it left it.
            var onDisk = NotificationFile.Load(_dataDir, _scene.Log, out bool canSave);
            _scene.Post(() =>
            {
                _lockAsked = false;
                if (_disposed)
                {
                    taken.Dispose();
                    return;
                }
                _lock = taken;
                _canSave = canSave;
                _book.AdoptDeliveries(onDisk);
                _scene.Log.Warning("The reminders' lock is held again; reminders are shown and saved from now on.");
            });
        });
    }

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
        _scene.Post(() => _serviceAvailable = available);
    }

    private void SaveNow()
    {
        if (_lock == null) return;
        long changes = _savedChanges = _book.Changes;
        if (!_canSave) return;
        var content = _book.ToJson();
        EnqueueFile(() => Write(content, changes));
    }

    /// <summary>
    /// Writes one state of the book, unless a newer one is written already or the quit has written the last:
    /// a save that the file chain runs late never overwrites a later one.
    /// </summary>
    private void Write(byte[] content, long changes)
    {
        lock (_fileGate)
        {
            if (_closed || changes <= _writtenChanges) return;
            try
            {
                NotificationFile.Save(_dataDir, content, _scene.Log);
                _writtenChanges = changes;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _scene.Log.Error($"The reminders could not be saved to {FilePath}: {ex.Message}");
            }
        }
    }

    private void EnqueueFile(Action step) => Enqueue(ref _fileChain, () =>
    {
        step();
        return Task.CompletedTask;
    });

    private void EnqueueDesktop(Func<Task> step) => Enqueue(ref _desktopChain, step);

    /// <summary>Adds a step to a worker chain; its steps run one after another, in the order given, off the main thread.</summary>
    private void Enqueue(ref Task chain, Func<Task> step)
    {
        lock (_chainGate)
        {
            chain = chain.ContinueWith(async _ =>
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

    /// <summary>Waits until every step handed to the workers so far is done (tests).</summary>
    public Task Drain()
    {
        lock (_chainGate) return Task.WhenAll(_fileChain, _desktopChain);
    }

    /// <summary>
    /// The quit: waits for the desktop at most <see cref="QuitPatience"/>, leaves what it has not answered for
    /// a later try, writes the file here and lets the lock go.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Task desktop, file;
        lock (_chainGate) (desktop, file) = (_desktopChain, _fileChain);
        desktop.Wait(QuitPatience);
        // The answers that came meanwhile wait in the scene's posts: hear them now.
        _scene.RunPosted();
        foreach (var id in _inFlight.ToArray()) Answered(id, 0);
        // A timer install or an earlier save may still be under way; the last write waits its turn at the gate.
        file.Wait(QuitPatience);
        if (_lock != null && _canSave && _book.Changes > _writtenChanges) Write(_book.ToJson(), _book.Changes);
        lock (_fileGate) _closed = true;
        _lock?.Dispose();
        _lock = null;
    }
}
