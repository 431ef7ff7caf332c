namespace Quib.Platform.Storage;

/// <summary>
/// A lock file held open without sharing for as long as the store is open, so that a second copy of the
/// game on the same data folder is refused. The system drops it when the process ends, however it ends.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    public static InstanceLock Acquire(string lockPath, string dataDir)
    {
        FileStream file;
        try
        {
            file = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            throw new PrefStoreException($"Quib VIZEV is already running with this data folder: {dataDir}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw PrefStore.CannotWrite(dataDir, ex);
        }

        try
        {
            // The process id helps whoever finds the file; nothing reads it back.
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw PrefStore.CannotWrite(dataDir, ex);
        }
        return new InstanceLock(file);
    }

    private static bool IsHeldByAnother(IOException ex)
    {
        const int SharingViolation = unchecked((int)0x80070020);
        const int LockViolation = unchecked((int)0x80070021);
        const int WouldBlock = 11; // EWOULDBLOCK / EAGAIN on Linux, as raised by the lock
        return ex.HResult is SharingViolation or LockViolation or WouldBlock;
    }

    public void Dispose() => _file.Dispose();
}
