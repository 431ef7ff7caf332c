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
/// present), fonts (Fonts/NAME.ttf, else the game's own text face <see cref="TextFace"/>, else the
/// resolver's bold sans, which only a resources folder without the face falls back to; the
/// seven-segment face is built in),
/// sound clips (PATH.wav) and texts. Loaded items are kept, so a second load is the same object.
/// </summary>
public sealed class ResourceLoader
{
    /// <summary>The path of the seven-segment counter face, which no file provides.</summary>
    public const string SevenSegmentFont = "Fonts/Digital-7MonoA";

    /// <summary>
    /// The text face the game ships (its oblique face is <see cref="TextFaceItalic"/>): every text is set in it, whatever the machine has installed, unless the resources carry a file
    /// of the asked font's own name.
    /// </summary>
    public const string TextFace = "Fonts/RobotoCondensed-Bold";

    /// <summary>The oblique face of <see cref="TextFace"/>, for italic runs.</summary>
    public const string TextFaceItalic = "Fonts/RobotoCondensed-BoldItalic";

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

    /// <summary>
    /// The atlas at <paramref name="path"/>, or null when its files are missing or unreadable. Its
    /// sprites are drawn from the pages of the density in use (<see cref="Density"/>) when it has them.
    /// </summary>
    public SpriteAtlas? LoadAtlas(string path) => Cached("atlas:" + path, () =>
    {
        var json = FullPath(path + ".json");
        if (!File.Exists(json)) return null;
        var one = AtlasIndex.Read(json, 1);
        if (one == null) return null;
        var entry = new DensityEntry(path, one.Densities);
        entry.AtlasPages[1] = one;
        // Made straight at the density in use, so no page of another density becomes a texture.
        var (index, d) = AtlasAt(entry, Densities.BestOf(Density, entry.Densities));
        var sprites = new List<Sprite>(index.Entries.Count);
        foreach (var e in index.Entries)
            sprites.Add(new Sprite(e.Name, index.Pages[e.Page], e.X, e.Y, e.W, e.H, e.Border, d));
        var atlas = new SpriteAtlas(index.Pages, sprites, d);
        entry.Atlas = atlas;
        _densityEntries.Add(entry);
        return atlas;
    });

    /// <summary>
    /// A sprite that is a whole image file (PATH.png, with slicing borders in canvas units in PATH.json
    /// when present), or null when it is missing. PATH.json may list other densities, drawn from
    /// PATH@2x.png and so on.
    /// </summary>
    public Sprite? LoadSprite(string path) => Cached("sprite:" + path, () =>
    {
        if (PngInfo.ReadSize(FullPath(path + ".png")) is not { } size) return null;
        var border = default(SpriteBorder);
        IReadOnlyList<int> densities = [1];
        var json = FullPath(path + ".json");
        if (File.Exists(json))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            if (doc.RootElement.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                border = new SpriteBorder(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            densities = AtlasIndex.ReadDensities(doc.RootElement);
        }
        var entry = new DensityEntry(path, densities) { NativeWidth = size.Width, NativeHeight = size.Height };
        var (texture, d) = PictureAt(entry, Densities.BestOf(Density, densities));
        if (texture == null) return null;
        var sprite = new Sprite(System.IO.Path.GetFileName(path), texture, 0, 0, texture.Width, texture.Height, border, d);
        entry.Sprite = sprite;
        _densityEntries.Add(entry);
        return sprite;
    });

    /// <summary>
    /// The native size in canvas units of the picture PATH.png (its own pixels, at one texel a unit),
    /// read from the file's header, or null when it is missing or unreadable. Unlike
    /// <see cref="LoadSprite"/> it makes no texture, which the backend would start reading at once:
    /// it decides whether a picture is shown at all before any of its pixels are decoded.
    /// </summary>
    public System.Numerics.Vector2? PictureSize(string path) =>
        PngInfo.ReadSize(FullPath(path + ".png")) is { } size ? new System.Numerics.Vector2(size.Width, size.Height) : null;

    /// <summary>Whether <see cref="LoadSprite"/> has loaded PATH (and so made its texture).</summary>
    public bool IsSpriteLoaded(string path)
    {
        lock (_gate) return _cache.TryGetValue("sprite:" + path, out var loaded) && loaded != null;
    }

    /// <summary>The density the loaded art is drawn from (texels per canvas unit); 1 until <see cref="FitDensity"/> says otherwise.</summary>
    public int Density { get; private set; } = 1;

    private readonly List<DensityEntry> _densityEntries = new();

    /// <summary>
    /// Picks the density for drawing at <paramref name="pixelsPerUnit"/> screen pixels per canvas unit
    /// (see <see cref="Densities.Pick"/>) and moves every loaded atlas and picture onto its pages of that
    /// density. The pages left behind give up their GPU copies; the new ones are read when first drawn,
    /// so only pages in use are ever decoded. Returns whether the density changed. Cheap when it does
    /// not: call it before every frame is drawn.
    /// </summary>
    public bool FitDensity(float pixelsPerUnit)
    {
        int wanted = Densities.Pick(pixelsPerUnit, Density, Densities.Known);
        if (wanted == Density) return false;
        lock (_gate)
        {
            Density = wanted;
            foreach (var entry in _densityEntries) Bind(entry, wanted);
        }
        return true;
    }

    /// <summary>The density <see cref="FitDensity"/> would pick for <paramref name="pixelsPerUnit"/> now, without moving anything.</summary>
    public int WantedDensity(float pixelsPerUnit) => Densities.Pick(pixelsPerUnit, Density, Densities.Known);

    /// <summary>
    /// The pages every loaded atlas and picture would be drawn from at <paramref name="density"/>, so a
    /// backend can read them ahead before <see cref="FitDensity"/> moves the art onto them.
    /// </summary>
    public IReadOnlyList<Texture> PagesAt(int density)
    {
        var pages = new List<Texture>();
        lock (_gate)
        {
            foreach (var entry in _densityEntries)
            {
                int d = Densities.BestOf(density, entry.Densities);
                if (entry.Atlas != null) pages.AddRange(AtlasAt(entry, d).Index.Pages);
                else if (PictureAt(entry, d).Texture is { } t) pages.Add(t);
            }
        }
        return pages;
    }

    /// <summary>Draws one loaded atlas or picture from its pages nearest to <paramref name="wanted"/>; keeps what it has when those cannot be read.</summary>
    private void Bind(DensityEntry entry, int wanted)
    {
        int want = Densities.BestOf(wanted, entry.Densities);
        if (entry.Atlas is { } atlas)
        {
            if (atlas.Density == want) return;
            var (index, d) = AtlasAt(entry, want);
            if (d == atlas.Density) return;
            var old = atlas.Pages;
            foreach (var e in index.Entries)
                atlas.GetSprite(e.Name)!.Bind(index.Pages[e.Page], e.X, e.Y, e.W, e.H, d);
            atlas.Pages = index.Pages;
            atlas.Density = d;
            foreach (var page in old) Release(page);
        }
        else if (entry.Sprite is { } sprite)
        {
            if (sprite.Density == want) return;
            var (texture, d) = PictureAt(entry, want);
            if (texture == null || d == sprite.Density) return;
            var old = sprite.Texture;
            sprite.Bind(texture, 0, 0, texture.Width, texture.Height, d);
            Release(old);
        }
    }

    /// <summary>The index of an atlas at density <paramref name="d"/>, read once; the 1× index when that one is missing or does not match it.</summary>
    private (AtlasIndex Index, int Density) AtlasAt(DensityEntry entry, int d)
    {
        var one = entry.AtlasPages[1]!;
        if (d == 1) return (one, 1);
        if (!entry.AtlasPages.TryGetValue(d, out var index))
        {
            index = ReadVariant(entry.Path, d, p => AtlasIndex.Read(p, d));
            if (index != null && !index.Matches(one, d, out var problem))
            {
                _failures["density:" + Densities.PathAt(entry.Path, d)] = problem;
                index = null;
            }
            entry.AtlasPages[d] = index;
        }
        return index != null ? (index, d) : (one, 1);
    }

    /// <summary>The texture of a picture at density <paramref name="d"/>, made once; null when it is missing or not the picture's size at that density.</summary>
    private (Texture? Texture, int Density) PictureAt(DensityEntry entry, int d)
    {
        if (!entry.Pictures.TryGetValue(d, out var texture))
        {
            texture = ReadVariant(entry.Path, d, p => PngInfo.ReadSize(System.IO.Path.ChangeExtension(p, ".png")) is { } s
                ? new Texture(System.IO.Path.ChangeExtension(p, ".png"), s.Width, s.Height)
                : null);
            if (texture != null && (texture.Width != entry.NativeWidth * d || texture.Height != entry.NativeHeight * d))
            {
                _failures["density:" + Densities.PathAt(entry.Path, d)] = $"{texture.Width}x{texture.Height} is not {entry.NativeWidth}x{entry.NativeHeight} at {d}x";
                texture = null;
            }
            entry.Pictures[d] = texture;
        }
        if (texture != null || d == 1) return (texture, d);
        return PictureAt(entry, 1);
    }

    /// <summary>Reads the file of <paramref name="path"/> at density <paramref name="d"/>; a damaged one reads as missing with its reason kept.</summary>
    private T? ReadVariant<T>(string path, int d, Func<string, T?> read) where T : class
    {
        var file = FullPath(Densities.PathAt(path, d) + ".json");
        try
        {
            var found = read(file);
            if (found == null) _failures["density:" + Densities.PathAt(path, d)] = "its files are missing";
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            _failures["density:" + Densities.PathAt(path, d)] = e.Message;
            return null;
        }
    }

    /// <summary>Lets a page's GPU copy go; it is read again if it is ever drawn again.</summary>
    private static void Release(Texture page)
    {
        (page.BackendHandle as IDisposable)?.Dispose();
        page.BackendHandle = null;
    }

    /// <summary>One loaded atlas or picture, with the pages of each of its densities once they have been read.</summary>
    private sealed class DensityEntry(string path, IReadOnlyList<int> densities)
    {
        public string Path { get; } = path;
        public IReadOnlyList<int> Densities { get; } = densities;
        public SpriteAtlas? Atlas { get; set; }
        public Sprite? Sprite { get; set; }
        public int NativeWidth { get; init; }
        public int NativeHeight { get; init; }
        public Dictionary<int, AtlasIndex?> AtlasPages { get; } = new();
        public Dictionary<int, Texture?> Pictures { get; } = new();
    }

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
        var shipped = FullPath(TextFace + ".ttf");
        if (File.Exists(shipped))
        {
            var italic = FullPath(TextFaceItalic + ".ttf");
            return new Font(path, FontKind.TrueType, shipped, File.Exists(italic) ? italic : null);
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

    internal static Texture? LoadTextureFile(string file)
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
