/*
 * Paints each reel symbol as a bitmap from vector shapes and text outlines, using the drawing
 * helpers of Gfx. Item picks a painter by symbol code, and the painter works in canvas units on a
 * cell of W by H. ItemOn and ItemBlur take a bitmap that Item has already made and derive the lit
 * and the smeared version from it, so Item comes first. The painters layer from back to front:
 * shadow, body, rim, gloss, then lettering. No state is kept between calls.
 */
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>The reel symbols, one cell each (150 × 78), and their lit versions for the win highlight.</summary>
internal static class Symbols
{
    /// <summary>
    /// Sizes here are in canvas units; code that touches a finished bitmap directly, as ItemBlur
    /// does, has to multiply by Density.
    /// </summary>
    public const int W = 150;
    public const int H = 78;

    /// <summary>The lit symbols' rim and halo: saturated, because the game shows them at half strength over a white drum.</summary>
    public static readonly SKColor Rim = C(0xFFD21A);
    public static readonly SKColor Halo = C(0xFF7A00);

    /// <summary>
    /// Codes 0 to 8 are valid and any other throws. The three bar symbols run downwards: code 5 has
    /// three bars, 6 has two and 7 has one. The code passed to ItemOn must be the one the bitmap
    /// was made with, since 0 is treated apart there.
    /// </summary>
    public static SKBitmap Item(Faces f, int code) => code switch
    {
        0 => Blank(W, H),
        1 => Draw(W, H, c => Multiplier(c, f)),
        2 => Draw(W, H, c => Wild(c, f)),
        3 => Draw(W, H, c => Seven(c, f, C(0xFF5A4A), C(0xE0101A), C(0x6A0008))),
        4 => Draw(W, H, c => Seven(c, f, C(0xE090FF), C(0x9A28D8), C(0x3A0870))),
        5 => Draw(W, H, c => Bars(c, f, 3, C(0xFF6A5A), C(0xB80818))),
        6 => Draw(W, H, c => Bars(c, f, 2, C(0x6AB8FF), C(0x1444B8))),
        7 => Draw(W, H, c => Bars(c, f, 1, C(0x72E07A), C(0x10802A))),
        8 => Draw(W, H, c => Cherries(c, new SKRect(37, 4, 113, 74))),
        _ => throw new ArgumentOutOfRangeException(nameof(code)),
    };

    /// <summary>The blank cell stays empty when lit; every other symbol gets a gold rim and an amber halo.</summary>
    public static SKBitmap ItemOn(SKBitmap item, int code) => code == 0 ? Blank(W, H) : Lit(item, Rim, Halo);

    /// <summary>How far the blurred symbols reach beyond their cell, above and below.</summary>
    public const int BlurReach = 20;

    /// <summary>
    /// A symbol as the eye sees it on a reel at full speed: smeared along the reel's motion by a
    /// blur of <see cref="BlurSigma"/> units up and down (none sideways), about the travel of a reel
    /// at top speed in one frame. The cell grows by <see cref="BlurReach"/> above and below for the
    /// smear's ends (150 × 118).
    /// </summary>
    public static SKBitmap ItemBlur(SKBitmap item)
    {
        // The height is 78 + 2 × 20 = 118 units. The symbol sits 20 units down in it, so whoever
        // places the result must start it 20 units above the cell.
        var bmp = Blank(W, H + 2 * BlurReach);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // This canvas is opened straight on the bitmap, so sigma and offset are scaled by Density
        // by hand. Decal counts everything outside the symbol as transparent; a clamping mode
        // would drag its edge pixels out into the margins. The reach of 20 units is 2.5 sigmas,
        // where little of the smear is left.
        using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(0, BlurSigma * Density, SKShaderTileMode.Decal) };
        using var image = SKImage.FromBitmap(item);
        c.DrawImage(image, 0, BlurReach * Density, paint);
        c.Flush();
        return bmp;
    }

    /// <summary>The spread of the motion blur, in canvas units.</summary>
    public const float BlurSigma = 8;

    private static void Seven(SKCanvas c, Faces f, SKColor light, SKColor mid, SKColor dark)
    {
        var p = TextPath(f.Serif, "7", new SKRect(48, 7, 102, 71), skewX: -0.18f);
        // The gradient runs over the outline's real bounds, not the box it was fitted to, so the
        // light and dark ends land on the glyph itself.
        var b = p.Bounds;
        Lettering(c, p, V(b.Top, b.Bottom, [light, mid, dark], [0f, 0.55f, 1f]),
            C(0x1A0004), 8, C(0xFFFFFF), 4, shadow: 2.5f);
    }

    private static void Bars(SKCanvas c, Faces f, int count, SKColor light, SKColor dark)
    {
        // Bars get taller as they get fewer, and the stack is centred in the cell. Three bars take
        // 3 × 20 + 2 × 3.5 = 67 units and start at y = 5.5; two take 59 and start at 9.5; one
        // takes 36 and starts at 21.
        float barH = count switch { 3 => 20, 2 => 27, _ => 36 };
        float gap = count switch { 3 => 3.5f, 2 => 5, _ => 0 };
        float total = count * barH + (count - 1) * gap;
        float y = (H - total) / 2;
        for (int i = 0; i < count; i++, y += barH + gap)
        {
            var r = new SKRect(22, y, W - 22, y + barH);
            using var body = RoundRect(r, barH * 0.28f);
            Shadow(c, body, 0, 2, 2, 110);
            using (var fp = Fill(V(r.Top, r.Bottom, [light, dark]))) c.DrawPath(body, fp);
            using (var rim = Stroke(Gold(r.Top, r.Bottom), 2.5f)) c.DrawPath(body, rim);
            // The gold rim is centred on the edge and reaches 1.25 units out, so this dark line at
            // 1.5 units closes it off from the background.
            using (var dk = Stroke(A(C(0x200000), 200), 1)) c.DrawRoundRect(new SKRect(r.Left - 1.5f, r.Top - 1.5f, r.Right + 1.5f, r.Bottom + 1.5f), barH * 0.3f, barH * 0.3f, dk);
            Gloss(c, body, new SKRect(r.Left + 4, r.Top + 1, r.Right - 4, r.MidY + 2), 90);
            float pad = barH * 0.2f;
            var t = TextPath(f.Sans, "BAR", new SKRect(r.Left + 14, r.Top + pad, r.Right - 14, r.Bottom - pad), stretchX: 1.15f);
            // The outline grows with the bar: 2.8 units at height 20, about 3.8 at 27 and 5 at 36.
            // It goes before the fill, which covers its inner half and keeps the letters at full
            // weight.
            using (var ts = Stroke(A(C(0x100000), 230), Math.Max(2.5f, barH * 0.14f))) c.DrawPath(t, ts);
            using (var tf = Fill(V(t.Bounds.Top, t.Bounds.Bottom, [C(0xFFFFFF), C(0xE8E8F0)]))) c.DrawPath(t, tf);
        }
    }

    private static void Wild(SKCanvas c, Faces f)
    {
        var r = new SKRect(14, 9, W - 14, H - 9);
        using var badge = RoundRect(r, 14);
        Shadow(c, badge, 0, 3, 3, 130);
        using (var fp = Fill(V(r.Top, r.Bottom, [C(0x4A9CFF), C(0x2A30C8), C(0x180A6A)], [0f, 0.5f, 1f]))) c.DrawPath(badge, fp);
        using (var rim = Stroke(Gold(r.Top, r.Bottom), 4.5f)) c.DrawPath(badge, rim);
        using (var dk = Stroke(C(0x2A1000), 1.2f))
        {
            // The rim is 4.5 wide and reaches 2.25 units to each side of the edge. Lines at 2.6
            // units outside and inside frame it, so a change of the rim's width has to move both
            // offsets and their corner radii.
            c.DrawRoundRect(new SKRect(r.Left - 2.6f, r.Top - 2.6f, r.Right + 2.6f, r.Bottom + 2.6f), 16, 16, dk);
            c.DrawRoundRect(new SKRect(r.Left + 2.6f, r.Top + 2.6f, r.Right - 2.6f, r.Bottom - 2.6f), 12, 12, dk);
        }
        Gloss(c, badge, new SKRect(r.Left + 6, r.Top - 8, r.Right - 6, r.MidY + 4), 100);
        var t = TextPath(f.Sans, "WILD", new SKRect(r.Left + 15, r.Top + 11, r.Right - 15, r.Bottom - 11), skewX: -0.12f);
        Lettering(c, t, Gold(t.Bounds.Top, t.Bounds.Bottom), C(0x2A0A00), 5, C(0x000000), 0);
        using var sp = Fill(C(0xFFFFFF));
        // Two four-pointed glints, at the top left and bottom right corners of the badge, drawn
        // last so that they lie over rim and lettering.
        foreach (var (x, y, s) in new[] { (r.Left + 8f, r.Top + 8f, 5f), (r.Right - 9f, r.Bottom - 9f, 4.5f) })
            c.DrawPath(Star(x, y, s, s * 0.3f, 4, 0), sp);
    }

    private static void Multiplier(SKCanvas c, Faces f)
    {
        var r = new SKRect(16, 8, W - 16, H - 8);
        // A radius of half the height, 31 units, turns the ends into half circles; the dark
        // outline further down adds 3 to it to stay roughly parallel.
        using var badge = RoundRect(r, r.Height / 2);
        Shadow(c, badge, 0, 3, 3, 130);
        using (var fp = Fill(V(r.Top, r.Bottom, [C(0xFF5040), C(0xC80818), C(0x600008)], [0f, 0.5f, 1f]))) c.DrawPath(badge, fp);
        using (var rim = Stroke(Gold(r.Top, r.Bottom), 4.5f)) c.DrawPath(badge, rim);
        using (var dk = Stroke(C(0x2A0000), 1.2f)) c.DrawRoundRect(new SKRect(r.Left - 2.6f, r.Top - 2.6f, r.Right + 2.6f, r.Bottom + 2.6f), r.Height / 2 + 3, r.Height / 2 + 3, dk);
        Gloss(c, badge, new SKRect(r.Left + 8, r.Top - 8, r.Right - 8, r.MidY + 4), 110);
        // The two texts have separate boxes, x from 29 to 47 and from 49 to 122, because each is
        // fitted on its own: the sign stays small and low beside the number.
        var x = TextPath(f.Sans, "x", new SKRect(r.Left + 13, r.Top + 22, r.Left + 31, r.Bottom - 11));
        var n = TextPath(f.Sans, "100", new SKRect(r.Left + 33, r.Top + 9, r.Right - 12, r.Bottom - 9), skewX: -0.1f);
        Lettering(c, x, Gold(x.Bounds.Top, x.Bounds.Bottom), C(0x300000), 5, C(0x000000), 0);
        Lettering(c, n, Gold(n.Bounds.Top, n.Bounds.Bottom), C(0x300000), 6, C(0x000000), 0);
    }

    /// <summary>A cherry pair fitted into <paramref name="box"/> (drawn on a 76 × 70 design grid).</summary>
    public static void Cherries(SKCanvas c, SKRect box)
    {
        // Save and Restore bracket the move and scale, so the caller's canvas gets its own matrix
        // back.
        c.Save();
        // The smaller ratio keeps the proportions, and the drawing is centred in the box. The reel
        // symbol's box is exactly 76 × 70, so there k is 1 and the grid's origin lands at (37, 4).
        float k = Math.Min(box.Width / 76f, box.Height / 70f);
        c.Translate(box.MidX - 38 * k, box.MidY - 35 * k);
        c.Scale(k);
        // stems
        using var stems = new SKPath();
        // Both stems end at (48, 6), where the leaf starts too. Their lower ends lie inside the
        // cherries, which are painted later and hide them.
        stems.MoveTo(22, 46);
        stems.CubicTo(26, 30, 36, 16, 48, 6);
        stems.MoveTo(55, 48);
        stems.CubicTo(54, 32, 52, 18, 48, 6);
        using (var so = Stroke(C(0x1E3008), 5.5f)) c.DrawPath(stems, so);
        using (var sf = Stroke(V(4, 48, [C(0x8AD040), C(0x3A7A14)]), 3f)) c.DrawPath(stems, sf);
        // leaf
        using var leaf = new SKPath();
        leaf.MoveTo(48, 6);
        leaf.CubicTo(56, -2, 70, 0, 74, 8);
        leaf.CubicTo(66, 16, 54, 14, 48, 6);
        leaf.Close();
        using (var lf = Fill(Lin(new SKPoint(48, 2), new SKPoint(72, 12), [C(0x9AE050), C(0x2E8A1A)]))) c.DrawPath(leaf, lf);
        using (var lo = Stroke(C(0x1A3A08), 1.5f)) c.DrawPath(leaf, lo);
        using (var vein = Stroke(A(C(0xD8FFA0), 170), 1)) c.DrawLine(50, 7, 70, 8, vein);
        foreach (var (cx, cy) in new[] { (20f, 52f), (55f, 54f) })
        {
            const float R = 15.5f;
            using var ball = new SKPath();
            ball.AddCircle(cx, cy, R);
            Shadow(c, ball, 0, 2, 2, 120);
            // A larger disc beneath the ball leaves a dark ring 2 units wide. For the right cherry
            // it reaches y = 71.5, a little below the design grid, so leave some room under the
            // box.
            using (var bo = Fill(C(0x300004))) c.DrawCircle(cx, cy, R + 2, bo);
            // The centre is shifted up and left for the light. The far edge of the ball is about
            // 23.3 units from it and the radius is 23.25, so the darkest colour is reached just at
            // the lower right.
            using (var bf = Fill(Radial(cx - 5, cy - 6, R * 1.5f, [C(0xFF8A80), C(0xE8102A), C(0x780010)], [0f, 0.45f, 1f])))
                c.DrawPath(ball, bf);
            using (var glint = Fill(A(SKColors.White, 220))) c.DrawOval(new SKRect(cx - 9, cy - 10, cx - 2, cy - 5), glint);
            using (var spec2 = Fill(A(SKColors.White, 90))) c.DrawCircle(cx + 6, cy + 7, 2.2f, spec2);
        }
        c.Restore();
    }
}
