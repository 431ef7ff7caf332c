using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quib.Platform.Storage;

/// <summary>What kind of entry a name in a folder is, as the folder itself records it (links are not followed).</summary>
internal enum EntryKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    NamedPipe,
    Device,
    Socket,
    Other,
}

/// <summary>
/// The few C library calls that .NET does not offer and that safe file handling on Linux needs: opening
/// without following a link or blocking on a pipe, asking an open handle what it is, locking a folder,
/// renaming without replacing. Every member reports <see cref="IsAvailable"/> false (and the callers fall
/// back to .NET's own calls) on other systems or where the C library lacks them.
/// </summary>
internal static class UnixFile
{
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_UID = 0x8;
    private const uint STATX_INO = 0x100;
    private const uint STATX_SIZE = 0x200;
    private const int RENAME_NOREPLACE = 1;
    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;

    private const int O_RDONLY = 0;
    private const int O_RDWR = 2;
    private const int O_CREAT = 0x40;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    // Arm keeps its own values for these two; every other Linux uses the generic ones.
    private static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6;
    private static int O_DIRECTORY => ArmFlags ? 0x4000 : 0x10000;
    private static int O_NOFOLLOW => ArmFlags ? 0x8000 : 0x20000;

    public const int ELOOP = 40;
    public const int EWOULDBLOCK = 11;
    public const int EEXIST = 17;
    public const int EINVAL = 22;
    public const int ENOSYS = 38;
    public const int ENOENT = 2;

    private static bool? _available;

    /// <summary>Whether the calls below can be used here (Linux with a C library that has them).</summary>
    public static bool IsAvailable
    {
        get
        {
            if (_available is bool known) return known;
            bool ok = false;
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    // Asking about "/" proves the library and the call are there.
                    ok = TryStat(AT_FDCWD, "/", AT_SYMLINK_NOFOLLOW, out _) == 0;
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
                {
                    ok = false;
                }
            }
            _available = ok;
            return ok;
        }
    }

    /// <summary>The kind of the entry <paramref name="path"/> names, without following a link.</summary>
    public static EntryKind KindOf(string path)
    {
        int result = TryStat(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out var stat);
        if (result == 0) return KindOfMode(stat.Mode);
        int errno = Marshal.GetLastPInvokeError();
        if (errno is ENOENT or 20 /* ENOTDIR */) return EntryKind.Missing;
        throw Failure("look at", path, errno);
    }

    /// <summary>The kind and length of what an open handle refers to.</summary>
    public static (EntryKind Kind, long Length) KindOf(SafeFileHandle handle)
    {
        var stat = StatHandle(handle);
        return (KindOfMode(stat.Mode), stat.Length);
    }

    /// <summary>Which file an open handle refers to: its device and inode, as /proc/locks names them.</summary>
    public static (uint Major, uint Minor, ulong Inode) IdentityOf(SafeFileHandle handle)
    {
        var stat = StatHandle(handle);
        return (stat.DeviceMajor, stat.DeviceMinor, stat.Inode);
    }

    /// <summary>
    /// Whether <paramref name="path"/> is a folder (not a link to one) that only this user can enter: owned
    /// by them, with no permission for the group or others.
    /// </summary>
    public static bool IsPrivateFolder(string path)
    {
        if (TryStat(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out var stat) != 0) return false;
        return KindOfMode(stat.Mode) == EntryKind.Directory && stat.Owner == GetEuid() && (stat.Mode & 0b111_111) == 0;
    }

    /// <summary>This process's user id.</summary>
    public static uint CurrentUser => GetEuid();

    /// <summary>
    /// Where an open folder is now, as the system knows it (it follows a rename); null, with
    /// <paramref name="removed"/> set, when the folder was removed, and null alone where this cannot be told.
    /// </summary>
    public static string? CurrentPathOf(SafeFileHandle folder, out bool removed)
    {
        removed = false;
        bool added = false;
        folder.DangerousAddRef(ref added);
        try
        {
            string? target = new FileInfo($"/proc/self/fd/{(int)folder.DangerousGetHandle()}").LinkTarget;
            removed = target != null && target.EndsWith(" (deleted)", StringComparison.Ordinal);
            return removed ? null : target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            if (added) folder.DangerousRelease();
        }
    }

    /// <summary>Which file <paramref name="path"/> names now, without following a link; null when nothing does.</summary>
    public static (uint Major, uint Minor, ulong Inode)? IdentityOf(string path)
    {
        if (TryStat(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out var stat) == 0) return (stat.DeviceMajor, stat.DeviceMinor, stat.Inode);
        int errno = Marshal.GetLastPInvokeError();
        if (errno is ENOENT or 20 /* ENOTDIR */) return null;
        throw Failure("look at", path, errno);
    }

    /// <summary>
    /// The process that took the lock on the file <paramref name="identity"/>, from /proc/locks, or null when it
    /// cannot be told. A lock a child process shares with us (between its fork and its exec) shows our own id.
    /// </summary>
    public static int? LockHolder((uint Major, uint Minor, ulong Inode) identity)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/locks");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string wanted = $"{identity.Major:x2}:{identity.Minor:x2}:{identity.Inode}";
        foreach (var line in lines)
        {
            // "1: FLOCK  ADVISORY  WRITE 23786 fe:00:6209702 0 EOF"; a waiting request starts with "->".
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1] != "FLOCK") continue;
            if (!string.Equals(fields[5], wanted, StringComparison.OrdinalIgnoreCase)) continue;
            if (int.TryParse(fields[4], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int pid)) return pid;
        }
        return null;
    }

    private static Stat StatHandle(SafeFileHandle handle)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            int fd = (int)handle.DangerousGetHandle();
            if (TryStat(fd, "", AT_EMPTY_PATH, out var stat) != 0)
            {
                throw Failure("look at", "an open file", Marshal.GetLastPInvokeError());
            }
            return stat;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without following a final link and without waiting for a
    /// writer when it is a pipe. Returns the handle, or null with the error number.
    /// </summary>
    public static SafeFileHandle? OpenForReading(string path, out int errno) =>
        OpenRaw(path, O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, 0, out errno);

    /// <summary>Opens or creates <paramref name="path"/> for reading and writing, owner-only, never through a link.</summary>
    public static SafeFileHandle? OpenOrCreateNoFollow(string path, out int errno) =>
        OpenRaw(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, 0b110_000_000, out errno);

    /// <summary>
    /// Opens a folder, for locking or syncing it. A link to a folder is followed: the data folder may well be
    /// one the player made.
    /// </summary>
    public static SafeFileHandle? OpenDirectory(string path, out int errno) =>
        OpenRaw(path, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0, out errno);

    /// <summary>Takes an exclusive lock on an open handle without waiting; false when another holder has it.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle, out int errno)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            int result = Flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB);
            errno = result == 0 ? 0 : Marshal.GetLastPInvokeError();
            return result == 0;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Renames an entry of any kind to a name that must be free; false when the name is taken. Where the
    /// file system cannot refuse a taken name by itself, a check just before the rename stands in.
    /// </summary>
    public static bool TryRenameNoReplace(string from, string to)
    {
        if (RenameAt2(AT_FDCWD, Native(from), AT_FDCWD, Native(to), RENAME_NOREPLACE) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EEXIST) return false;
        if (errno is EINVAL or ENOSYS or 95 /* EOPNOTSUPP */)
        {
            if (KindOf(to) != EntryKind.Missing) return false;
            if (Rename(Native(from), Native(to)) == 0) return true;
            errno = Marshal.GetLastPInvokeError();
        }
        throw Failure("move", from, errno);
    }

    public static void Fsync(SafeFileHandle handle, out int errno)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            errno = FsyncFd((int)handle.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    public static IOException Failure(string action, string path, int errno) =>
        new($"Could not {action} {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    private static SafeFileHandle? OpenRaw(string path, int flags, int mode, out int errno)
    {
        int fd = OpenFd(Native(path), flags, mode);
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        errno = 0;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static EntryKind KindOfMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.Regular,
        0x4000 => EntryKind.Directory,
        0xA000 => EntryKind.SymbolicLink,
        0x1000 => EntryKind.NamedPipe,
        0x2000 or 0x6000 => EntryKind.Device,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Other,
    };

    private readonly record struct Stat(uint Mode, long Length, ulong Inode, uint DeviceMajor, uint DeviceMinor, uint Owner = 0);

    private static int TryStat(int dirFd, string path, int flags, out Stat stat)
    {
        // struct statx has the same layout on every Linux: owner at byte 20, mode at 28, inode at 32, size
        // at 40, the device's major and minor numbers at 136 and 140.
        Span<byte> buffer = stackalloc byte[256];
        buffer.Clear();
        int result = Statx(dirFd, Native(path), flags, STATX_TYPE | STATX_INO | STATX_SIZE | STATX_UID, ref MemoryMarshal.GetReference(buffer));
        stat = new Stat(
            BitConverter.ToUInt16(buffer[28..]),
            BitConverter.ToInt64(buffer[40..]),
            BitConverter.ToUInt64(buffer[32..]),
            BitConverter.ToUInt32(buffer[136..]),
            BitConverter.ToUInt32(buffer[140..]),
            BitConverter.ToUInt32(buffer[20..]));
        return result;
    }

    private static byte[] Native(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFd(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, byte[] path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int oldDirFd, byte[] oldPath, int newDirFd, byte[] newPath, uint flags);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename(byte[] oldPath, byte[] newPath);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FsyncFd(int fd);
}
