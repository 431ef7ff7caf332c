using Quib.Engine.Headless;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>The scheduler asks the bus for a notification service once the start's delay is over, and only once.</summary>
public sealed class NotificationProbeTests : IDisposable
{
    private readonly StoreFolder _data = new();

    public void Dispose() => _data.Dispose();

    private sealed class CountingNotifier : IDesktopNotifier
    {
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

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public async Task The_bus_is_asked_once_the_delay_is_over(float delay)
    {
        var host = new HeadlessHost();
        var notifier = new CountingNotifier();
        using var scheduler = new LocalNotificationScheduler(host.Scene, _data.Path, new NotificationSchedulerOptions
        {
            Notifier = notifier,
            Zone = TimeZoneInfo.Utc,
            ServiceProbeDelay = delay,
        });
        if (delay > 0)
        {
            host.Seconds(delay - 0.1f);
            await scheduler.Drain().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(0, notifier.Asked);
            Assert.Null(scheduler.ServiceKnown);
        }

        host.Seconds(0.2f);
        await scheduler.Drain().WaitAsync(TimeSpan.FromSeconds(10));
        host.Frames(1);
        Assert.Equal(1, notifier.Asked);
        Assert.True(scheduler.ServiceKnown);

        host.Seconds(3);
        await scheduler.Drain().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, notifier.Asked);
    }
}
