using System.Security.Cryptography;

namespace Quib.Platform.Web;

/// <summary>Whole-file reads and writes for the cache, which never follow a link planted in the folder.</summary>
internal static class SafeFiles
{
    /// <summary>Reads a regular file of at most <paramref name="cap"/> bytes; false with the reason otherwise.</summary>
    public static bool TryReadRegular(string path, int cap, out byte[]? bytes, out string why)
    {
        bytes = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = "not cached";
                return false;
            }
            if (info.LinkTarget != null || (info.Attributes & FileAttributes.Directory) != 0)
            {
                why = $"{info.Name} is not a plain file";
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > cap)
            {
                why = $"{info.Name} is larger than {cap} bytes";
                return false;
            }
            var buffer = new byte[stream.Length];
            stream.ReadExactly(buffer);
            bytes = buffer;
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes the whole content under a fresh temporary name that cannot be guessed (created new,
    /// never opened if it exists), then renames it over <paramref name="path"/>.
    /// </summary>
    public static void WriteWhole(string path, byte[] content)
    {
        var temp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant() + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            // A rename replaces a link planted under the real name; it never writes through it.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
