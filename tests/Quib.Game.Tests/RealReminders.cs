using Quib.Engine.Headless;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>A desktop notification service in memory: it writes down every notification it is asked to show, with the game's clock at that moment.</summary>
public sealed class RecordingDesktopNotifier : IDesktopNotifier
{
    private readonly Func<DateTime> _clock;
    private readonly List<(DesktopNotification Shown, DateTime At)> _shown = new();
    private uint _nextId;

    public RecordingDesktopNotifier(Func<DateTime> clock) => _clock = clock;

    /// <summary>What was shown, in order, and when (UTC).</summary>
    public IReadOnlyList<(DesktopNotification Shown, DateTime At)> Shown
    {
        get
        {
            lock (_shown) return _shown.ToArray();
        }
    }

    public Task<bool> IsAvailableAsync() => Task.FromResult(true);

    public Task<uint> ShowAsync(DesktopNotification notification)
    {
        lock (_shown)
        {
            _shown.Add((notification, _clock()));
            return Task.FromResult(++_nextId);
        }
    }

    public Task CloseAsync(uint id) => Task.CompletedTask;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// The game over the real scheduler on a data folder of its own, delivering to a <see cref="RecordingDesktopNotifier"/>;
/// a game can be quit and another started on the same folder, as a player does.
/// </summary>
public sealed class RealReminders : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quib-reminders-" + Guid.NewGuid().ToString("N"));
    private readonly List<LocalNotificationScheduler> _schedulers = new();

    public RealReminders() => Directory.CreateDirectory(_folder);

    public RecordingDesktopNotifier? Notifier { get; private set; }

    public LocalNotificationScheduler Scheduler => _schedulers[^1];

    /// <summary>Starts a game at <paramref name="utc"/> (time zone UTC) on the folder, with reminders allowed, and settles the scheduler's first answers.</summary>
    public GameHarness Start(DateTime utc, bool quietInForeground = true)
    {
        var h = new GameHarness(utcStart: utc, scheduler: host =>
        {
            Notifier = new RecordingDesktopNotifier(() => host.Clock.UtcNow);
            var scheduler = new LocalNotificationScheduler(host.Scene, _folder, new NotificationSchedulerOptions
            {
                Notifier = Notifier,
                Zone = TimeZoneInfo.Utc,
                QuietInForeground = quietInForeground,
            });
            _schedulers.Add(scheduler);
            return scheduler;
        });
        h.Start();
        Settle(h);
        Scheduler.SetAllowed(true);
        Settle(h);
        return h;
    }

    /// <summary>Runs a frame and waits for the scheduler's worker, three times, so what it learned is taken in.</summary>
    public void Settle(GameHarness h)
    {
        for (int i = 0; i < 3; i++)
        {
            h.Host.Frames(1);
            Scheduler.Drain().Wait(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>The quit: the window goes (the last move to the background) and the scheduler writes its file and lets it go.</summary>
    public void Quit(GameHarness h)
    {
        h.Scene.ReportPause(true);
        Settle(h);
        Scheduler.Dispose();
    }

    public void Dispose()
    {
        foreach (var s in _schedulers) s.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
