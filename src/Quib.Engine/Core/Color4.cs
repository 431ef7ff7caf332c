/*
 * Holds a colour as an immutable value and tints by channel-wise multiplication; nothing clamps,
 * so callers keep channels within 0..1.
 */
namespace Quib.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1f, 1f, 1f, 1f);
    public static readonly Color4 Black = new(0f, 0f, 0f, 1f);
    public static readonly Color4 Clear = new(0f, 0f, 0f, 0f);

    public Color4 WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Alpha multiplies too: 0.5 by 0.5 gives 0.25, while White changes nothing.
    /// </summary>
    public static Color4 operator *(Color4 x, Color4 y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    public override string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
