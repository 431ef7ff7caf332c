namespace Quib.Engine;

/// <summary>One textured quad: where it goes (canvas units, y up) and which texels it shows (pixels, y down).</summary>
public readonly record struct Quad(Rect Dest, Rect Source);

/// <summary>Splits an image into the quads that draw it, for each image type.</summary>
public static class ImageGeometry
{
    /// <summary>
    /// Appends the quads that draw <paramref name="sprite"/> over <paramref name="dest"/> as <paramref name="type"/>.
    /// <paramref name="scaleX"/> and <paramref name="scaleY"/> are the node's world scale: the size of one
    /// canvas unit of the sprite on the canvas. Sources come out in texels of the sprite's current page.
    /// </summary>
    public static void Build(Sprite sprite, ImageType type, Rect dest, float scaleX, float scaleY, float fill, List<Quad> into)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        switch (type)
        {
            case ImageType.Sliced when !sprite.Border.IsZero:
                NineSlice(sprite, dest, scaleX, scaleY, into);
                break;
            case ImageType.Tiled:
                Tile(sprite, dest, scaleX, scaleY, into);
                break;
            case ImageType.Filled:
                float f = Math.Clamp(fill, 0f, 1f);
                if (f <= 0) return;
                into.Add(new Quad(dest with { Width = dest.Width * f }, new Rect(sprite.X, sprite.Y, sprite.Width * f, sprite.Height)));
                break;
            default:
                into.Add(new Quad(dest, new Rect(sprite.X, sprite.Y, sprite.Width, sprite.Height)));
                break;
        }
    }

    /// <summary>
    /// Nine-slice: the corners keep their size, the edges stretch along one axis and the centre along
    /// both. When the rectangle is smaller than the two borders of an axis together, both borders
    /// shrink in proportion so that they meet, and that axis has no centre.
    /// </summary>
    public static void NineSlice(Sprite sprite, Rect dest, float scaleX, float scaleY, List<Quad> into)
    {
        var b = sprite.Border;
        float density = sprite.Density;
        float l = b.Left * scaleX, r = b.Right * scaleX, bo = b.Bottom * scaleY, t = b.Top * scaleY;
        if (l + r > dest.Width && l + r > 0)
        {
            float k = dest.Width / (l + r);
            l *= k; r *= k;
        }
        if (bo + t > dest.Height && bo + t > 0)
        {
            float k = dest.Height / (bo + t);
            bo *= k; t *= k;
        }
        // Destination columns and rows (y up), source columns and rows (y down from the sprite's top).
        Span<float> dx = stackalloc float[] { dest.X, dest.X + l, dest.XMax - r, dest.XMax };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + bo, dest.YMax - t, dest.YMax };
        Span<float> sx = stackalloc float[] { sprite.X, sprite.X + b.Left * density, sprite.X + sprite.Width - b.Right * density, sprite.X + sprite.Width };
        // Source rows listed bottom-up so that index i pairs with dy[i].
        float top = sprite.Y, bottom = sprite.Y + sprite.Height;
        Span<float> sy = stackalloc float[] { bottom, bottom - b.Bottom * density, top + b.Top * density, top };
        for (int row = 0; row < 3; row++)
        {
            float h = dy[row + 1] - dy[row];
            if (h <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col];
                if (w <= 0) continue;
                var d = new Rect(dx[col], dy[row], w, h);
                var s = Rect.FromMinMax(sx[col], sy[row + 1], sx[col + 1], sy[row]);
                if (s.Width <= 0 || s.Height <= 0) continue;
                into.Add(new Quad(d, s));
            }
        }
    }

    /// <summary>
    /// Tiling: copies of the sprite at native size (times the scale) from the lower-left corner; the
    /// last column and row show the left and bottom part of the sprite that fits.
    /// </summary>
    public static void Tile(Sprite sprite, Rect dest, float scaleX, float scaleY, List<Quad> into)
    {
        float tw = sprite.NativeSize.X * scaleX, th = sprite.NativeSize.Y * scaleY;
        if (tw <= 0 || th <= 0) return;
        // texels per canvas unit of the tile as drawn
        float kx = sprite.Density / scaleX, ky = sprite.Density / scaleY;
        for (float y = dest.Y; y < dest.YMax - 1e-3f; y += th)
        {
            float h = MathF.Min(th, dest.YMax - y);
            float srcH = h * ky;
            for (float x = dest.X; x < dest.XMax - 1e-3f; x += tw)
            {
                float w = MathF.Min(tw, dest.XMax - x);
                float srcW = w * kx;
                // The bottom of the tile shows the bottom of the sprite.
                into.Add(new Quad(new Rect(x, y, w, h), new Rect(sprite.X, sprite.Y + sprite.Height - srcH, srcW, srcH)));
            }
        }
    }
}
