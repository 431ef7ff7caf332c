using Microsoft.Win32.SafeHandles;

namespace Quib.Platform.Storage;

/// <summary>
/// Holds the data folder for as long as the store is open, so that a second copy of the game on the same
/// folder is refused. The system drops the hold when the process ends, however it ends.
/// </summary>
/// <remarks>
/// On Linux the hold is a lock on the data folder itself, which deleting or replacing a file inside it
/// cannot take away. The folder's path is held too, by a lock file named after it in the user's private
/// runtime folder ($XDG_RUNTIME_DIR, else a folder of the user's own in the temporary folder): a data folder
/// renamed and made anew while the game runs is a new folder with no lock on it, and that second lock is
/// what refuses a second copy there. The running copy keeps saving into the folder it holds, wherever it
/// was moved (<see cref="CurrentFolder"/>). The lock file "prefs.lock" is held as well, so that an older version of the game,
/// which only knows that file, is refused too and refuses us; it is opened without following a link and
/// carries the process id for whoever finds it. Where the folder cannot be locked (Windows, macOS) the
/// lock file alone holds it, opened without sharing; on Windows an open file cannot be deleted.
/// </remarks>
internal sealed class InstanceLock : IDisposable
{
    // The folders this process holds, so a second open here is refused at once rather than waited out.
    private static readonly HashSet<(uint, uint, ulong)> HeldHere = [];

    private readonly SafeFileHandle? _folder;
    private readonly (uint, uint, ulong) _folderId;
    private readonly FileStream _file;
    private readonly PathHold? _pathLock;

    private sealed record PathHold(SafeFileHandle Handle, string Path, (uint, uint, ulong) Id);

    private InstanceLock(SafeFileHandle? folder, (uint, uint, ulong) folderId, FileStream file, PathHold? pathLock)
    {
        _folder = folder;
        _folderId = folderId;
        _file = file;
        _pathLock = pathLock;
    }

    /// <summary>
    /// Where the held folder is now: its new path when it was renamed or moved, the same path otherwise;
    /// null when it was removed (nothing can be saved into it) or on systems where it cannot be told, where
    /// <paramref name="removed"/> says which.
    /// </summary>
    public string? CurrentFolder(out bool removed)
    {
        removed = false;
        return _folder == null ? null : UnixFile.CurrentPathOf(_folder, out removed);
    }

    /// <summary>Whether a store of this process holds the file or folder <paramref name="id"/>.</summary>
    internal static bool HoldsHere((uint, uint, ulong) id)
    {
        lock (HeldHere) return HeldHere.Contains(id);
    }

    public static InstanceLock Acquire(string lockPath, string dataDir, Quib.Engine.ILog? log = null)
    {
        if (!UnixFile.IsAvailable) return new InstanceLock(null, default, OpenSharedNot(lockPath, dataDir), null);

        var folder = UnixFile.OpenDirectory(dataDir, out int errno)
            ?? throw PrefStore.CannotWrite(dataDir, UnixFile.Failure("open", dataDir, errno));
        try
        {
            var folderId = UnixFile.IdentityOf(folder);
            if (!TryLockPatiently(folder, folderId, out errno))
            {
                if (errno == UnixFile.EWOULDBLOCK) throw AlreadyRunning(dataDir, null);
                throw PrefStore.CannotWrite(dataDir, UnixFile.Failure("lock", dataDir, errno));
            }
            FileStream file;
            PathHold? pathLock;
            lock (HeldHere) HeldHere.Add(folderId);
            try
            {
                pathLock = LockPath(dataDir);
                try
                {
                    file = OpenLockFile(lockPath, dataDir, log);
                }
                catch
                {
                    Release(pathLock);
                    throw;
                }
            }
            catch
            {
                lock (HeldHere) HeldHere.Remove(folderId);
                throw;
            }
            return new InstanceLock(folder, folderId, file, pathLock);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _file.Dispose();
        Release(_pathLock);
        if (_folder == null) return;
        lock (HeldHere) HeldHere.Remove(_folderId);
        _folder.Dispose();
    }

    /// <summary>
    /// Takes the lock named after the data folder's path in the user's private runtime folder; null when
    /// there is no such folder to be had (the folder lock alone holds then). Refuses, as a second copy, when
    /// another running copy holds the path, whatever folder stands there now.
    /// </summary>
    private static PathHold? LockPath(string dataDir)
    {
        var runtime = PrivateRuntimeFolder();
        if (runtime == null) return null;
        var name = "quib-vizev-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))), 0, 8) + ".lock";
        var path = Path.Combine(runtime, name);
        for (int tries = 0; tries < 20; tries++)
        {
            var handle = UnixFile.OpenOrCreateNoFollow(path, out int errno);
            if (handle == null) return null;
            try
            {
                if (UnixFile.KindOf(handle).Kind != EntryKind.Regular)
                {
                    handle.Dispose();
                    return null;
                }
                var id = UnixFile.IdentityOf(handle);
                if (!TryLockPatiently(handle, id, out errno))
                {
                    handle.Dispose();
                    if (errno == UnixFile.EWOULDBLOCK) throw AlreadyRunning(dataDir, null);
                    return null;
                }
                // The holder before us removes the file as it lets go; what we locked must still be the name.
                if (UnixFile.IdentityOf(path) != id)
                {
                    handle.Dispose();
                    continue;
                }
                lock (HeldHere) HeldHere.Add(id);
                return new PathHold(handle, path, id);
            }
            catch (IOException)
            {
                handle.Dispose();
                return null;
            }
        }
        return null;
    }

    /// <summary>Removes the path's lock file while still holding it, then lets go; a copy waiting for it takes a new one.</summary>
    private static void Release(PathHold? hold)
    {
        if (hold == null) return;
        DurableFile.TryDelete(hold.Path);
        lock (HeldHere) HeldHere.Remove(hold.Id);
        hold.Handle.Dispose();
    }

    /// <summary>$XDG_RUNTIME_DIR when it is the user's own private folder, else one made in the temporary folder; null when neither is.</summary>
    private static string? PrivateRuntimeFolder()
    {
        try
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (runtime is { Length: > 0 } && Path.IsPathRooted(runtime) && UnixFile.IsPrivateFolder(runtime)) return runtime;
            var own = Path.Combine(Path.GetTempPath(), "quib-vizev-" + UnixFile.CurrentUser);
            if (!OperatingSystem.IsLinux()) return null;
            if (UnixFile.KindOf(own) == EntryKind.Missing)
                Directory.CreateDirectory(own, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Someone else's folder, or a link planted under the name, is never used.
            return UnixFile.IsPrivateFolder(own) ? own : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static FileStream OpenLockFile(string lockPath, string dataDir, Quib.Engine.ILog? log)
    {
        try
        {
            // Anything but a regular file in the lock's place (a link, a pipe, a folder) is moved out of the way.
            var kind = DurableFile.KindOf(lockPath);
            if (kind is not (EntryKind.Missing or EntryKind.Regular))
            {
                var aside = DurableFile.MoveAside(lockPath, "damaged");
                log?.Warning($"The lock file {lockPath} was {DurableFile.Describe(kind)}; it was set aside as {aside}.");
            }

            var handle = UnixFile.OpenOrCreateNoFollow(lockPath, out int errno)
                ?? throw UnixFile.Failure("open", lockPath, errno);
            try
            {
                if (UnixFile.KindOf(handle).Kind != EntryKind.Regular) throw new IOException($"{lockPath} is not a regular file.");
                if (!TryLockPatiently(handle, UnixFile.IdentityOf(handle), out errno))
                {
                    if (errno == UnixFile.EWOULDBLOCK) throw AlreadyRunning(dataDir, null);
                    throw UnixFile.Failure("lock", lockPath, errno);
                }
                var file = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
                WriteProcessId(file);
                return file;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw PrefStore.CannotWrite(dataDir, ex);
        }
    }

    private static FileStream OpenSharedNot(string lockPath, string dataDir)
    {
        FileStream file;
        try
        {
            file = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            throw AlreadyRunning(dataDir, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw PrefStore.CannotWrite(dataDir, ex);
        }

        try
        {
            WriteProcessId(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw PrefStore.CannotWrite(dataDir, ex);
        }
        return file;
    }

    /// <summary>
    /// Takes the lock without waiting for another running copy. A lock this process just released can stay
    /// held for a moment by a child process it is starting (between its fork and its exec the child shares
    /// our open files, however busy the machine keeps it), so a lock held under our own process id that is
    /// not a store open here is waited for; one held by another process is refused after a quarter of a
    /// second (the reminders' delivery command tries the folder for an instant to learn whether the game
    /// runs, and a start must not fail on that instant). Where the holder cannot be told, a short wait stands in.
    /// </summary>
    private static bool TryLockPatiently(SafeFileHandle handle, (uint, uint, ulong) id, out int errno)
    {
        const int PauseMs = 20;
        const int UnknownHolderMs = 1_000;
        const int OwnChildMs = 60_000;
        const int OtherProcessMs = 250;
        long started = Environment.TickCount64;
        while (true)
        {
            lock (HeldHere)
            {
                if (HeldHere.Contains(id))
                {
                    errno = UnixFile.EWOULDBLOCK;
                    return false;
                }
            }
            if (UnixFile.TryLockExclusive(handle, out errno)) return true;
            if (errno != UnixFile.EWOULDBLOCK) return false;
            int? holder = UnixFile.LockHolder(id);
            long waited = Environment.TickCount64 - started;
            bool another = holder is int pid && pid != Environment.ProcessId;
            if (waited > (another ? OtherProcessMs : holder is null ? UnknownHolderMs : OwnChildMs)) return false;
            Thread.Sleep(PauseMs);
        }
    }

    // The process id helps whoever finds the file; nothing reads it back.
    private static void WriteProcessId(FileStream file)
    {
        file.SetLength(0);
        file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        file.Flush();
    }

    private static PrefStoreException AlreadyRunning(string dataDir, Exception? cause) =>
        cause is null
            ? new($"{AppIdentity.DisplayName} is already running with this data folder: {dataDir}")
            : new($"{AppIdentity.DisplayName} is already running with this data folder: {dataDir}", cause);

    private static bool IsHeldByAnother(IOException ex)
    {
        const int SharingViolation = unchecked((int)0x80070020);
        const int LockViolation = unchecked((int)0x80070021);
        const int WouldBlock = 11; // EWOULDBLOCK / EAGAIN, as raised by the lock
        return ex.HResult is SharingViolation or LockViolation or WouldBlock;
    }
}
