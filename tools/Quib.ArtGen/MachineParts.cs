/*
 * Paints the slot machine's fixed artwork in code, with no image input. Every method passes Draw a
 * size and a callback, and the callback lays shapes on the canvas from back to front, so the order
 * of the draw calls decides what ends up visible. Reel and Cover share one size and corner radius
 * because the cover is laid exactly over the drum, with the symbols between them. Box and
 * NumberPlate keep their rounded corners inside the nine-slice borders, so only straight edges and
 * flat areas stretch. The methods share no mutable state and can be called in any order.
 */
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>The reel windows, their chrome covers, the payline, the panel frame, the counter plate and the backdrop tile.</summary>
internal static class MachineParts
{
    /// <summary>
    /// Preview clips its symbols to half of these sizes, written there as the literals 92 and 135,
    /// so a change here has to be repeated there.
    /// </summary>
    public const int ReelW = 184;
    public const int ReelH = 270;
    /// <summary>
    /// Used for both the drum and the outer edge of its cover, so that no drum corner shows outside
    /// the rim.
    /// </summary>
    private const float ReelRadius = 14;

    /// <summary>The white drum seen through the window, shaded darker towards its top and bottom edges.</summary>
    public static SKBitmap Reel() => Draw(ReelW, ReelH, c =>
    {
        var r = new SKRect(0, 0, ReelW, ReelH);
        using var shape = RoundRect(r, ReelRadius);
        // The stops mirror each other around 0.5, which keeps the drum symmetrical. Its brightest
        // band runs from about y = 97 to y = 173 (0.36 and 0.64 of 270), behind the middle symbol.
        using var fill = Fill(V(0, ReelH,
            [C(0x8E8A84), C(0xE4E0D8), C(0xFFFFFD), C(0xFFFFFF), C(0xE4E0D8), C(0x8E8A84)],
            [0f, 0.14f, 0.36f, 0.64f, 0.86f, 1f]));
        c.DrawPath(shape, fill);
        // faint side shading so the drum reads as a cylinder from the front too
        using var sides = Fill(H(0, ReelW, [A(C(0x605040), 60), A(C(0x605040), 0), A(C(0x605040), 0), A(C(0x605040), 60)], [0f, 0.12f, 0.88f, 1f]));
        // Filling the same path a second time keeps the rounded corners. The tint fades out 22 px
        // in from each side (0.12 × 184).
        c.DrawPath(shape, sides);
    });

    /// <summary>The chrome rim and glass over a reel window; <paramref name="lit"/> gives the bright flash version.</summary>
    public static SKBitmap Cover(bool lit) => Draw(ReelW, ReelH, c =>
    {
        var outer = new SKRect(0, 0, ReelW, ReelH);
        const float Rim = 8;
        var inner = new SKRect(Rim, Rim, ReelW - Rim, ReelH - Rim);
        using var outerPath = RoundRect(outer, ReelRadius);
        using var innerPath = RoundRect(inner, 7);
        // Subtracting the inner path leaves only the 8 px rim, so the metal fill below cannot
        // cover the window opening.
        using var ring = outerPath.Op(innerPath, SKPathOp.Difference);

        if (!lit)
        {
            // inner shadow of the window: darker under the rim, clear in the middle
            c.Save();
            // The shapes that follow deliberately overrun the window: the streak starts 10 px
            // above it and the lower oval ends 20 px below it. The clip trims them to the rounded
            // opening.
            c.ClipPath(innerPath, SKClipOperation.Intersect, true);
            using (var top = Fill(V(inner.Top, inner.Top + 46, [A(SKColors.Black, 120), A(SKColors.Black, 0)])))
                c.DrawRect(inner.Left, inner.Top, inner.Width, 46, top);
            using (var bottom = Fill(V(inner.Bottom - 46, inner.Bottom, [A(SKColors.Black, 0), A(SKColors.Black, 120)])))
                c.DrawRect(inner.Left, inner.Bottom - 46, inner.Width, 46, bottom);
            // The stroke is centred on the window's edge, so the clip removes its outer half and
            // about 3 px plus the blur remains inside.
            using (var edge = Stroke(A(SKColors.Black, 90), 6)) { edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawPath(innerPath, edge); }
            // glass sheen: a soft diagonal band and a thin bright streak
            using var band = new SKPath();
            band.MoveTo(inner.Left, inner.Top + 30);
            band.LineTo(inner.Left + 70, inner.Top);
            band.LineTo(inner.Left + 112, inner.Top);
            band.LineTo(inner.Left, inner.Top + 120);
            band.Close();
            using (var bp = Fill(Lin(new SKPoint(inner.Left, inner.Top), new SKPoint(inner.Left + 70, inner.Top + 70),
                       [A(SKColors.White, 70), A(SKColors.White, 10)]))) c.DrawPath(band, bp);
            using var streak = new SKPath();
            streak.MoveTo(inner.Left, inner.Top + 138);
            streak.LineTo(inner.Left + 150, inner.Top - 10);
            streak.LineTo(inner.Left + 160, inner.Top - 10);
            streak.LineTo(inner.Left, inner.Top + 150);
            streak.Close();
            using (var sp = Fill(A(SKColors.White, 34))) c.DrawPath(streak, sp);
            using (var lower = Fill(V(inner.Bottom - 60, inner.Bottom, [A(SKColors.White, 0), A(SKColors.White, 40)])))
                c.DrawOval(new SKRect(inner.Left + 10, inner.Bottom - 40, inner.Right - 10, inner.Bottom + 20), lower);
            c.Restore();
            // The rim must wait for Restore: it lies wholly outside the inner path, so the clip
            // would hide it.
            using (var rimFill = Fill(Chrome(outer))) c.DrawPath(ring, rimFill);
        }
        else
        {
            c.Save();
            c.ClipPath(innerPath, SKClipOperation.Intersect, true);
            // The wash is weaker in the centre so that the symbols stay readable. Its radius of
            // about 167 px exceeds the 152 px from the centre to the window's corners, so the
            // gradient is still running when it reaches them.
            using (var wash = Fill(Radial(ReelW / 2f, ReelH / 2f, ReelH * 0.62f, [A(C(0xFFF8D0), 40), A(C(0xFFE070), 110)])))
                c.DrawRect(inner, wash);
            // A wide soft gold stroke goes down first and a narrow near-white one over it, giving
            // a hot core with a halo. The clip keeps the inner half of both.
            using (var glow = Stroke(A(C(0xFFD030), 255), 16)) { glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7); c.DrawPath(innerPath, glow); }
            using (var glow2 = Stroke(A(C(0xFFFFF0), 255), 4)) { glow2.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2); c.DrawPath(innerPath, glow2); }
            c.Restore();
            using (var rimFill = Fill(Lin(new SKPoint(0, 0), new SKPoint(ReelW * 0.6f, ReelH),
                       [C(0xFFFFF4), C(0xFFD860), C(0xFFFFFF), C(0xF0B020), C(0xFFF0A0), C(0xE8A818)],
                       [0f, 0.2f, 0.45f, 0.6f, 0.8f, 1f]))) c.DrawPath(ring, rimFill);
        }
        // The three outlines below serve both versions and come last, over the rim fill. The 0.6
        // px inset is half the stroke width, which keeps the line within the bitmap.
        using (var o = Stroke(A(C(0x202020), lit ? 120 : 200), 1.2f)) c.DrawRoundRect(new SKRect(0.6f, 0.6f, ReelW - 0.6f, ReelH - 0.6f), ReelRadius, ReelRadius, o);
        using (var i = Stroke(A(C(0x303030), lit ? 90 : 190), 1.2f)) c.DrawPath(innerPath, i);
        using (var hl = Stroke(A(SKColors.White, 200), 1)) c.DrawRoundRect(new SKRect(2.2f, 2.2f, ReelW - 2.2f, ReelH - 2.2f), ReelRadius - 2, ReelRadius - 2, hl);
    });

    /// <summary>The payline across the three reels: a glossy red bar with an arrow marker at each end.</summary>
    public static SKBitmap Payline() => Draw(600, 14, c =>
    {
        var bar = new SKRect(12, 5, 588, 9);
        using (var glow = Fill(A(C(0xFF2020), 70))) { glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f); c.DrawRect(new SKRect(bar.Left, bar.Top - 2, bar.Right, bar.Bottom + 2), glow); }
        // Reaches 1 px beyond the bar above and below, so a dark outline remains once the red bar
        // is drawn over it.
        using (var dk = Fill(A(C(0x3A0000), 200))) c.DrawRoundRect(new SKRect(bar.Left, bar.Top - 1, bar.Right, bar.Bottom + 1), 2, 2, dk);
        using (var f = Fill(V(bar.Top, bar.Bottom, [C(0xFF9A90), C(0xFF1A1A), C(0xC00000)], [0f, 0.45f, 1f]))) c.DrawRect(bar, f);
        // The right marker mirrors the left one (x becomes 600 − x), and both point inwards. They
        // are drawn after the bar and overlap it by 6 px, hiding its square ends.
        foreach (bool left in new[] { true, false })
        {
            using var tri = new SKPath();
            if (left)
            {
                tri.MoveTo(1, 1); tri.LineTo(18, 7); tri.LineTo(1, 13);
            }
            else
            {
                tri.MoveTo(599, 1); tri.LineTo(582, 7); tri.LineTo(599, 13);
            }
            tri.Close();
            using (var tf = Fill(V(1, 13, [C(0xFFE070), C(0xD08000)]))) c.DrawPath(tri, tf);
            using (var to = Stroke(C(0x3A1400), 1.2f)) c.DrawPath(tri, to);
        }
    });

    /// <summary>The panel box frame, drawn light so the game's copper tint colours it. Nine-sliced with 32 px borders.</summary>
    public static SKBitmap Box() => Draw(96, 96, c =>
    {
        // With the 1 px margin and radius 22 the corner curve ends at x = 23, as does the inner
        // one (9 + 14). Both stay within the 32 px border that nine-slicing leaves unstretched.
        var outer = new SKRect(1, 1, 95, 95);
        using var o = RoundRect(outer, 22);
        using (var f = Fill(V(outer.Top, outer.Bottom, [C(0xFFFFFF), C(0xF2F2F2), C(0xBCBCBC)], [0f, 0.4f, 1f]))) c.DrawPath(o, f);
        using (var dk = Stroke(C(0x5A5A5A), 1.5f)) c.DrawPath(o, dk);
        using (var hl = Stroke(A(SKColors.White, 230), 1.5f)) c.DrawRoundRect(new SKRect(3, 3, 93, 93), 20, 20, hl);
        var inner = new SKRect(9, 9, 87, 87);
        using var i = RoundRect(inner, 14);
        using (var bevel = Stroke(Lin(new SKPoint(0, 9), new SKPoint(0, 87), [C(0x8A8A8A), C(0xFFFFFF)]), 3)) c.DrawPath(i, bevel);
        // Drawn after the bevel, this covers the inner half of that 3 px stroke and leaves about
        // 1.5 px showing.
        using (var fi = Fill(C(0x9C9C9C))) c.DrawPath(i, fi);
        c.Save();
        c.ClipPath(i, SKClipOperation.Intersect, true);
        // The rectangle is shifted to make the shadow fall from above: the 8 px stroke reaches 3
        // px into the panel at the top, 2 px at the sides, and only its blur enters at the bottom.
        using (var sh = Stroke(A(SKColors.Black, 110), 8)) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawRoundRect(new SKRect(inner.Left - 2, inner.Top - 1, inner.Right + 2, inner.Bottom + 4), 15, 15, sh); }
        c.Restore();
    });

    /// <summary>The LCD counter plate: dark glass in a bevelled metal rim. Nine-sliced with 20/18 px borders.</summary>
    public static SKBitmap NumberPlate() => Draw(60, 55, c =>
    {
        // The half-pixel inset lets the 1 px outline fill the outermost row of pixels instead of
        // straddling two.
        var outer = new SKRect(0.5f, 0.5f, 59.5f, 54.5f);
        using var o = RoundRect(outer, 11);
        using (var rim = Fill(V(0, 55, [C(0xF0F0F0), C(0x9A9A9A), C(0x5A5A5A), C(0xC8C8C8)], [0f, 0.3f, 0.7f, 1f]))) c.DrawPath(o, rim);
        using (var dk = Stroke(C(0x1A1A1A), 1)) c.DrawPath(o, dk);
        var glass = new SKRect(4, 4, 56, 51);
        using var g = RoundRect(glass, 8);
        using (var gf = Fill(V(glass.Top, glass.Bottom, [C(0x2A0A0A), C(0x0A0202), C(0x140404)], [0f, 0.6f, 1f]))) c.DrawPath(g, gf);
        c.Save();
        c.ClipPath(g, SKClipOperation.Intersect, true);
        // As in Box, the uneven offsets put the shadow mostly under the top edge, and the clip
        // keeps it off the metal rim.
        using (var sh = Stroke(A(SKColors.Black, 220), 6)) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f); c.DrawRoundRect(new SKRect(glass.Left - 1, glass.Top - 1, glass.Right + 1, glass.Bottom + 3), 9, 9, sh); }
        using (var refl = Fill(V(glass.Top, glass.Top + 18, [A(SKColors.White, 46), A(SKColors.White, 8)])))
            c.DrawRect(glass.Left, glass.Top, glass.Width, 18, refl);
        c.Restore();
        using (var edge = Stroke(A(SKColors.Black, 200), 1)) c.DrawPath(g, edge);
    });

    /// <summary>A seamless 64 × 64 tile for the backdrop: deep red with a thin gold lattice and studs.</summary>
    public static SKBitmap Pattern() => Draw(64, 64, c =>
    {
        c.Clear(C(0x4A0610));
        // The gradient is symmetrical about the tile's centre, so opposite edges carry the same
        // colours and meet without a seam.
        using (var shade = Fill(Radial(32, 32, 46, [C(0x64101A), C(0x4A0610)]))) c.DrawRect(0, 0, 64, 64, shade);
        using var line = Stroke(A(C(0xE0A040), 70), 1.4f);
        using var dark = Stroke(A(C(0x1A0004), 120), 1.4f);
        using var stud = Fill(A(C(0xFFD070), 120));
        // The motif is repeated at all nine neighbouring offsets so that whatever crosses one edge
        // also enters from the opposite one. The stud at (0, 0), for example, leaves a quarter
        // circle in each corner, and four adjoining tiles complete it.
        for (int ox = -64; ox <= 64; ox += 64)
        for (int oy = -64; oy <= 64; oy += 64)
        {
            c.Save();
            c.Translate(ox, oy);
            using var diamond = new SKPath();
            diamond.MoveTo(32, 0); diamond.LineTo(64, 32); diamond.LineTo(32, 64); diamond.LineTo(0, 32); diamond.Close();
            // A dark copy 1.2 px lower acts as the gold line's shadow. The nested Save and Restore
            // undo only this small shift and keep the tile offset.
            c.Save(); c.Translate(0, 1.2f); c.DrawPath(diamond, dark); c.Restore();
            c.DrawPath(diamond, line);
            c.DrawCircle(32, 32, 2.2f, stud);
            c.DrawCircle(0, 0, 2.2f, stud);
            c.Restore();
        }
    });
}
