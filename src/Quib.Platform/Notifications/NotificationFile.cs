using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>
/// The scheduler's file in the data folder, "notifications.json", and the lock that tells the delivery
/// command that the game is running. Writing is atomic (a whole new file, forced to the disk and renamed
/// over the old one); a file that cannot be read is moved aside, never deleted, and an empty set is used.
/// </summary>
internal static class NotificationFile
{
    public const string FileName = "notifications.json";
    public const string LockName = "notifications.lock";

    /// <summary>Largest file read back; the game's own file stays far below it.</summary>
    public const int MaxBytes = 256 * 1024;

    public static string PathIn(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), FileName);

    /// <summary>Reads the book kept in <paramref name="dataDir"/>; an empty one when there is none or it is damaged.</summary>
    public static NotificationBook Load(string dataDir, ILog log, out bool canSave)
    {
        var path = PathIn(dataDir);
        canSave = true;
        DurableFile.TryDelete(path + ".tmp");
        string problem;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null && !info.Exists) return new NotificationBook();
            if (info.LinkTarget != null) problem = "it is a link, not the game's own file";
            else if (info.Length > MaxBytes) problem = $"it is {info.Length} bytes long, more than the game ever writes";
            else return NotificationBook.FromJson(File.ReadAllBytes(path));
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

    public static void Save(string dataDir, byte[] content)
    {
        var path = PathIn(dataDir);
        DurableFile.WriteAtomically(path + ".tmp", path, content);
    }

    /// <summary>Takes the lock of <paramref name="dataDir"/>; null when another process holds it.</summary>
    public static FileStream? TryLock(string dataDir)
    {
        try
        {
            return new FileStream(Path.Combine(Path.GetFullPath(dataDir), LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
