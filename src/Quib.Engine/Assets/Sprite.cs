using System.Numerics;

namespace Quib.Engine;

/// <summary>A texture the game draws from; the backend keeps its GPU copy in <see cref="BackendHandle"/>.</summary>
public sealed class Texture
{
    public Texture(string filePath, int width, int height)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
        Made?.Invoke(this);
    }

    /// <summary>
    /// Told of every texture as it is made, so a backend can start reading its file on a worker
    /// thread long before the texture is first drawn. Set by the program before it builds its scene.
    /// </summary>
    public static Action<Texture>? Made { get; set; }

    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    public object? BackendHandle { get; set; }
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
