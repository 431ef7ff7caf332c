using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Quib.Platform.Storage;

/// <summary>
/// Whole-file writes and reads for everything the game keeps in its data and cache folders, safe against a
/// crash at any instant and against whatever else may sit in the folder (links, pipes, devices, folders).
/// </summary>
/// <remarks>
/// Every file the game writes goes through here, and the rules are the same for every caller:
/// <list type="bullet">
/// <item><see cref="WriteWhole"/> writes a new temporary file beside the target, created exclusively (never
/// opened when something of that name exists, so a planted link is never followed) under a name with 64
/// random bits, owner-only; it is flushed and forced to the disk, renamed over the target, and the folder
/// entry is forced too. At every instant the target is the old file or the whole new one. A rename
/// replaces a link in the target's place, never what it points to. A folder, pipe or device in the
/// target's place is moved aside first (the returned name says where), so one planted obstacle does not
/// stop saving for good.</item>
/// <item><see cref="ReadRegular"/> reads only a regular file, checked on the open handle (a link, pipe,
/// device or folder is never read and a pipe never blocks), and never more than the caller's cap, counted
/// on what is read rather than on the length the system reports.</item>
/// <item>What cannot be used is moved aside with <see cref="MoveAside"/>, never deleted: the player may
/// want it back.</item>
/// <item><see cref="RemoveLeftoverTemps"/> clears the temporary files a crash left behind; call it only
/// while holding the folder (the store's instance lock), since it would remove another writer's file.</item>
/// </list>
/// The hardened path (no links, no blocking opens, typed checks on handles) needs Linux; elsewhere the same
/// calls use .NET's portable equivalents, which keep the exclusive temporary file and the size cap.
/// Every member may throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> for a
/// disk or folder that cannot be used; nothing else is thrown for bad content.
/// </remarks>
internal static class DurableFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string TempSuffix = ".tmp";
    private const int RandomHexLength = 16;

    /// <summary>
    /// Writes <paramref name="content"/> as the whole new file <paramref name="path"/>, durably (see the class
    /// notes). Returns where an obstacle in the target's place (a folder, pipe or device) was moved, or null.
    /// </summary>
    public static string? WriteWhole(string path, ReadOnlySpan<byte> content)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        string temp = NewTempName(full);
        string? movedAside = null;
        try
        {
            using (var stream = CreateNew(temp))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (KindOf(full) is not (EntryKind.Missing or EntryKind.Regular or EntryKind.SymbolicLink))
            {
                movedAside = MoveAside(full, "damaged");
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(directory);
        return movedAside;
    }

    /// <summary>
    /// The older form of <see cref="WriteWhole"/>, kept for its callers: <paramref name="tempPath"/> is no
    /// longer used as the temporary file's name, which is always new and unguessable.
    /// </summary>
    public static void WriteAtomically(string tempPath, string path, ReadOnlySpan<byte> content)
    {
        _ = tempPath;
        WriteWhole(path, content);
    }

    /// <summary>
    /// Creates a new file for writing that must not exist yet (a link of that name counts as existing and is
    /// never followed); on Unix it is readable only by the user.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Proves that <paramref name="directory"/> takes new files: creates, writes and removes a file under a
    /// new unguessable name. Throws what the disk said when it cannot.
    /// </summary>
    public static void ProbeWritable(string directory)
    {
        string probe = Path.Combine(directory, ".write-probe-" + RandomHex() + TempSuffix);
        try
        {
            using var stream = CreateNew(probe);
            stream.WriteByte(0);
        }
        finally
        {
            TryDelete(probe);
        }
    }

    /// <summary>
    /// Reads the regular file <paramref name="path"/> whole when it is at most <paramref name="maxLength"/>
    /// bytes. Anything else (missing, a link, a pipe, a device, a folder, too long) is an outcome with a
    /// reason for the player, not an exception; a disk that fails to read still throws.
    /// </summary>
    public static FileRead ReadRegular(string path, int maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        var kind = KindOf(path);
        if (kind == EntryKind.Missing) return FileRead.Missing;
        if (kind != EntryKind.Regular) return FileRead.NotRegular(kind);

        using var handle = OpenRegularForReading(path, out var problem);
        if (handle == null) return problem!;
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        // Read one byte past the cap: a file that grows while it is read is still caught.
        var buffer = new byte[Math.Min(maxLength + 1L, 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxLength) return FileRead.TooLarge(maxLength);
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxLength + 1L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxLength) return FileRead.TooLarge(maxLength);
        Array.Resize(ref buffer, total);
        return FileRead.Read(buffer);
    }

    /// <summary>
    /// Renames whatever <paramref name="path"/> names (a file, link, folder, pipe or device; a link is moved,
    /// not what it points to) to the first free name "<paramref name="path"/>.<paramref name="suffix"/>-n"
    /// and returns that name. The folder entry is forced to the disk.
    /// </summary>
    public static string MoveAside(string path, string suffix)
    {
        string full = Path.GetFullPath(path);
        for (int n = 1; ; n++)
        {
            string target = $"{full}.{suffix}-{n}";
            if (UnixFile.IsAvailable)
            {
                if (!UnixFile.TryRenameNoReplace(full, target)) continue;
            }
            else
            {
                if (KindOf(target) != EntryKind.Missing) continue;
                if (Directory.Exists(full)) Directory.Move(full, target);
                else File.Move(full, target, overwrite: false);
            }
            SyncDirectory(Path.GetDirectoryName(full)!);
            return target;
        }
    }

    /// <summary>
    /// Removes the temporary files that interrupted writes of <paramref name="path"/> left behind (and the
    /// fixed-name one of older versions). Only while holding the folder: see the class notes.
    /// </summary>
    public static void RemoveLeftoverTemps(string path)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        TryDelete(full + TempSuffix);
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(directory, name + ".*" + TempSuffix).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var candidate in candidates)
        {
            if (IsTempNameOf(Path.GetFileName(candidate), name)) TryDelete(candidate);
        }
    }

    /// <summary>
    /// Removes, from <paramref name="directory"/>, the temporary files of interrupted writes of files whose
    /// names <paramref name="isOurs"/> accepts, once they are older than <paramref name="olderThan"/>. For a
    /// folder the game does not hold alone (the cache, which copies on other data folders share): a write
    /// takes well under that age, so a file that old was cut off, never one another writer is finishing.
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemps(string directory, Func<string, bool> isOurs, TimeSpan olderThan)
    {
        List<FileInfo> candidates;
        try
        {
            candidates = new DirectoryInfo(directory).EnumerateFiles("*" + TempSuffix).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        int removed = 0;
        var cutoff = DateTime.UtcNow - olderThan;
        foreach (var file in candidates)
        {
            string name = file.Name;
            int cut = name.Length - TempSuffix.Length - RandomHexLength - 1;
            if (cut <= 0 || name[cut] != '.' || !IsTempNameOf(name, name[..cut]) || !isOurs(name[..cut])) continue;
            if (file.LastWriteTimeUtc > cutoff) continue;
            TryDelete(file.FullName);
            if (KindOf(file.FullName) == EntryKind.Missing) removed++;
        }
        return removed;
    }

    /// <summary>Deletes a file or link (never a folder); quietly does nothing when it cannot.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (KindOf(path) is EntryKind.Missing or EntryKind.Directory) return;
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The kind of entry at <paramref name="path"/>, without following a link.</summary>
    public static EntryKind KindOf(string path)
    {
        if (UnixFile.IsAvailable) return UnixFile.KindOf(path);
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.SymbolicLink;
        if (Directory.Exists(path)) return EntryKind.Directory;
        return info.Exists ? EntryKind.Regular : EntryKind.Missing;
    }

    /// <summary>The words a message uses for an entry kind, as in "it is a folder".</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.SymbolicLink => "a symbolic link",
        EntryKind.NamedPipe => "a named pipe",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        EntryKind.Regular => "a regular file",
        EntryKind.Missing => "missing",
        _ => "not a regular file",
    };

    /// <summary>
    /// Forces a folder's entries (new names, renames) to the disk. Only Linux and macOS need and allow it;
    /// elsewhere it does nothing.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (!UnixFile.IsAvailable)
        {
            LegacyDirectorySync.Sync(directory);
            return;
        }
        using var handle = UnixFile.OpenDirectory(directory, out int openError)
            ?? throw UnixFile.Failure("open the folder", directory, openError);
        UnixFile.Fsync(handle, out int errno);
        // A few file systems refuse fsync on a folder; that is no failure of the write itself.
        if (errno != 0 && errno != UnixFile.EINVAL && errno != 95 /* ENOTSUP */)
        {
            throw UnixFile.Failure("sync the folder", directory, errno);
        }
    }

    private static SafeFileHandle? OpenRegularForReading(string path, out FileRead? problem)
    {
        problem = null;
        if (!UnixFile.IsAvailable) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        var handle = UnixFile.OpenForReading(path, out int errno);
        if (handle == null)
        {
            // Replaced by a link (or removed) between the look and the open.
            if (errno == UnixFile.ELOOP) problem = FileRead.NotRegular(EntryKind.SymbolicLink);
            else if (errno == UnixFile.ENOENT) problem = FileRead.Missing;
            else throw UnixFile.Failure("open", path, errno);
            return null;
        }
        var (kind, _) = UnixFile.KindOf(handle);
        if (kind != EntryKind.Regular)
        {
            handle.Dispose();
            problem = FileRead.NotRegular(kind);
            return null;
        }
        return handle;
    }

    private static string NewTempName(string fullPath) => fullPath + "." + RandomHex() + TempSuffix;

    private static string RandomHex() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomHexLength / 2));

    private static bool IsTempNameOf(string candidate, string name)
    {
        // name + "." + 16 hex digits + ".tmp"
        if (candidate.Length != name.Length + 1 + RandomHexLength + TempSuffix.Length) return false;
        var middle = candidate.AsSpan(name.Length + 1, RandomHexLength);
        foreach (char c in middle)
        {
            if (!char.IsAsciiHexDigitLower(c)) return false;
        }
        return true;
    }
}

/// <summary>What <see cref="DurableFile.ReadRegular"/> found: the bytes, or why there are none.</summary>
internal sealed class FileRead
{
    private FileRead(byte[]? bytes, string? problem, bool missing)
    {
        Bytes = bytes ?? [];
        Problem = problem;
        IsMissing = missing;
    }

    public static FileRead Missing { get; } = new(null, null, missing: true);

    /// <summary>The file was there and read whole.</summary>
    public bool IsRead => Problem is null && !IsMissing;

    public bool IsMissing { get; }

    /// <summary>Why the entry cannot be used, worded to follow "because" or stand in brackets.</summary>
    public string? Problem { get; }

    /// <summary>The entry is there but is no regular file (a folder, link, pipe, device).</summary>
    public EntryKind Kind { get; private init; } = EntryKind.Regular;

    public byte[] Bytes { get; }

    public static FileRead Read(byte[] bytes) => new(bytes, null, missing: false);

    public static FileRead NotRegular(EntryKind kind) =>
        new(null, $"it is {DurableFile.Describe(kind)}, not a regular file", missing: false) { Kind = kind };

    public static FileRead TooLarge(int maxLength) =>
        new(null, $"the file is too large (more than {maxLength:N0} bytes)", missing: false);
}

/// <summary>The folder sync for systems where <see cref="UnixFile"/> is not available (macOS, or a Linux C library without its calls).</summary>
internal static class LegacyDirectorySync
{
    private const int LinuxReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY
    private const int MacReadOnlyDirectory = 0x100000;   // O_RDONLY | O_DIRECTORY
    private const int EINVAL = 22;
    private const int ENOTSUP_LINUX = 95;
    private const int ENOTSUP_MAC = 45;

    public static void Sync(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        byte[] nativePath = System.Text.Encoding.UTF8.GetBytes(directory + "\0");
        int fd;
        try
        {
            fd = Open(nativePath, OperatingSystem.IsLinux() ? LinuxReadOnlyDirectory : MacReadOnlyDirectory);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return; // no C library to ask: the rename itself is all this system offers
        }
        if (fd < 0)
        {
            throw new IOException($"Could not open the folder {directory} to sync it (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}).");
        }
        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                if (errno != EINVAL && errno != ENOTSUP_LINUX && errno != ENOTSUP_MAC)
                {
                    throw new IOException($"Could not sync the folder {directory} (error {errno}).");
                }
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
