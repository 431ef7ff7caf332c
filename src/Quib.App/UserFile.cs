using Quib.Platform.Storage;

namespace Quib.App;

/// <summary>
/// Reads a file the user names for the run (the script, the settings file): a link is followed, as
/// the user meant the file it points to, but what is read must be a regular file of at most a
/// given size. A device, a pipe or a folder is refused with its reason instead of being read for ever
/// (or blocking the start).
/// </summary>
internal static class UserFile
{
    /// <summary>The most a script may hold: far more than any script of commands needs.</summary>
    public const int MaxScriptBytes = 1024 * 1024;

    /// <summary>The most appsettings.json may hold: a few hundred settings fit in a small part of it.</summary>
    public const int MaxSettingsBytes = 1024 * 1024;

    /// <summary>The file's bytes, or null with <paramref name="problem"/> saying why not; null and no problem when it is missing.</summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            string target = Path.GetFullPath(path);
            if (DurableFile.KindOf(target) == EntryKind.SymbolicLink)
                target = File.ResolveLinkTarget(target, returnFinalTarget: true)?.FullName ?? target;
            var read = DurableFile.ReadRegular(target, maxBytes);
            if (read.IsRead) return read.Bytes;
            if (!read.IsMissing) problem = read.Problem;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }
}
