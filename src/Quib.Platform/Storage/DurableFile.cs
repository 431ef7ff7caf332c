using System.Runtime.InteropServices;

namespace Quib.Platform.Storage;

/// <summary>File-system steps that make a write survive a crash or a power cut.</summary>
internal static class DurableFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Opens a new file for writing, replacing any old one; on Unix it is created readable only by the user.</summary>
    public static FileStream CreateOwnerOnly(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Writes <paramref name="content"/> to <paramref name="tempPath"/>, forces it to the disk and renames it
    /// over <paramref name="path"/>, then forces the folder entry too. At every instant the target is either
    /// the old file or the whole new one.
    /// </summary>
    public static void WriteAtomically(string tempPath, string path, ReadOnlySpan<byte> content)
    {
        try
        {
            using (var stream = CreateOwnerOnly(tempPath))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Renames a file to the first free name "<paramref name="path"/>.<paramref name="suffix"/>-n" and returns that name.</summary>
    public static string MoveAside(string path, string suffix)
    {
        for (int n = 1; ; n++)
        {
            string target = $"{path}.{suffix}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            File.Move(path, target, overwrite: false);
            return target;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Forces a folder's entries (new names, renames) to the disk. Only Linux and macOS need and allow it;
    /// elsewhere it does nothing.
    /// </summary>
    public static void SyncDirectory(string directory)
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
            throw new IOException($"Could not open the folder {directory} to sync it (error {Marshal.GetLastPInvokeError()}).");
        }
        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A few file systems refuse fsync on a folder; that is no failure of the write itself.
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

    private const int LinuxReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY
    private const int MacReadOnlyDirectory = 0x100000;   // O_RDONLY | O_DIRECTORY
    private const int EINVAL = 22;
    private const int ENOTSUP_LINUX = 95;
    private const int ENOTSUP_MAC = 45;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
