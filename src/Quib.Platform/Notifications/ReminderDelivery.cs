using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// The delivery command's work while the game is closed: read the reminders file, show what is due through
/// the desktop's notification service, write the file back and end. When the game is running nothing is
/// done, since the game shows its own reminders.
/// </summary>
/// <remarks>
/// A run holds the reminders' lock from the first read to the last write. It first takes that lock without
/// waiting (held: the game or another run is at work), then asks whether a game holds the data folder (a
/// game whose lock file was deleted still holds its folder), and only then reads the file. A game that
/// starts during a run waits for the run's lock before it reads the reminders, so the two never show the
/// same one. A run is short by design: every call to the desktop counts against <see cref="Budget"/>, and a
/// reminder that is refused, not answered or not reached within it is tried again by a later run (or by the
/// game), a bounded number of times, never shown twice by us.
/// </remarks>
public static class ReminderDelivery
{
    /// <summary>Longest a run spends waiting for the desktop, for all its reminders together.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(3);

    /// <summary>What one run did.</summary>
    public sealed record Outcome(bool GameRunning, int Shown, int Dropped, int Retried = 0);

    public static async Task<Outcome> RunAsync(string dataDir, DateTimeOffset now, IDesktopNotifier notifier, string? iconFolder, ILog log, string appName = AppIdentity.DisplayName)
    {
        ArgumentNullException.ThrowIfNull(notifier);
        using var held = NotificationLock.TryTake(dataDir, log, TimeSpan.Zero, out var why);
        if (held == null || NotificationLock.FolderInUse(dataDir))
        {
            log.Debug($"{AppIdentity.DisplayName} is running with this data folder ({why ?? "it holds the folder"}); it shows its own reminders.");
            return new Outcome(true, 0, 0);
        }
        var book = NotificationFile.Load(dataDir, log, out bool canSave);
        long before = book.Changes;
        bool allowed = book.Choice == NotificationPermission.Allowed;
        var started = Environment.TickCount64;
        TimeSpan Left() => Budget - TimeSpan.FromMilliseconds(Environment.TickCount64 - started);
        if (allowed && book.NextFireTime <= now && !await Within(notifier.IsAvailableAsync(), Left(), false).ConfigureAwait(false))
        {
            // Nothing can be shown; the file stays as it is, and what is due waits for the next run.
            return new Outcome(false, 0, 0);
        }
        var dropped = new List<int>();
        var due = book.TakeDue(now, allowed, dropped);
        int shown = 0, retried = 0;
        foreach (var r in due)
        {
            var left = Left();
            uint id = left > TimeSpan.Zero
                ? await Within(notifier.ShowAsync(new DesktopNotification(appName, LocalNotificationScheduler.IconPath(iconFolder, r.LargeIcon), r.Title, r.Text)), left, 0u).ConfigureAwait(false)
                : 0;
            if (id != 0)
            {
                book.MarkShown(r.Id, id);
                shown++;
            }
            else if (book.MarkFailed(r.Id, now))
            {
                retried++;
            }
            else
            {
                log.Warning($"Reminder {r.Id} could not be shown after {NotificationBook.MaxAttempts} tries; it is given up.");
                dropped.Add(r.Id);
            }
        }
        if (book.Changes != before && canSave)
        {
            try
            {
                NotificationFile.Save(dataDir, book.ToJson(), log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"The reminders could not be saved to {NotificationFile.PathIn(dataDir)}: {ex.Message}");
            }
        }
        return new Outcome(false, shown, dropped.Count, retried);
    }

    /// <summary>The task's result, or <paramref name="otherwise"/> when it takes longer than <paramref name="limit"/>.</summary>
    private static async Task<T> Within<T>(Task<T> task, TimeSpan limit, T otherwise)
    {
        if (limit <= TimeSpan.Zero) return otherwise;
        try
        {
            return await task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return otherwise;
        }
    }
}
