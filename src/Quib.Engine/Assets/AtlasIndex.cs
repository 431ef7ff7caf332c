using System.Text.Json;

namespace Quib.Engine;

/// <summary>
/// The index of one density of a sprite atlas, as read from its JSON file:
/// <c>{"density":2,"pages":[{"texture":"A@2x.png"}],"sprites":[{"name":"box","page":0,"x":4,"y":4,"w":192,"h":192,"border":[32,32,32,32]}]}</c>.
/// Rectangles are in texels of their page, borders in canvas units. A single page may be given as
/// <c>"texture":"A.png"</c> instead of <c>"pages"</c>; <c>"page"</c> defaults to 0 and <c>"density"</c> to 1.
/// The 1× index lists every density the atlas comes in under <c>"densities"</c>.
/// </summary>
/// <remarks>
/// Reading an index checks that its pages are PNG files and notes their sizes, but makes no
/// <see cref="Texture"/>: a page becomes a texture only when a sprite is drawn from it, so pages of a
/// density nobody uses are never queued for decoding.
/// </remarks>
internal sealed class AtlasIndex
{
    private readonly (string Path, int Width, int Height)[] _pageFiles;
    private Texture[]? _pages;
    private readonly Dictionary<string, Entry> _byName;

    private AtlasIndex((string, int, int)[] pageFiles, List<Entry> entries, IReadOnlyList<int> densities)
    {
        _pageFiles = pageFiles;
        Entries = entries;
        Densities = densities;
        _byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in entries) _byName[e.Name] = e;
    }

    /// <summary>The pages as textures, made the first time they are asked for.</summary>
    public IReadOnlyList<Texture> Pages => _pages ??= [.. _pageFiles.Select(p => new Texture(p.Path, p.Width, p.Height))];

    public List<Entry> Entries { get; }
    public IReadOnlyList<int> Densities { get; }

    public readonly record struct Entry(string Name, int Page, int X, int Y, int W, int H, SpriteBorder Border);

    /// <summary>
    /// Reads the index at <paramref name="json"/>, which must be of density <paramref name="density"/>;
    /// null when it or one of its pages is missing. A damaged file throws (the loader keeps the reason).
    /// </summary>
    public static AtlasIndex? Read(string json, int density)
    {
        if (!File.Exists(json)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var root = doc.RootElement;
        int stated = root.TryGetProperty("density", out var de) ? de.GetInt32() : 1;
        if (stated != density) throw new FormatException($"the index is of density {stated}, not {density}");
        var dir = Path.GetDirectoryName(json)!;
        var pages = new List<(string, int, int)>();
        var names = new List<string>();
        if (root.TryGetProperty("pages", out var pagesEl))
            foreach (var p in pagesEl.EnumerateArray()) names.Add(p.GetProperty("texture").GetString()!);
        else
            names.Add(root.TryGetProperty("texture", out var t) ? t.GetString() ?? Path.GetFileNameWithoutExtension(json) + ".png" : Path.GetFileNameWithoutExtension(json) + ".png");
        foreach (var name in names)
        {
            var file = Path.Combine(dir, name);
            if (PngInfo.ReadSize(file) is not { } size) return null;
            pages.Add((file, size.Width, size.Height));
        }
        if (pages.Count == 0) throw new FormatException("the index names no page");

        var entries = new List<Entry>();
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var border = default(SpriteBorder);
            if (s.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                border = new SpriteBorder(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            int page = s.TryGetProperty("page", out var pe) ? pe.GetInt32() : 0;
            if (page < 0 || page >= pages.Count) throw new FormatException($"sprite {s.GetProperty("name").GetString()} is on page {page} of {pages.Count}");
            entries.Add(new Entry(s.GetProperty("name").GetString()!, page,
                s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
                s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32(), border));
        }
        return new AtlasIndex([.. pages], entries, ReadDensities(root));
    }

    /// <summary>The densities listed under "densities" (ascending, always with 1), or just 1.</summary>
    public static IReadOnlyList<int> ReadDensities(JsonElement root)
    {
        var list = new SortedSet<int> { 1 };
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("densities", out var ds))
            foreach (var d in ds.EnumerateArray())
            {
                int v = d.GetInt32();
                if (v >= 1 && v <= 8) list.Add(v);
            }
        return [.. list];
    }

    /// <summary>
    /// Whether this index, of <paramref name="density"/>, holds exactly the sprites of the 1× index
    /// <paramref name="reference"/>, each at its native size and with its borders.
    /// </summary>
    public bool Matches(AtlasIndex reference, int density, out string problem)
    {
        foreach (var e in Entries)
        {
            if (!reference._byName.TryGetValue(e.Name, out var r))
            {
                problem = $"{e.Name} is not in the 1x index";
                return false;
            }
            if (e.W != r.W * density || e.H != r.H * density || e.Border != r.Border)
            {
                problem = $"{e.Name} is {e.W}x{e.H} with borders {e.Border}, not {r.W * density}x{r.H * density} with {r.Border}";
                return false;
            }
        }
        if (_byName.Count != reference._byName.Count || _byName.Count != Entries.Count)
        {
            problem = $"it has {Entries.Count} sprites, the 1x index {reference.Entries.Count}";
            return false;
        }
        problem = "";
        return true;
    }
}
