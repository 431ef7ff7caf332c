using Microsoft.Win32.SafeHandles;
using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>
/// The reminders' lock, "notifications.lock" in the data folder: whoever holds it (the running game, or the
/// delivery command for the moment of one run) is the only one reading, showing and writing the reminders.
/// The system drops the hold when the process ends, however it ends.
/// </summary>
/// <remarks>
/// Held the way the data folder's own instance lock is: on Linux the file is opened without following a
/// link (something else in its place is moved aside, with a log line, and the open tried again, so a link
/// swapped in between the look and the open is never followed and nothing is created outside the folder),
/// locked with the system's own call (which DOTNET_SYSTEM_IO_DISABLEFILELOCKING does not turn off), and
/// after the lock is taken the name must still be the file locked, so a lock file deleted or replaced
/// meanwhile is taken again. A file can still be deleted while it is held; that is why the delivery command
/// also asks <see cref="FolderInUse"/>: the game holds the data folder itself for as long as it runs, and
/// no file operation can take that away. Elsewhere (Windows, macOS) the file is opened without sharing.
/// </remarks>
internal sealed class NotificationLock : IDisposable
{
    public const string FileName = "notifications.lock";

    private const int PauseMs = 25;

    // A lock this process just let go of can stay held for a moment by a child it is starting (between its
    // fork and its exec the child shares our open files): such a hold is waited out, up to this long.
    private const int OwnChildMs = 2_000;

    // The locks this process holds, so that a hold of our own is told from a child's.
    private static readonly HashSet<(uint, uint, ulong)> HeldHere = [];

    private readonly FileStream _file;
    private readonly (uint, uint, ulong) _id;

    private NotificationLock(FileStream file, (uint, uint, ulong) id)
    {
        _file = file;
        _id = id;
        lock (HeldHere) HeldHere.Add(id);
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>, waiting up to <paramref name="patience"/> while another
    /// process holds it. Null, with the reason in <paramref name="why"/>, when it stays held or cannot be taken.
    /// </summary>
    public static NotificationLock? TryTake(string dataDir, ILog log, TimeSpan patience, out string? why)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        long started = Environment.TickCount64;
        long until = started + (long)patience.TotalMilliseconds;
        while (true)
        {
            try
            {
                var taken = UnixFile.IsAvailable ? TryOnce(path, log, out why) : TryPortable(path, out why);
                if (taken != null || why != null) return taken;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                why = ex.Message;
                return null;
            }
            bool ownChild = Environment.TickCount64 - started < OwnChildMs && HeldByOwnChild(path);
            if (Environment.TickCount64 >= until && !ownChild)
            {
                why = HeldBy(path);
                return null;
            }
            Thread.Sleep(PauseMs);
        }
    }

    /// <summary>
    /// Whether a running game holds the data folder <paramref name="dataDir"/> (its instance lock). Asked by the
    /// delivery command, which holds the reminders' lock meanwhile; the folder is only tried, never kept.
    /// </summary>
    public static bool FolderInUse(string dataDir)
    {
        if (!UnixFile.IsAvailable) return false;
        using var folder = UnixFile.OpenDirectory(dataDir, out _);
        if (folder == null) return false;
        var id = UnixFile.IdentityOf(folder);
        long started = Environment.TickCount64;
        while (true)
        {
            // The try holds the folder for an instant; a game starting just then waits that instant out.
            if (UnixFile.TryLockExclusive(folder, out int errno)) return false;
            if (errno != UnixFile.EWOULDBLOCK) return false;
            // Held under our own process id by no store of ours: a child of ours between fork and exec.
            bool ownChild = UnixFile.LockHolder(id) == Environment.ProcessId && !InstanceLock.HoldsHere(id);
            if (!ownChild || Environment.TickCount64 - started > OwnChildMs) return true;
            Thread.Sleep(PauseMs);
        }
    }

    public void Dispose()
    {
        lock (HeldHere) HeldHere.Remove(_id);
        _file.Dispose();
    }

    private static bool HeldByOwnChild(string path)
    {
        if (!UnixFile.IsAvailable || UnixFile.IdentityOf(path) is not { } id) return false;
        lock (HeldHere)
            if (HeldHere.Contains(id)) return false;
        return UnixFile.LockHolder(id) == Environment.ProcessId;
    }

    /// <summary>One try: the lock, null with no reason when another process holds it, or null with a reason.</summary>
    private static NotificationLock? TryOnce(string path, ILog log, out string? why)
    {
        why = null;
        var kind = DurableFile.KindOf(path);
        if (kind is not (EntryKind.Missing or EntryKind.Regular))
        {
            var aside = DurableFile.MoveAside(path, "damaged");
            log.Warning($"The reminders' lock {path} was {DurableFile.Describe(kind)}; it was set aside as {aside}.");
        }
        var handle = UnixFile.OpenOrCreateNoFollow(path, out int errno);
        if (handle == null)
        {
            // A link swapped in after the look: the next try moves it aside.
            if (errno == UnixFile.ELOOP) return null;
            why = UnixFile.Failure("open", path, errno).Message;
            return null;
        }
        try
        {
            if (UnixFile.KindOf(handle).Kind != EntryKind.Regular) return Drop(handle);
            if (!UnixFile.TryLockExclusive(handle, out errno))
            {
                if (errno != UnixFile.EWOULDBLOCK) why = UnixFile.Failure("lock", path, errno).Message;
                return Drop(handle);
            }
            // Deleted or replaced between the open and the lock: what is locked is no longer the lock.
            if (UnixFile.IdentityOf(path) != UnixFile.IdentityOf(handle)) return Drop(handle);
            var id = UnixFile.IdentityOf(handle);
            var file = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
            WriteProcessId(file);
            return new NotificationLock(file, id);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static NotificationLock? Drop(SafeFileHandle handle)
    {
        handle.Dispose();
        return null;
    }

    private static NotificationLock? TryPortable(string path, out string? why)
    {
        why = null;
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WriteProcessId(file);
            return new NotificationLock(file, default);
        }
        catch (IOException)
        {
            // Held by another process (a sharing violation); tried again while the caller is patient.
            return null;
        }
    }

    private static string HeldBy(string path)
    {
        if (UnixFile.IsAvailable && UnixFile.IdentityOf(path) is { } id && UnixFile.LockHolder(id) is int pid)
            return $"process {pid} holds {path}";
        return $"another process holds {path}";
    }

    // The process id helps whoever finds the file; nothing reads it back.
    private static void WriteProcessId(FileStream file)
    {
        file.SetLength(0);
        file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        file.Flush();
    }
}
