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
}

/// <summary>Nine-slice border widths in pixels, as left, bottom, right, top.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A named rectangle of a texture. <see cref="X"/>, <see cref="Y"/> are the pixel coordinates of its
/// top-left corner in the texture (y down, as in the image file); one pixel is one canvas unit at
/// native size.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, int x, int y, int width, int height, SpriteBorder border = default)
    {
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public SpriteBorder Border { get; }

    /// <summary>The sprite's size in canvas units at native size.</summary>
    public Vector2 NativeSize => new(Width, Height);

    public override string ToString() => Name;
}

/// <summary>Named sprites packed on one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    public SpriteAtlas(Texture texture, IEnumerable<Sprite> sprites)
    {
        Texture = texture;
        _sprites = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>The sprite named <paramref name="name"/>, or null when the atlas lacks it.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
