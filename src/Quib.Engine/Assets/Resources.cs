using System.Buffers.Binary;
using System.Text.Json;

namespace Quib.Engine;

/// <summary>Finds a TrueType face for a font path when the resources folder has no file for it.</summary>
public interface IFontResolver
{
    /// <summary>The regular and oblique files of a bold sans face, or null when none is installed.</summary>
    (string Regular, string? Italic)? ResolveBoldSans();
}

/// <summary>
/// Loads what the game asks for by resource path from the resources folder: sprite atlases
/// (PATH.json beside PATH.png), single sprites (PATH.png, with slicing borders in PATH.json when
/// present), fonts (Fonts/NAME.ttf, else the resolver's bold sans; the seven-segment face is built in),
/// sound clips (PATH.wav) and texts. Loaded items are kept, so a second load is the same object.
/// </summary>
public sealed class ResourceLoader
{
    /// <summary>The path of the seven-segment counter face, which no file provides.</summary>
    public const string SevenSegmentFont = "Fonts/Digital-7MonoA";

    private readonly object _gate = new();
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);

    public ResourceLoader(string root, IFontResolver? fontResolver = null)
    {
        Root = root;
        FontResolver = fontResolver;
    }

    public string Root { get; }

    public IFontResolver? FontResolver { get; set; }

    /// <summary>Finds the "resources" folder beside the program or in one of its parent folders.</summary>
    public static string LocateRoot(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, "resources");
            if (File.Exists(System.IO.Path.Combine(candidate, "SpriteAtlas.json"))) return candidate;
        }
        return System.IO.Path.Combine(dir.FullName, "resources");
    }

    public string FullPath(string relative) => System.IO.Path.Combine(Root, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// <summary>Why the last load of each path failed, for the log.</summary>
    public IReadOnlyDictionary<string, string> Failures
    {
        get { lock (_gate) return new Dictionary<string, string>(_failures); }
    }

    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);

    private T? Cached<T>(string key, Func<T?> load) where T : class
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var v)) return v as T;
            T? loaded;
            try
            {
                loaded = load();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                          or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
            {
                // A damaged or unreadable resource reads as missing; the caller decides what to show.
                _failures[key] = e.Message;
                loaded = null;
            }
            _cache[key] = loaded;
            return loaded;
        }
    }

    /// <summary>The atlas at <paramref name="path"/>, or null when its files are missing or unreadable.</summary>
    public SpriteAtlas? LoadAtlas(string path) => Cached("atlas:" + path, () =>
    {
        var json = FullPath(path + ".json");
        if (!File.Exists(json)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var rootEl = doc.RootElement;
        string textureName = rootEl.TryGetProperty("texture", out var t) ? t.GetString() ?? path + ".png" : path + ".png";
        var texPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(json)!, textureName);
        var texture = LoadTextureFile(texPath);
        if (texture == null) return null;
        var sprites = new List<Sprite>();
        foreach (var s in rootEl.GetProperty("sprites").EnumerateArray())
        {
            var border = default(SpriteBorder);
            if (s.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                border = new SpriteBorder(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            sprites.Add(new Sprite(s.GetProperty("name").GetString()!, texture,
                s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
                s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32(), border));
        }
        return new SpriteAtlas(texture, sprites);
    });

    /// <summary>A sprite that is a whole image file (PATH.png), or null when it is missing.</summary>
    public Sprite? LoadSprite(string path) => Cached("sprite:" + path, () =>
    {
        var png = FullPath(path + ".png");
        var texture = LoadTextureFile(png);
        if (texture == null) return null;
        var border = default(SpriteBorder);
        var json = FullPath(path + ".json");
        if (File.Exists(json))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            if (doc.RootElement.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                border = new SpriteBorder(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
        }
        return new Sprite(System.IO.Path.GetFileName(path), texture, 0, 0, texture.Width, texture.Height, border);
    });

    /// <summary>The font at <paramref name="path"/>, or null when no face can be found for it.</summary>
    public Font? LoadFont(string path) => Cached("font:" + path, () =>
    {
        if (path == SevenSegmentFont) return new Font(path, FontKind.SevenSegment);
        var file = FullPath(path + ".ttf");
        if (File.Exists(file))
        {
            var italic = FullPath(path + "-Italic.ttf");
            return new Font(path, FontKind.TrueType, file, File.Exists(italic) ? italic : null);
        }
        var found = FontResolver?.ResolveBoldSans();
        return found is { } f ? new Font(path, FontKind.TrueType, f.Regular, f.Italic) : new Font(path, FontKind.TrueType);
    });

    /// <summary>The clip at PATH.wav, or null when it is missing or not a PCM wave file.</summary>
    public AudioClip? LoadClip(string path) => Cached("clip:" + path, () =>
    {
        var file = FullPath(path + ".wav");
        if (!File.Exists(file)) return null;
        var info = WaveInfo.Read(file);
        return info == null ? null : new AudioClip(System.IO.Path.GetFileName(path), file, info.Value.Seconds, info.Value.SampleRate, info.Value.Channels);
    });

    public string? LoadText(string path)
    {
        var file = FullPath(path);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static Texture? LoadTextureFile(string file)
    {
        var size = PngInfo.ReadSize(file);
        return size is { } s ? new Texture(file, s.Width, s.Height) : null;
    }
}

/// <summary>Reads a PNG file's pixel size from its header.</summary>
public static class PngInfo
{
    public static (int Width, int Height)? ReadSize(string file)
    {
        if (!File.Exists(file)) return null;
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(head) < 24) return null;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(sig)) return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return w > 0 && h > 0 ? (w, h) : null;
    }
}

/// <summary>The format of a PCM wave file.</summary>
public readonly record struct WaveInfo(int SampleRate, int Channels, int BitsPerSample, int DataOffset, int DataLength)
{
    public float Seconds => SampleRate > 0 && Channels > 0 && BitsPerSample > 0 ? DataLength / (float)(SampleRate * Channels * (BitsPerSample / 8)) : 0;

    public static WaveInfo? Read(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            return Parse(bytes);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static WaveInfo? Parse(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int pos = 12;
        int rate = 0, channels = 0, bits = 0;
        bool pcm = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4));
            if (len < 0) return null;
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= b.Length)
            {
                pcm = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body)) == 1;
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!pcm || channels <= 0 || rate <= 0) return null;
                return new WaveInfo(rate, channels, bits, body, Math.Min(len, b.Length - body));
            }
            pos = body + len + (len & 1);
        }
        return null;
    }
}
