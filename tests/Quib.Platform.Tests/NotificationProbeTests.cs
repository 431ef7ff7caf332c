/*
 * Counts how often a LocalNotificationScheduler asks its notifier whether a service is available,
 * and when. Each test gives a headless host's scene and a counting notifier to a scheduler, then
 * runs frames and waits on Drain before it reads the count and ServiceKnown. The host's frames and
 * the scene's FramesDrawn advance separately here, which lets a test run frames while nothing
 * counts as drawn.
 */
using Quib.Engine.Headless;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>The scheduler asks the bus for a notification service once, at once or, for a window, once its first frame is drawn.</summary>
public sealed class NotificationProbeTests : IDisposable
{
    private readonly StoreFolder _data = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the folder is not shared; the test's scheduler
    /// is disposed before it.
    /// </summary>
    public void Dispose() => _data.Dispose();

    private sealed class CountingNotifier : IDesktopNotifier
    {
        /// <summary>
        /// Written and read atomically, so the count holds even if the ask comes from another
        /// thread.
        /// </summary>
        private int _asked;
        public int Asked => Volatile.Read(ref _asked);

        public Task<bool> IsAvailableAsync()
        {
            Interlocked.Increment(ref _asked);
            return Task.FromResult(true);
        }

        public Task<uint> ShowAsync(DesktopNotification notification) => Task.FromResult(1u);
        public Task CloseAsync(uint id) => Task.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task Without_the_window_rule_the_bus_is_asked_at_once()
    {
        var host = new HeadlessHost();
        var notifier = new CountingNotifier();
        using var scheduler = new LocalNotificationScheduler(host.Scene, _data.Path, new NotificationSchedulerOptions { Notifier = notifier, Zone = TimeZoneInfo.Utc });
        // The limit turns a drain that never ends into a TimeoutException instead of a hung run.
        await scheduler.Drain().WaitAsync(TimeSpan.FromSeconds(10));
        host.Frames(1);
        Assert.Equal(1, notifier.Asked);
        Assert.True(scheduler.ServiceKnown);
    }

    [Fact]
    public async Task A_window_s_scheduler_asks_the_bus_once_its_first_frame_is_drawn_and_only_once()
    {
        var host = new HeadlessHost();
        var notifier = new CountingNotifier();
        using var scheduler = new LocalNotificationScheduler(host.Scene, _data.Path, new NotificationSchedulerOptions
        {
            Notifier = notifier,
            Zone = TimeZoneInfo.Utc,
            ProbeAfterFirstFrame = true,
        });
        // Frames run before the first one is drawn (the art still coming, say): the bus waits.
        host.Frames(5);
        // Drained before the zero is checked, so that work still pending cannot pass for an ask
        // never made.
        await scheduler.Drain().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, notifier.Asked);
        // Null means no answer yet, which differs from false.
        Assert.Null(scheduler.ServiceKnown);

        // The window drew its first frame: the next frame asks.
        host.Scene.Drawing.FramesDrawn = 1;
        host.Frames(1);
        await scheduler.Drain().WaitAsync(TimeSpan.FromSeconds(10));
        host.Frames(1);
        Assert.Equal(1, notifier.Asked);
        Assert.True(scheduler.ServiceKnown);

        // Going from 1 drawn frame to 40 and running two more seconds would expose an ask repeated
        // by later frames; the count must stay 1.
        host.Scene.Drawing.FramesDrawn = 40;
        host.Seconds(2);
        await scheduler.Drain().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, notifier.Asked);
    }
}
