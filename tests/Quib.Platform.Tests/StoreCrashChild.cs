using Quib.Engine;

namespace Quib.Platform.Tests;

/// <summary>
/// The test assembly's entry point. Under the test runner it is never called; the crash test starts the
/// assembly again with "store-crash-child &lt;folder&gt;" to get a process it can kill at any instant.
/// </summary>
public static class StoreCrashChild
{
    public const string Mode = "store-crash-child";

    /// <summary>The delivery command's run, in a process of its own: data folder, bus address, the time as UTC ticks.</summary>
    public const string NotifyMode = "notify-child";

    /// <summary>Another process keeping the reminders' lock of a data folder until it is killed (or for 30 s at most).</summary>
    public const string LockHolderMode = "lock-holder-child";

    /// <summary>Takes the reminders' lock at once, prints "held", and keeps it; prints "refused" when it is not free.</summary>
    private static int HoldLock(string dir)
    {
        using var held = NotificationLock.TryTake(dir, new StderrLog(), TimeSpan.Zero, out var why);
        Console.Out.Write(held == null ? $"refused {why}\n" : "held\n");
        Console.Out.Flush();
        if (held == null) return 3;
        // A child the test forgot to kill stops by itself.
        Thread.Sleep(30_000);
        return 0;
    }

    /// <summary>One run of the delivery command; prints "running N" or "closed N" with the number shown.</summary>
    private static int Notify(string dir, string bus, string ticks)
    {
        var log = new StderrLog();
        var now = new DateTimeOffset(long.Parse(ticks, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.Zero);
        var outcome = Task.Run(async () =>
        {
            await using var notifier = new DbusDesktopNotifier(bus, log.Warning);
            return await ReminderDelivery.RunAsync(dir, now, notifier, null, log);
        }).GetAwaiter().GetResult();
        Console.Out.Write($"{(outcome.GameRunning ? "running" : "closed")} {outcome.Shown}\n");
        return 0;
    }

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Mode) return Run(args[1]);
        if (args.Length == 2 && args[0] == LockHolderMode) return HoldLock(args[1]);
        if (args.Length == 4 && args[0] == NotifyMode) return Notify(args[1], args[2], args[3]);
        Console.Error.WriteLine("This assembly holds tests; run it with dotnet test.");
        return 2;
    }

    /// <summary>
    /// Counts up from the saved counter, one commit per value, and prints "ok n" once n is known durable.
    /// Each commit also carries a text derived from the counter and a filler whose length changes, so a
    /// snapshot mixed from two commits would show.
    /// </summary>
    private static int Run(string dir)
    {
        PrefStore opened;
        try
        {
            opened = PrefStore.Open(dir, new StderrLog());
        }
        catch (PrefStoreException ex)
        {
            Console.Out.Write($"refused {ex.Message}\n");
            return 3;
        }
        using var store = opened;
        long counter = store.GetLong("Counter", 0);
        Console.Out.Write($"ready {counter}\n");
        // A child the test forgot to kill stops by itself.
        long stopAt = Environment.TickCount64 + 10_000;
        while (Environment.TickCount64 < stopAt)
        {
            counter++;
            store.SetLong("Counter", counter);
            store.SetString("Echo", "v" + counter);
            store.SetString("Filler", new string('x', (int)(counter % 300)));
            store.CommitFrame();
            if (counter % 3 == 0)
            {
                store.Flush();
                Console.Out.Write($"ok {counter}\n");
            }
        }
        return 0;
    }

    private sealed class StderrLog : ILog
    {
        public void Debug(string message)
        {
        }

        public void Warning(string message) => Console.Error.WriteLine("[child warning] " + message);
        public void Error(string message) => Console.Error.WriteLine("[child error] " + message);
    }
}
