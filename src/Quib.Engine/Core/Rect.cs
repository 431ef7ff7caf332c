/*
 * Stores one corner and a size and derives the far edges from them on each read, so the values
 * cannot drift apart.
 */
using System.Numerics;

namespace Quib.Engine;

/// <summary>An axis-aligned rectangle: X, Y is the lower-left corner (y grows upwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// All four edges count as inside, so a zero-size rectangle still contains its own corner.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>
    /// Does not sort its arguments: x0 = 5, x1 = 2 gives width -3, and Contains is then false
    /// everywhere.
    /// </summary>
    public static Rect FromMinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}
