using System.Security.Cryptography;
using System.Text;
using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform.Web;

/// <summary>Where one promotional picture lives in the cache, and whether it is kept as PNG.</summary>
public sealed record PictureEntry(string FileName, bool IsPng);

/// <summary>The cache of promotional pictures: one file per picture, read and written off the main thread.</summary>
public interface IPictureCache
{
    /// <summary>
    /// The entry for a picture address, or null when the address has no usable name (its last
    /// path segment is shorter than three characters).
    /// </summary>
    PictureEntry? EntryFor(string imageUrl);

    /// <summary>Reads and decodes the cached picture; fails when it is missing or does not decode.</summary>
    WebRequest Load(PictureEntry entry);

    /// <summary>Encodes the picture (PNG or JPEG, as the entry says) and writes it whole in the background.</summary>
    void Store(PictureEntry entry, DecodedImage image);
}

/// <summary>
/// The picture cache in the game's cache folder. File names never come from the network as they
/// stand: the last segment of the picture's path is cut to letters, digits, '-', '_' and '.', and a
/// hash of the whole address is added, so one address is one file, and no name can leave the
/// folder, hide, or grow past a sane length. Files are written and read with the same rules as the
/// saved state (<see cref="DurableFile"/>): whole, through a fresh exclusive temporary file, never
/// through a planted link, and only regular files within a cap are read. A cached file that does
/// not decode is fetched again and replaced.
/// </summary>
public sealed class FilePictureCache : IPictureCache
{
    private const int MaxStemLength = 48;
    private readonly string _folder;
    private readonly ILog _log;

    public FilePictureCache(string folder, ILog log)
    {
        _folder = folder;
        _log = log;
    }

    public string Folder => _folder;

    public PictureEntry? EntryFor(string imageUrl)
    {
        var segment = LastSegment(imageUrl);
        if (segment.Length < 3) return null;
        // The picture is kept as PNG when its name ends in "png", whatever the case; as JPEG otherwise.
        bool png = segment[^3..].Equals("png", StringComparison.OrdinalIgnoreCase);
        var stem = Sanitise(segment);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(imageUrl)), 0, 8).ToLowerInvariant();
        return new PictureEntry($"{stem}-{hash}{(png ? ".png" : ".jpg")}", png);
    }

    /// <summary>The text after the last '/' of the address's path (no query, no fragment), unescaped.</summary>
    internal static string LastSegment(string imageUrl)
    {
        string path = Uri.TryCreate(imageUrl, UriKind.Absolute, out var uri) ? uri.AbsolutePath : imageUrl;
        int cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        var segment = path[(path.LastIndexOf('/') + 1)..];
        try
        {
            return Uri.UnescapeDataString(segment);
        }
        catch (UriFormatException)
        {
            return segment;
        }
    }

    private static string Sanitise(string segment)
    {
        var sb = new StringBuilder(Math.Min(segment.Length, MaxStemLength));
        foreach (var c in segment)
        {
            if (sb.Length == MaxStemLength) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        }
        return sb.ToString();
    }

    public WebRequest Load(PictureEntry entry)
    {
        var request = new WebRequest(entry.FileName);
        var path = Path.Combine(_folder, entry.FileName);
        _ = Task.Run(() =>
        {
            FileRead read;
            try
            {
                read = DurableFile.ReadRegular(path, ImageCodec.MaxFileBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                request.Fail(e.Message);
                return;
            }
            if (!read.IsRead)
            {
                request.Fail(read.IsMissing ? "not cached" : $"the cached {entry.FileName} cannot be used: {read.Problem}");
                return;
            }
            var image = ImageCodec.TryDecode(read.Bytes, out var error);
            if (image != null) request.SucceedWithImage(image);
            else request.Fail("the cached picture " + entry.FileName + " does not decode: " + error);
        });
        return request;
    }

    public void Store(PictureEntry entry, DecodedImage image)
    {
        var path = Path.Combine(_folder, entry.FileName);
        _ = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(_folder);
                DurableFile.WriteWhole(path, ImageCodec.Encode(image, entry.IsPng));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A picture that cannot be cached is fetched again next time; the game goes on.
                _log.Warning($"The promotional picture could not be cached in {_folder}: {e.Message}");
            }
        });
    }
}
