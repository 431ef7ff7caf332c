using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// The delivery command's work while the game is closed: read the reminders file, show what is due through
/// the desktop's notification service, write the file back and end. When the game is running (it holds the
/// reminders' lock) nothing is done, since the game shows its own reminders.
/// </summary>
public static class ReminderDelivery
{
    /// <summary>What one run did.</summary>
    public sealed record Outcome(bool GameRunning, int Shown, int Dropped);

    public static async Task<Outcome> RunAsync(string dataDir, DateTimeOffset now, IDesktopNotifier notifier, string? iconFolder, ILog log, string appName = "Quib VIZEV")
    {
        ArgumentNullException.ThrowIfNull(notifier);
        using var held = NotificationFile.TryLock(dataDir);
        if (held == null)
        {
            log.Debug("Quib VIZEV is running with this data folder; it shows its own reminders.");
            return new Outcome(true, 0, 0);
        }
        var book = NotificationFile.Load(dataDir, log, out bool canSave);
        long before = book.Changes;
        bool allowed = book.Choice == NotificationPermission.Allowed;
        if (allowed && book.NextFireTime <= now && !await notifier.IsAvailableAsync().ConfigureAwait(false))
        {
            // Nothing can be shown; the file stays as it is, and what is due waits for the next run.
            return new Outcome(false, 0, 0);
        }
        var dropped = new List<int>();
        var due = book.TakeDue(now, allowed, dropped);
        int shown = 0;
        foreach (var r in due)
        {
            uint id = await notifier.ShowAsync(new DesktopNotification(appName, LocalNotificationScheduler.IconPath(iconFolder, r.LargeIcon), r.Title, r.Text)).ConfigureAwait(false);
            if (id == 0) continue;
            book.MarkShown(r.Id, id);
            shown++;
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
        return new Outcome(false, shown, dropped.Count);
    }
}
