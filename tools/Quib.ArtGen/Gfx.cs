using SkiaSharp;

namespace Quib.ArtGen;

/// <summary>
/// Drawing helpers shared by every sprite: surfaces, gradients, fitted text outlines, glows.
/// Art is drawn in canvas units; inside <see cref="AtDensity"/> every surface made by <see cref="Draw"/>
/// has that many texels per unit and its canvas is scaled to match, so the same drawing code gives the
/// same picture, sharper, at every density.
/// </summary>
internal static class Gfx
{
    [ThreadStatic]
    private static int t_density;

    /// <summary>Texels per canvas unit of the surfaces being made; 1 outside <see cref="AtDensity"/>.</summary>
    public static int Density => t_density < 1 ? 1 : t_density;

    /// <summary>Makes surfaces at <paramref name="density"/> until the returned scope ends.</summary>
    public static DensityScope AtDensity(int density)
    {
        if (density < 1) throw new ArgumentOutOfRangeException(nameof(density));
        var scope = new DensityScope(t_density);
        t_density = density;
        return scope;
    }

    public readonly struct DensityScope(int previous) : IDisposable
    {
        public void Dispose() => t_density = previous;
    }

    /// <summary>A square surface of <paramref name="size"/> texels, drawn in units of a <paramref name="design"/>-unit square.</summary>
    public static SKBitmap DrawScaled(int size, int design, Action<SKCanvas> draw)
    {
        var bmp = New(size, size);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(size / (float)design);
            draw(c);
            c.Flush();
        }
        return bmp;
    }

    /// <summary>A transparent surface of exactly <paramref name="w"/> × <paramref name="h"/> texels.</summary>
    public static SKBitmap New(int w, int h) =>
        new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

    /// <summary>A transparent surface of <paramref name="w"/> × <paramref name="h"/> canvas units at the current density.</summary>
    public static SKBitmap Blank(int w, int h) => New(w * Density, h * Density);

    /// <summary>A surface of <paramref name="w"/> × <paramref name="h"/> canvas units at the current density, drawn in canvas units.</summary>
    public static SKBitmap Draw(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = Blank(w, h);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(Density);
            draw(c);
            c.Flush();
        }
        return bmp;
    }

    public static SKColor C(uint argbOrRgb) =>
        argbOrRgb <= 0xFFFFFF ? new SKColor(argbOrRgb | 0xFF000000) : new SKColor(argbOrRgb);

    public static SKColor A(SKColor c, int alpha) => c.WithAlpha((byte)Math.Clamp(alpha, 0, 255));

    public static SKColor Mul(SKColor c, float k) => new(
        (byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255),
        (byte)Math.Clamp(c.Blue * k, 0, 255), c.Alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t), (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t), (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    public static SKPaint Stroke(SKShader shader, float width) => new()
    {
        IsAntialias = true, Shader = shader, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Colours spread evenly (or at <paramref name="pos"/>) from y0 down to y1.</summary>
    public static SKShader V(float y0, float y1, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader H(float x0, float x1, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x1, 0), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Lin(SKPoint a, SKPoint b, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateLinearGradient(a, b, colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, pos, SKShaderTileMode.Clamp);

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    /// <summary>The outline of <paramref name="text"/> scaled to fit <paramref name="box"/> and centred in it.</summary>
    public static SKPath TextPath(SKTypeface face, string text, SKRect box, float skewX = 0, float stretchX = 1)
    {
        using var font = new SKFont(face, 100) { Subpixel = false, Edging = SKFontEdging.Antialias };
        var raw = font.GetTextPath(text, new SKPoint(0, 0));
        if (skewX != 0 || stretchX != 1) raw.Transform(SKMatrix.CreateScale(stretchX, 1).PostConcat(SKMatrix.CreateSkew(skewX, 0)));
        return FitPath(raw, box);
    }

    public static SKPath FitPath(SKPath path, SKRect box)
    {
        var b = path.TightBounds;
        float k = Math.Min(box.Width / b.Width, box.Height / b.Height);
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(k, k))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        var fitted = new SKPath(path);
        fitted.Transform(m);
        return fitted;
    }

    /// <summary>Casino lettering: dark outer outline, light inner rim, gradient fill, top shine.</summary>
    public static void Lettering(SKCanvas c, SKPath p, SKShader fill, SKColor outer, float outerWidth,
        SKColor inner, float innerWidth, float shadow = 0)
    {
        var b = p.Bounds;
        if (shadow > 0)
        {
            using var sp = Stroke(A(SKColors.Black, 150), outerWidth);
            sp.Style = SKPaintStyle.StrokeAndFill;
            sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadow);
            c.Save();
            c.Translate(0, shadow * 0.8f);
            c.DrawPath(p, sp);
            c.Restore();
        }
        using (var o = Stroke(outer, outerWidth)) c.DrawPath(p, o);
        if (innerWidth > 0)
            using (var i = Stroke(inner, innerWidth)) c.DrawPath(p, i);
        using (var f = Fill(fill)) c.DrawPath(p, f);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var shine = Fill(V(b.Top, b.MidY, [A(SKColors.White, 120), A(SKColors.White, 0)])))
            c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.MidY), shine);
        c.Restore();
    }

    /// <summary>
    /// A copy of <paramref name="src"/> lit up for the win highlight, which the game lays over the
    /// plain symbol at no more than half opacity: a warm light behind the cell, a saturated amber
    /// halo and a bright gold rim hugging the symbol's outline, and the symbol itself brighter. The
    /// colours are strong on purpose, so that at half strength over the white drum they still read.
    /// </summary>
    public static SKBitmap Lit(SKBitmap src, SKColor rim, SKColor halo, float lift = 70)
    {
        // Worked in texels: filter radii are scaled by the density by hand, not by the canvas.
        float d = Density;
        int w = src.Width, h = src.Height;
        var bmp = New(w, h);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        using var img = SKImage.FromBitmap(src);
        // the glow goes in a layer that fades out towards the cell's edges, so it never ends in a straight cut
        c.SaveLayer();
        // the light behind fills the ellipse inside the cell and fades out before its edges
        c.Save();
        c.Translate(w / 2f, h / 2f);
        c.Scale(1, h / (float)w);
        using (var light = Fill(Radial(0, 0, w * 0.5f, [A(halo, 160), A(Mix(halo, rim, 0.5f), 90), A(rim, 0)], [0f, 0.5f, 1f])))
            c.DrawCircle(0, 0, w * 0.5f, light);
        c.Restore();
        using (var outer = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(halo, SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(3.5f * d, 3.5f * d, SKImageFilter.CreateDilate(5 * d, 5 * d)),
        })
        {
            c.DrawImage(img, 0, 0, outer);
            c.DrawImage(img, 0, 0, outer);
        }
        using (var ring = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(rim, SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(0.8f * d, 0.8f * d, SKImageFilter.CreateDilate(3 * d, 3 * d)),
        }) c.DrawImage(img, 0, 0, ring);
        float edge = 7 * d;
        using (var fadeY = new SKPaint { BlendMode = SKBlendMode.DstIn, Shader = V(0, h, [A(SKColors.Black, 0), SKColors.Black, SKColors.Black, A(SKColors.Black, 0)], [0f, edge / h, 1 - edge / h, 1f]) })
            c.DrawRect(0, 0, w, h, fadeY);
        using (var fadeX = new SKPaint { BlendMode = SKBlendMode.DstIn, Shader = H(0, w, [A(SKColors.Black, 0), SKColors.Black, SKColors.Black, A(SKColors.Black, 0)], [0f, edge / w, 1 - edge / w, 1f]) })
            c.DrawRect(0, 0, w, h, fadeX);
        c.Restore();
        float l = lift / 255f;
        using var bright = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                1.15f, 0, 0, 0, l,
                0, 1.15f, 0, 0, l,
                0, 0, 1.15f, 0, l * 0.5f,
                0, 0, 0, 1, 0,
            ]),
        };
        c.DrawImage(img, 0, 0, bright);
        c.Flush();
        return bmp;
    }

    /// <summary>Draws a soft shadow of <paramref name="p"/> offset by (dx, dy).</summary>
    public static void Shadow(SKCanvas c, SKPath p, float dx, float dy, float blur, int alpha)
    {
        using var sp = Fill(A(SKColors.Black, alpha));
        sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(p, sp);
        c.Restore();
    }

    /// <summary>Glossy highlight over the upper part of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath clip, SKRect area, int alphaTop, int alphaBottom = 0)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var g = Fill(V(area.Top, area.Bottom, [A(SKColors.White, alphaTop), A(SKColors.White, alphaBottom)]));
        c.DrawOval(area, g);
        c.Restore();
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            double a = (rotation + i * 180.0 / points) * Math.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static readonly SKColor[] GoldStops =
        [C(0xFFF8C8), C(0xFFD84A), C(0xE09A10), C(0xFFE070), C(0xB06A00)];

    public static readonly float[] GoldPos = [0f, 0.35f, 0.6f, 0.8f, 1f];

    public static SKShader Gold(float y0, float y1) => V(y0, y1, GoldStops, GoldPos);

    public static SKShader Chrome(SKRect r) => Lin(new SKPoint(r.Left, r.Top), new SKPoint(r.Right * 0.6f, r.Bottom),
        [C(0xFFFFFF), C(0xA0A4AA), C(0xF4F6F8), C(0x6C7076), C(0xE0E2E6), C(0x8A8E94)],
        [0f, 0.2f, 0.45f, 0.6f, 0.8f, 1f]);
}
