using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game;
using Quib.Platform;

namespace Quib.Bench;

/// <summary>
/// The reminders' work on the main thread: <c>SendNotifications()</c> (the whole set, as at start and on
/// every move to the background) against the real scheduler; the file form of the set that the next
/// frame's end builds before the worker writes it; and a steady frame of the game with the real
/// scheduler watching, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ReminderBenchmarks
{
    private string _dir = null!;
    private HeadlessHost _host = null!;
    private Game.Game _game = null!;
    private LocalNotificationScheduler _scheduler = null!;
    private NotificationBook _book = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quib-bench-reminders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(ScreenInfo.Full(640, 1136, 160), new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        // No desktop service and no timer: only what the main thread does is measured.
        _scheduler = new LocalNotificationScheduler(_host.Scene, _dir, new NotificationSchedulerOptions { Zone = TimeZoneInfo.Utc });
        _host.Scene.AddService<INotificationScheduler>(_scheduler);
        _game = GameScene.Build(_host.Scene, new GameContext
        {
            Prefs = new MemoryPrefStore(),
            Resources = _host.Resources,
            Clips = GameClips.Load(_host.Resources),
            ReminderRandom = new SeededRandom(3),
        });
        _host.Frames(120);
        _scheduler.Drain().Wait();

        var stand = new MemoryNotificationScheduler(_host.Clock);
        foreach (var r in _scheduler.Upcoming())
            stand.Send(new NotificationRecord { Title = r.Title, Text = r.Text, SmallIcon = "icon_0", LargeIcon = "icon_1", FireTime = r.FireTime }, r.Channel, r.Id);
        _book = stand.Book;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scheduler.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void SendNotifications() => _game.SendNotifications();

    [Benchmark]
    public byte[] FileFormOfTheSet() => _book.ToJson();

    [Benchmark(Baseline = true)]
    // The scene's frame alone, so the clock stands still and no reminder falls due meanwhile.
    public void SteadyFrame() => _host.Scene.Frame(1f / 60f);
}
