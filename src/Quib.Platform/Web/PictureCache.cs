using System.Security.Cryptography;
using System.Text;
using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform.Web;

/// <summary>Where one promotional picture lives in the cache.</summary>
public sealed record PictureEntry(string FileName);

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

    /// <summary>
    /// Keeps the picture in the background: the file it was decoded from, byte for byte (a picture
    /// made from pixels is encoded as PNG), so what is cached is what was served, whatever its name says.
    /// </summary>
    void Store(PictureEntry entry, DecodedImage image);
}

/// <summary>
/// The picture cache in the game's cache folder. File names never come from the network as they
/// stand: the last segment of the picture's path is cut to letters, digits, '-' and '_', and a hash
/// of the whole address is added, so one address is one file, and no name can leave the folder,
/// hide, or grow past a sane length. A file holds the picture exactly as it was served and proven to
/// decode; its format is told by its first bytes when it is read, so the name carries none.
/// </summary>
/// <remarks>
/// Lifecycle: made by the host with the scene. Making it starts a tidy-up in the background: the
/// temporary files of writes that were cut off (older than <see cref="StaleTempAge"/>, so another
/// copy's write in progress is left alone) are removed, and the cache is cut to its bounds. Every
/// <see cref="Store"/> then writes one file and cuts the cache again: at most <see cref="MaxFiles"/>
/// pictures and <see cref="MaxBytes"/> bytes, the oldest files dropped first and the one just written
/// always kept, so a server that names a new picture on every answer cannot fill the disk. Only files
/// named as this cache names them (and as older versions named them, with ".png" or ".jpg") are ever
/// counted or removed: a cache folder the player pointed elsewhere loses nothing of theirs. Files are
/// written and read with the same rules as the saved state (<see cref="DurableFile"/>): whole, through a
/// fresh exclusive temporary file, never through a planted link, and only regular files within a cap are
/// read. A cached file that does not decode is fetched again and replaced. Work runs on one worker
/// chain, in the order asked; <see cref="Drain"/> waits for it.
/// </remarks>
public sealed class FilePictureCache : IPictureCache
{
    /// <summary>Most pictures kept by default.</summary>
    public const int DefaultMaxFiles = 16;

    /// <summary>Most bytes kept by default: four pictures of the largest size accepted.</summary>
    public const long DefaultMaxBytes = 4L * ImageCodec.MaxFileBytes;

    /// <summary>A temporary file older than this is a cut-off write, not one in progress.</summary>
    public static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    private const int MaxStemLength = 48;
    private const int HashLength = 16;
    private readonly string _folder;
    private readonly ILog _log;
    private readonly object _chainGate = new();
    private Task _chain;

    public FilePictureCache(string folder, ILog log, int maxFiles = DefaultMaxFiles, long maxBytes = DefaultMaxBytes)
    {
        _folder = folder;
        _log = log;
        MaxFiles = Math.Max(1, maxFiles);
        MaxBytes = Math.Max(1, maxBytes);
        _chain = Task.Run(() => Guarded(Tidy));
    }

    public string Folder => _folder;

    public int MaxFiles { get; }

    public long MaxBytes { get; }

    public PictureEntry? EntryFor(string imageUrl)
    {
        var segment = LastSegment(imageUrl);
        if (segment.Length < 3) return null;
        var stem = Sanitise(segment);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(imageUrl)), 0, HashLength / 2).ToLowerInvariant();
        return new PictureEntry($"{stem}-{hash}");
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

    /// <summary>
    /// Whether a file name is one this cache makes: a tamed stem, '-', the address's hash, and either
    /// nothing more or the ".png" or ".jpg" that older versions added.
    /// </summary>
    internal static bool IsPictureName(string name)
    {
        var span = name.AsSpan();
        if (span.EndsWith(".png", StringComparison.Ordinal) || span.EndsWith(".jpg", StringComparison.Ordinal)) span = span[..^4];
        if (span.Length < HashLength + 2 || span[^(HashLength + 1)] != '-') return false;
        foreach (var c in span[^HashLength..])
            if (!char.IsAsciiHexDigitLower(c)) return false;
        var stem = span[..^(HashLength + 1)];
        if (stem.Length > MaxStemLength) return false;
        foreach (var c in stem)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    public WebRequest Load(PictureEntry entry)
    {
        var request = new WebRequest(entry.FileName);
        var path = Path.Combine(_folder, entry.FileName);
        Then(() =>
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
            var image = ImageCodec.TryDecode(read.Bytes, out var error, request.Cancellation);
            if (image != null) request.SucceedWithImage(image);
            else request.Fail("the cached picture " + entry.FileName + " does not decode: " + error);
        });
        return request;
    }

    public void Store(PictureEntry entry, DecodedImage image)
    {
        var path = Path.Combine(_folder, entry.FileName);
        Then(() =>
        {
            try
            {
                Directory.CreateDirectory(_folder);
                DurableFile.WriteWhole(path, image.File ?? ImageCodec.Encode(image, png: true));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A picture that cannot be cached is fetched again next time; the game goes on.
                _log.Warning($"The promotional picture could not be cached in {_folder}: {e.Message}");
                return;
            }
            Trim(keep: entry.FileName);
        });
    }

    /// <summary>Waits until every read, write and tidy-up asked for so far is done (tests).</summary>
    public Task Drain()
    {
        lock (_chainGate) return _chain;
    }

    private void Then(Action step)
    {
        lock (_chainGate) _chain = _chain.ContinueWith(_ => Guarded(step), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The cache is a convenience: whatever goes wrong here costs a download, never the game.
            _log.Warning($"The picture cache in {_folder} could not be used: {e.Message}");
        }
    }

    private void Tidy()
    {
        if (!Directory.Exists(_folder)) return;
        int swept = DurableFile.RemoveStaleTemps(_folder, IsPictureName, StaleTempAge);
        if (swept > 0) _log.Debug($"Removed {swept} unfinished picture file(s) from {_folder}.");
        Trim(keep: null);
    }

    /// <summary>Drops the oldest pictures until the cache is within its bounds; <paramref name="keep"/> always stays.</summary>
    private void Trim(string? keep)
    {
        var pictures = new List<(string Path, long Bytes, DateTime Written, bool Keep)>();
        foreach (var info in new DirectoryInfo(_folder).EnumerateFileSystemInfos())
        {
            if (!IsPictureName(info.Name) || info is DirectoryInfo) continue;
            // A link counts as a picture of no size; removing it removes the link, never its target.
            long bytes = info.LinkTarget == null && info is FileInfo file ? file.Length : 0;
            pictures.Add((info.FullName, bytes, info.LastWriteTimeUtc, info.Name == keep));
        }
        pictures.Sort(static (a, b) => a.Keep != b.Keep ? (a.Keep ? -1 : 1) : b.Written.CompareTo(a.Written));
        int files = 0;
        long total = 0;
        var dropped = new List<string>();
        foreach (var p in pictures)
        {
            if (p.Keep || (files < MaxFiles && total + p.Bytes <= MaxBytes))
            {
                files++;
                total += p.Bytes;
                continue;
            }
            DurableFile.TryDelete(p.Path);
            dropped.Add(Path.GetFileName(p.Path));
        }
        if (dropped.Count > 0)
            _log.Debug($"The picture cache keeps {files} picture(s), {total} bytes; dropped the oldest: {string.Join(", ", dropped)}.");
    }
}
