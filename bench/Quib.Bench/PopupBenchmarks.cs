using BenchmarkDotNet.Attributes;
using Quib.Platform;

namespace Quib.Bench;

/// <summary>
/// Frames of the machine with one of the game's still pop-ups open, as the window runs them (labels
/// laid out as the renderer asks): a question, and the notification settings with their list of
/// reminders. Nothing on them animates, so a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PopupBenchmarks
{
    private WindowlessGame _dialog = null!;
    private WindowlessGame _settings = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dialog = new WindowlessGame();
        _dialog.Game.ShowConfirm("Free Credits Alarm<i>!</i>", "You can get notified when the next Free Credits are available.", "TURN ON", "CLOSE", null, "icon_alarm");
        _dialog.Frames(120);
        if (_dialog.Scene.Find("BannerView/ConfirmBG") == null) throw new InvalidOperationException("the question is not up");

        // The stand-in scheduler keeps the reminders the game schedules at start, so the settings list them.
        _settings = new WindowlessGame(services: scene => scene.AddService<INotificationScheduler>(new MemoryNotificationScheduler(scene.Clock, TimeZoneInfo.Utc)));
        var gear = _settings.Scene.Find("GameView/GameView/Setting")!.WorldRect.Center;
        _settings.Scene.Pointer.Down(gear);
        _settings.Scene.Pointer.Up(gear);
        _settings.Frames(5);
        var notifications = _settings.Scene.Find("BannerView/InfoBG/Popup/Notifications")!.WorldRect.Center;
        _settings.Scene.Pointer.Down(notifications);
        _settings.Scene.Pointer.Up(notifications);
        _settings.Frames(120);
        if (_settings.Scene.Find("BannerView/NotificationSettings/Popup/List/Row 1") == null) throw new InvalidOperationException("the notification settings are not up with their list");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _dialog.Dispose();
        _settings.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DialogFrame() => _dialog.Frame();

    [Benchmark]
    public void NotificationSettingsFrame() => _settings.Frame();
}
