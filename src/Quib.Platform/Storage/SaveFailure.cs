namespace Quib.Platform.Storage;

/// <summary>Turns a failed write into the few words a player understands.</summary>
internal static class SaveFailure
{
    private const int ENOSPC = 28;
    private const int EROFS = 30;
    private const int EDQUOT = 122;
    private const int WindowsDiskFull = 112;
    private const int WindowsHandleDiskFull = 39;

    /// <summary>"the disk is full", "the disk is read-only", and so on: what follows "progress cannot be saved: ".</summary>
    public static string ReasonFor(Exception ex)
    {
        if (ex is UnauthorizedAccessException) return "the data folder may not be written";
        if (ex is FolderRemovedException) return "the data folder was removed";
        if (ex is IOException io)
        {
            int code = OperatingSystem.IsWindows() ? io.HResult & 0xFFFF : io.HResult;
            if (OperatingSystem.IsWindows() ? code is WindowsDiskFull or WindowsHandleDiskFull : code is ENOSPC or EDQUOT) return "the disk is full";
            if (!OperatingSystem.IsWindows() && code == EROFS) return "the disk is read-only";
        }
        return "the data folder cannot be written";
    }
}

/// <summary>The data folder the game holds was removed while it ran: nothing can be saved into it any more.</summary>
internal sealed class FolderRemovedException(string message) : IOException(message);
