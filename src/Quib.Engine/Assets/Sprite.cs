using System.Numerics;

namespace Quib.Engine;

/// <summary>
/// A texture the game draws from; the backend keeps its GPU copy in <see cref="BackendHandle"/>.
/// </summary>
/// <remarks>
/// Most textures are image files the backend reads when first drawn. A texture made at run time
/// (a downloaded picture) carries its pixels instead: the backend uploads them when the texture
/// is first drawn and then lets them go, so the decoded copy is not kept twice.
/// </remarks>
public sealed class Texture
{
    private byte[]? _pixels;

    public Texture(string filePath, int width, int height)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
        Made?.Invoke(this);
    }

    // A run-time texture has no file to read ahead, so nobody is told of it.
    private Texture(string name, int width, int height, byte[] pixels)
    {
        FilePath = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>
    /// Told of every texture as it is made, so a backend can start reading its file on a worker
    /// thread long before the texture is first drawn. Set by the program before it builds its scene.
    /// </summary>
    public static Action<Texture>? Made { get; set; }

    /// <summary>
    /// A texture from decoded pixels: <paramref name="premultipliedRgba"/> holds width × height × 4
    /// bytes, rows top first, colour already multiplied by alpha. <paramref name="name"/> names it in logs.
    /// </summary>
    public static Texture FromPixels(string name, int width, int height, byte[] premultipliedRgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        if (premultipliedRgba.Length != (long)width * height * 4) throw new ArgumentException("The pixels do not match the size", nameof(premultipliedRgba));
        return new Texture(name, width, height, premultipliedRgba);
    }

    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    public object? BackendHandle { get; set; }

    /// <summary>The pixels of a run-time texture not yet uploaded; null for a file texture or once uploaded.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>Called by the backend once the pixels are on the GPU.</summary>
    public void ReleasePixels() => _pixels = null;

    /// <summary>
    /// Lets a run-time texture go once nothing draws it any more: its pixels and its GPU copy. A
    /// texture read from a file is shared by its atlas and is never released this way.
    /// </summary>
    public void Release()
    {
        _pixels = null;
        if (BackendHandle is IDisposable gpu) gpu.Dispose();
        BackendHandle = null;
    }
}

/// <summary>Nine-slice border widths in canvas units, as left, bottom, right, top.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A named picture the game draws, with a fixed size and slicing borders in canvas units, and the
/// texels it is currently drawn from: a rectangle of a texture page at some density (texels per
/// canvas unit). <see cref="X"/>, <see cref="Y"/> are the texel coordinates of its top-left corner
/// on the page (y down, as in the image file).
/// </summary>
/// <remarks>
/// The same picture may exist at several densities, each on pages of its own. The loader moves a
/// sprite between them with <see cref="Bind"/> while the game runs; images keep the sprite object, so
/// only the texels change and nothing about sizes, borders or layout does.
/// </remarks>
public sealed class Sprite
{
    /// <param name="x">Left edge of the sprite on <paramref name="texture"/>, in texels.</param>
    /// <param name="width">Width on the page in texels; the native size is this divided by <paramref name="density"/>.</param>
    /// <param name="border">Slicing borders in canvas units.</param>
    public Sprite(string name, Texture texture, int x, int y, int width, int height, SpriteBorder border = default, int density = 1)
    {
        if (density < 1) throw new ArgumentOutOfRangeException(nameof(density), "A density is at least one texel a unit");
        Name = name;
        Border = border;
        NativeSize = new Vector2(width / (float)density, height / (float)density);
        Bind(texture, x, y, width, height, density);
    }

    public string Name { get; }

    /// <summary>Slicing borders in canvas units, the same at every density.</summary>
    public SpriteBorder Border { get; }

    /// <summary>The sprite's size in canvas units at native size, the same at every density.</summary>
    public Vector2 NativeSize { get; }

    /// <summary>The page the sprite is drawn from now.</summary>
    public Texture Texture { get; private set; } = null!;

    public int X { get; private set; }
    public int Y { get; private set; }

    /// <summary>Width on the page, in texels.</summary>
    public int Width { get; private set; }

    /// <summary>Height on the page, in texels.</summary>
    public int Height { get; private set; }

    /// <summary>Texels per canvas unit of the page it is drawn from now.</summary>
    public int Density { get; private set; }

    /// <summary>
    /// Draws the sprite from another rectangle, normally the same picture at another density. The
    /// rectangle must be the native size at that density, or the sprite would change size on screen.
    /// </summary>
    public void Bind(Texture texture, int x, int y, int width, int height, int density)
    {
        if (!Fits(width, height, density))
            throw new ArgumentException($"{Name}: {width}x{height} texels at {density}x is not {NativeSize.X}x{NativeSize.Y} units");
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Density = density;
    }

    /// <summary>Whether a <paramref name="width"/> × <paramref name="height"/> rectangle at <paramref name="density"/> shows this sprite at its native size.</summary>
    public bool Fits(int width, int height, int density) =>
        density >= 1 && width == (int)MathF.Round(NativeSize.X * density) && height == (int)MathF.Round(NativeSize.Y * density);

    public override string ToString() => Name;
}

/// <summary>
/// Named sprites packed on texture pages. The sprites are created once; switching the density
/// (<see cref="ResourceLoader.FitDensity"/>) rebinds them to the pages of another density.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    public SpriteAtlas(Texture texture, IEnumerable<Sprite> sprites)
    {
        _sprites = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
        Pages = [texture];
    }

    internal SpriteAtlas(IReadOnlyList<Texture> pages, IEnumerable<Sprite> sprites, int density)
    {
        _sprites = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
        Pages = pages;
        Density = density;
    }

    /// <summary>The first page of the density in use.</summary>
    public Texture Texture => Pages[0];

    /// <summary>The pages of the density in use.</summary>
    public IReadOnlyList<Texture> Pages { get; internal set; }

    /// <summary>Texels per canvas unit of the pages in use.</summary>
    public int Density { get; internal set; } = 1;

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>The sprite named <paramref name="name"/>, or null when the atlas lacks it.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
