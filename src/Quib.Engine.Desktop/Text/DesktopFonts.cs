using FontStashSharp;

namespace Quib.Engine.Desktop.Text;

/// <summary>The FontStashSharp faces behind one font resource: its regular face and, when found, its oblique one.</summary>
public sealed class FontFaces
{
    public FontFaces(FontSystem regular, FontSystem? italic)
    {
        Regular = regular;
        Italic = italic;
    }

    public FontSystem Regular { get; }
    public FontSystem? Italic { get; }

    /// <summary>The face for a run: the oblique one for italics when there is one.</summary>
    public FontSystem For(bool italic) => italic && Italic != null ? Italic : Regular;
}

/// <summary>
/// Turns font resources into FontStashSharp faces, once each (kept in the font's backend handle).
/// TrueType fonts load their files; the seven-segment face comes from our own glyph source.
/// </summary>
public sealed class DesktopFonts : IDisposable
{
    private readonly List<FontSystem> _systems = new();
    // One rasterizer source for each face file, shared by the systems that use it (the emoji face).
    private readonly SharedFaceLoader _faces = new(DefaultLoader());
    private readonly ILog? _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public DesktopFonts(ILog? log = null)
    {
        _log = log;
        EmojiFace.Preload();
    }

    /// <summary>The emoji face behind the text faces made so far, read or not; null before the first or when there is none.</summary>
    internal DeferredFace? Emoji => EmojiFace.Face is { } emoji ? _faces.DeferredFor(emoji.Path) : null;

    /// <summary>The faces of <paramref name="font"/>, or null when it has no file to read.</summary>
    public FontFaces? Faces(Font? font)
    {
        if (font == null) return null;
        if (font.BackendHandle is FontFaces cached) return cached;
        if (font.BackendHandle is Missing) return null;
        try
        {
            FontFaces faces;
            if (font.Kind == FontKind.SevenSegment)
            {
                var system = NewSystem(new SevenSegmentFontLoader(), SevenSegmentRows);
                // The loader ignores the bytes: the face is drawn by code.
                system.AddFont(new byte[] { 0 });
                faces = new FontFaces(system, null);
            }
            else
            {
                if (font.File == null) throw new FileNotFoundException("no font file was found for it");
                var regular = NewSystem(null, RegularRows);
                regular.AddFont(File.ReadAllBytes(font.File));
                AddEmoji(regular);
                FontSystem? italic = null;
                if (font.ItalicFile != null && File.Exists(font.ItalicFile))
                {
                    italic = NewSystem(null, ItalicRows);
                    italic.AddFont(File.ReadAllBytes(font.ItalicFile));
                    AddEmoji(italic);
                }
                faces = new FontFaces(regular, italic);
            }
            font.BackendHandle = faces;
            return faces;
        }
        catch (Exception e)
        {
            font.BackendHandle = Missing.Instance;
            if (_reported.Add(font.Path)) _log?.Error($"Font '{font.Path}' cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The emoji face behind a text face: FontStashSharp takes a character the text face lacks from the
    /// next face that has it, so whatever text face is used the emoji are drawn instead of left as gaps.
    /// </summary>
    /// <remarks>The face is read only when a text first needs one of its glyphs (see <see cref="DeferredFace"/>).</remarks>
    private void AddEmoji(FontSystem system)
    {
        if (EmojiFace.Face is { } emoji)
        {
            system.AddFont(_faces.Deferred(emoji.Path, emoji.Header, Problem));
            return;
        }
        if (_reported.Add("emoji"))
            _log?.Warning($"No emoji face was found, so the emoji in texts are not drawn (Debian's {EmojiFace.Package} brings one).");
    }

    // Heard from whichever thread first needed the face.
    private void Problem(string message)
    {
        bool first;
        lock (_reported) first = _reported.Add(message);
        if (first) _log?.Warning(message);
    }

    /// <summary>The rasterizer a font system makes for itself when given none, with the same settings.</summary>
    private static FontStashSharp.Interfaces.IFontLoader DefaultLoader()
    {
        var defaults = new FontSystemSettings();
        return defaults.FontLoader ?? new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings
        {
            KernelWidth = defaults.KernelWidth,
            KernelHeight = defaults.KernelHeight,
            UseOldRasterizer = defaults.StbTrueTypeUseOldRasterizer,
        });
    }

    private FontSystem NewSystem(FontStashSharp.Interfaces.IFontLoader? loader, int rows)
    {
        var settings = new FontSystemSettings { PremultiplyAlpha = true };
        settings.FontLoader = loader ?? _faces;
        var s = new FontSystem(settings) { UseKernings = false };
        _systems.Add(s);
        _wantedRows.Add(rows);
        if (_page != null) Attach(_systems.Count - 1);
        return s;
    }

    // The text page: one texture for the glyphs of every face and a white block for plain
    // rectangles, so a frame's text, its counters and its plain panels draw in one call. Each face
    // packs its glyphs into a band of rows of its own; a face whose band is full goes on in
    // textures of its own, as FontStashSharp does by itself.
    private const int PageSize = 1024;
    private const int WhiteRows = 4;
    private const int SevenSegmentRows = 256, RegularRows = 512, ItalicRows = 128;
    private readonly List<int> _wantedRows = new();
    private Microsoft.Xna.Framework.Graphics.Texture2D? _page;
    private int _nextRow;

    /// <summary>The shared page of glyphs, once <see cref="UsePage"/> has made it.</summary>
    public Microsoft.Xna.Framework.Graphics.Texture2D? Page => _page;

    /// <summary>A texel rectangle of the page that is white all round, for plain rectangles.</summary>
    public static Microsoft.Xna.Framework.Rectangle WhiteTexels => new(1, 1, 1, 1);

    /// <summary>Makes the text page on <paramref name="device"/> and moves every face's new glyphs onto it.</summary>
    public void UsePage(Microsoft.Xna.Framework.Graphics.GraphicsDevice device)
    {
        if (_page != null) return;
        _page = new Microsoft.Xna.Framework.Graphics.Texture2D(device, PageSize, PageSize, false, Microsoft.Xna.Framework.Graphics.SurfaceFormat.Color);
        var white = new Microsoft.Xna.Framework.Color[WhiteRows * WhiteRows];
        Array.Fill(white, Microsoft.Xna.Framework.Color.White);
        _page.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, WhiteRows, WhiteRows), white, 0, white.Length);
        _nextRow = WhiteRows;
        for (int i = 0; i < _systems.Count; i++) Attach(i);
    }

    private void Attach(int index)
    {
        int rows = _wantedRows[index];
        if (_page == null || _nextRow + rows > PageSize) return;
        var atlas = new FontAtlas(PageSize, _nextRow + rows, 256, _page);
        // Rows above the band are taken: the skyline starts at the band's top.
        atlas.AddSkylineLevel(0, 0, 0, PageSize, _nextRow);
        _systems[index].SetFontAtlas(atlas);
        _nextRow += rows;
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
        _faces.Dispose();
        _page?.Dispose();
        _page = null;
    }

    private sealed class Missing
    {
        public static readonly Missing Instance = new();
    }
}

/// <summary>
/// Measures text with the real glyphs. Sizes are in canvas units; glyphs are made at the pixel size
/// they are drawn at (canvas size × <see cref="PixelsPerUnit"/>, rounded), so measuring and drawing agree.
/// </summary>
public sealed class FontStashTextMeasurer : ITextMeasurer
{
    private readonly DesktopFonts _fonts;
    private readonly ITextMeasurer _fallback = new ApproximateTextMeasurer();

    public FontStashTextMeasurer(DesktopFonts fonts, float pixelsPerUnit = 1f)
    {
        _fonts = fonts;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Device pixels per canvas unit.</summary>
    public float PixelsPerUnit { get; set; }

    public static int PixelSize(int size, float pixelsPerUnit) => Math.Max(1, (int)MathF.Round(size * pixelsPerUnit));

    public float MeasureWidth(Font? font, int size, ReadOnlySpan<char> text, bool italic)
    {
        var faces = _fonts.Faces(font);
        if (faces == null) return _fallback.MeasureWidth(font, size, text, italic);
        if (text.IsEmpty) return 0;
        var f = faces.For(italic).GetFont(PixelSize(size, PixelsPerUnit));
        return CachedAdvance(f, text) / PixelsPerUnit;
    }

    // Pen advances per face and pixel size, one character at a time: kerning is off, so a text's
    // advance is the sum of its characters', and measuring a changed counter allocates nothing.
    private readonly Dictionary<DynamicSpriteFont, Dictionary<char, int>> _advances = new(ReferenceEqualityComparer.Instance);

    private int CachedAdvance(DynamicSpriteFont font, ReadOnlySpan<char> text)
    {
        if (!_advances.TryGetValue(font, out var map)) _advances[font] = map = new Dictionary<char, int>();
        int sum = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A character outside the basic plane is two chars: measured as a whole, as before.
            if (char.IsSurrogate(c)) return (int)Advance(font, text);
            if (!map.TryGetValue(c, out int advance))
            {
                advance = (int)Advance(font, text.Slice(i, 1));
                map[c] = advance;
            }
            sum += advance;
        }
        return sum;
    }

    public float LineHeight(Font? font, int size)
    {
        var faces = _fonts.Faces(font);
        if (faces == null) return _fallback.LineHeight(font, size);
        return faces.Regular.GetFont(PixelSize(size, PixelsPerUnit)).LineHeight / PixelsPerUnit;
    }

    /// <summary>The pen advance over <paramref name="text"/>, trailing spaces included (kerning is off).</summary>
    public static float Advance(DynamicSpriteFont font, ReadOnlySpan<char> text)
    {
        var glyphs = font.GetGlyphs(text.ToString(), Microsoft.Xna.Framework.Vector2.Zero);
        int sum = 0;
        for (int i = 0; i < glyphs.Count; i++) sum += glyphs[i].XAdvance;
        return sum;
    }
}
