using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>
/// The scheduler's file in the data folder, "notifications.json", read and written only while holding the
/// reminders' lock (<see cref="NotificationLock"/>). Writing goes through the data folder's durable writer (a new exclusive
/// temporary file, forced to the disk and renamed over the old one, never through a link); a file that
/// cannot be read is moved aside, never deleted, and an empty set is used.
/// </summary>
internal static class NotificationFile
{
    public const string FileName = "notifications.json";

    /// <summary>Largest file read back; the game's own file stays far below it.</summary>
    public const int MaxBytes = 256 * 1024;

    public static string PathIn(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), FileName);

    /// <summary>
    /// Reads the book kept in <paramref name="dataDir"/>; an empty one when there is none or it is damaged.
    /// Only a regular file within the cap is read; anything else in its place is moved aside.
    /// </summary>
    public static NotificationBook Load(string dataDir, ILog log, out bool canSave)
    {
        var path = PathIn(dataDir);
        canSave = true;
        string problem;
        try
        {
            DurableFile.RemoveLeftoverTemps(path);
            var read = DurableFile.ReadRegular(path, MaxBytes);
            if (read.IsMissing) return new NotificationBook();
            if (read.IsRead) return NotificationBook.FromJson(read.Bytes);
            problem = read.Problem!;
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + ex.Message;
        }
        try
        {
            var aside = DurableFile.MoveAside(path, "damaged");
            log.Warning($"The reminders file {path} was set aside as {aside} because {problem}; the reminders are scheduled anew.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The reminders file {path} cannot be read ({problem}) nor set aside ({ex.Message}); reminders are kept for this run only.");
            canSave = false;
        }
        return new NotificationBook();
    }

    /// <summary>Writes the whole file durably; what stood in its place (a folder, pipe or device) is moved aside and logged.</summary>
    public static void Save(string dataDir, byte[] content, ILog log)
    {
        var path = PathIn(dataDir);
        if (DurableFile.WriteWhole(path, content) is { } aside)
            log.Warning($"Something that was not the reminders file stood at {path}; it was set aside as {aside}.");
    }
}
