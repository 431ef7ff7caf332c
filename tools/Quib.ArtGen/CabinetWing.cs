/*
 * Paints one wing bitmap from the back to the front, so each step covers what came before it. Draw
 * lays the gold frame and the red face, shades the face with pleats, then has the helpers add
 * bulbs, medallion and three plaques, and ends with the plinth. Medallion and Plaque both hand
 * their bitmap to DrawSymbol, which fits it into a box. The helpers share only the canvas, and
 * those that clip it restore it before they return. The symbol bitmaps are only read here and stay
 * the caller's to dispose.
 */
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>
/// The cabinet's wings: the panels the game stands beside the machine where a wide window leaves room
/// on either side. One drawing serves both sides, being the same either way round: a gold-framed red
/// panel with marquee bulbs down its edges, a medallion with the wild symbol at the top, and the three
/// top symbols on plaques below it, on the same fluted face as the cabinet.
/// </summary>
internal static class CabinetWing
{
    /// <summary>
    /// Bulbs compares against half of this to tell the left column from the right, so the frame has
    /// to stay centred on W / 2.
    /// </summary>
    public const int W = 360;
    public const int H = 1136;

    /// <summary>
    /// The call needs the Gfx prefix: inside this class the plain name Draw finds this method
    /// before the statically imported one.
    /// </summary>
    public static SKBitmap Draw(SKBitmap red7, SKBitmap wild, SKBitmap purple7) => Gfx.Draw(W, H, c =>
    {
        var frame = new SKRect(14, 22, W - 14, H - 22);
        using var framePath = RoundRect(frame, 34);
        Shadow(c, framePath, 0, 8, 10, 190);
        using (var gold = Fill(H(frame.Left, frame.Right, GoldStops, GoldPos))) c.DrawPath(framePath, gold);
        using (var edge = Stroke(C(0x3A1400), 2)) c.DrawPath(framePath, edge);

        // The gold band left showing is 18 units wide, so the face spans 32 to 328 across and 40
        // to 1096 down. Bulbs sets its columns 9 units in from the frame, the middle of that band;
        // change the two together.
        var face = new SKRect(frame.Left + 18, frame.Top + 18, frame.Right - 18, frame.Bottom - 18);
        using var facePath = RoundRect(face, 20);
        using (var red = Fill(H(face.Left, face.Right, [C(0x3A0008), C(0x7A0A16), C(0x9A1420), C(0x7A0A16), C(0x3A0008)], [0f, 0.15f, 0.5f, 0.85f, 1f])))
            c.DrawPath(facePath, red);
        c.Save();
        // The pleats are square-cornered rectangles and the blurred stroke below spreads to both
        // sides of its path, so without this clip both would spill over the rounded corners and
        // the gold band.
        c.ClipPath(facePath, SKClipOperation.Intersect, true);
        Flutes(c, face);
        // The 18-unit stroke is centred on the face's outline and the clip drops its outer half,
        // which leaves a soft shadow that looks cast inward by the frame.
        using (var inner = Stroke(A(SKColors.Black, 170), 18)) { inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8); c.DrawPath(facePath, inner); }
        c.Restore();
        using (var faceEdge = Stroke(C(0x3A1400), 2.5f)) c.DrawPath(facePath, faceEdge);

        Bulbs(c, frame);
        Medallion(c, new SKPoint(W / 2f, 210), 116, wild);
        float top = 400, step = 190;
        var symbols = new[] { red7, wild, purple7 };
        // With a step of 190 and a height of 130 the plaques cover 400 to 530, 590 to 720 and 780
        // to 910, each 60 units apart. A fourth would reach 1100 and run over the plinth, which
        // starts at 1022.
        for (int i = 0; i < 3; i++) Plaque(c, new SKRect(60, top + i * step, W - 60, top + i * step + 130), symbols[i]);

        // the plinth the wing stands on, matching the cabinet's base trim
        var plinth = new SKRect(frame.Left + 6, face.Bottom - 74, frame.Right - 6, face.Bottom - 30);
        using var plinthPath = RoundRect(plinth, 10);
        Shadow(c, plinthPath, 0, 4, 4, 150);
        using (var pf = Fill(V(plinth.Top, plinth.Bottom, [C(0xFFF0A0), C(0xD08A10), C(0x5A2A00)]))) c.DrawPath(plinthPath, pf);
        using (var pe = Stroke(C(0x2A0A00), 1.5f)) c.DrawPath(plinthPath, pe);
        foreach (float x in new[] { plinth.Left + 24, plinth.MidX, plinth.Right - 24 })
        {
            using var s = Fill(Radial(x - 1, plinth.MidY - 1.5f, 6, [C(0xFFFFF0), C(0xFFD860), C(0x8A5A10)], [0f, 0.5f, 1f]));
            c.DrawCircle(x, plinth.MidY, 5.5f, s);
        }
    });

    /// <summary>Pleats down the face, as on the cabinet between its pillars.</summary>
    private static void Flutes(SKCanvas c, SKRect face)
    {
        const int Count = 8;
        // The width follows from the face, so the pleats fill it exactly: 296 / 8 gives 37 units
        // each.
        float width = face.Width / Count;
        for (int i = 0; i < Count; i++)
        {
            float x0 = face.Left + i * width;
            // Both ends of the gradient have the same darkness, so neighbouring pleats meet
            // without a step in shade.
            using var pleat = Fill(H(x0, x0 + width,
                [A(SKColors.Black, 90), A(SKColors.Black, 10), A(C(0xFFD0C0), 34), A(SKColors.Black, 10), A(SKColors.Black, 90)],
                [0f, 0.22f, 0.45f, 0.75f, 1f]));
            c.DrawRect(x0, face.Top, width, face.Height, pleat);
        }
        using var pin = Fill(A(C(0xFFD070), 95));
        // Starting at 1 puts pins only on the seven joints between pleats, not on the face's outer
        // edges. The 0.6 is half the pin's width and centres it on the joint.
        for (int i = 1; i < Count; i++) c.DrawRect(face.Left + i * width - 0.6f, face.Top, 1.2f, face.Height, pin);
    }

    /// <summary>Marquee bulbs down both long sides of the frame, three lit to one dim.</summary>
    private static void Bulbs(SKCanvas c, SKRect frame)
    {
        const int Down = 22;
        float y0 = frame.Top + 40, y1 = frame.Bottom - 40;
        // The bound is inclusive, so Down counts the gaps and each side gets 23 bulbs. With y
        // running from 62 to 1074 they stand 1012 / 22 = 46 units apart.
        for (int i = 0; i <= Down; i++)
        {
            float y = y0 + (y1 - y0) * i / Down;
            foreach (float x in new[] { frame.Left + 9, frame.Right - 9 })
            {
                // The right column runs two steps ahead, so the dim bulbs of the two sides never
                // share a row: on the left they fall at i = 3, 7, 11 and so on, on the right at i
                // = 1, 5, 9 and so on.
                bool lit = (i + (x < W / 2f ? 0 : 2)) % 4 != 3;
                using (var halo = Fill(Radial(x, y, 12, [A(C(0xFFF4B0), lit ? 210 : 60), A(C(0xFFC040), 0)]))) c.DrawCircle(x, y, 12, halo);
                using (var sock = Fill(C(0x5A2A00))) c.DrawCircle(x, y, 5.5f, sock);
                using (var bulb = Fill(Radial(x - 1.2f, y - 1.5f, 5, lit ? [C(0xFFFFFF), C(0xFFF0A0), C(0xFFB020)] : [C(0xE0C080), C(0xA07020), C(0x6A4010)], [0f, 0.5f, 1f])))
                    c.DrawCircle(x, y, 4.5f, bulb);
            }
        }
    }

    /// <summary>A gold-rimmed disc with a sunburst behind <paramref name="symbol"/>.</summary>
    private static void Medallion(SKCanvas c, SKPoint at, float radius, SKBitmap symbol)
    {
        using var disc = new SKPath();
        disc.AddCircle(at.X, at.Y, radius);
        Shadow(c, disc, 0, 6, 8, 180);
        using (var rim = Fill(Gold(at.Y - radius, at.Y + radius))) c.DrawPath(disc, rim);
        using (var rimEdge = Stroke(C(0x3A1400), 2)) c.DrawCircle(at.X, at.Y, radius, rimEdge);
        float inner = radius - 14;
        using var innerPath = new SKPath();
        innerPath.AddCircle(at.X, at.Y, inner);
        using (var recess = Fill(Radial(at.X, at.Y - 10, inner, [C(0xFF4A2A), C(0xC0101C), C(0x5A0410)], [0f, 0.5f, 1f]))) c.DrawPath(innerPath, recess);
        c.Save();
        c.ClipPath(innerPath, SKClipOperation.Intersect, true);
        using var rays = new SKPath();
        const int N = 24;
        // Stepping by two fills every other one of the 24 slices, which gives 12 rays of 15
        // degrees with equal gaps between them.
        for (int i = 0; i < N; i += 2)
        {
            double a0 = i * Math.PI * 2 / N, a1 = (i + 1) * Math.PI * 2 / N;
            rays.MoveTo(at.X, at.Y);
            // The rays run to twice the radius, well past the clip circle, so their straight outer
            // ends are never seen.
            rays.LineTo(at.X + (float)Math.Cos(a0) * radius * 2, at.Y + (float)Math.Sin(a0) * radius * 2);
            rays.LineTo(at.X + (float)Math.Cos(a1) * radius * 2, at.Y + (float)Math.Sin(a1) * radius * 2);
            rays.Close();
        }
        using (var rp = Fill(Radial(at.X, at.Y, inner, [A(C(0xFFE8A0), 90), A(C(0xFFE8A0), 0)]))) c.DrawPath(rays, rp);
        c.Restore();
        using (var innerEdge = Stroke(C(0x2A0A00), 1.6f)) c.DrawCircle(at.X, at.Y, inner, innerEdge);
        using (var hl = Stroke(A(C(0xFFF8D0), 170), 1.5f))
            c.DrawArc(new SKRect(at.X - radius + 3, at.Y - radius + 3, at.X + radius - 3, at.Y + radius - 3), 200, 110, false, hl);
        // The box is wider than it is high, about 167 by 94 units for a radius of 116, and ends
        // above the row of stars at 0.68 of the inner radius.
        DrawSymbol(c, symbol, new SKRect(at.X - inner * 0.82f, at.Y - inner * 0.46f, at.X + inner * 0.82f, at.Y + inner * 0.46f));
        using var star = Fill(A(C(0xFFD860), 220));
        // The middle star is larger than the two beside it. Comparing dx with 0 is exact here
        // because the middle value is the literal 0f, not a computed one.
        foreach (float dx in new[] { -inner * 0.55f, 0f, inner * 0.55f })
            c.DrawPath(Star(at.X + dx, at.Y + inner * 0.68f, dx == 0 ? 11 : 8, dx == 0 ? 4.5f : 3.2f), star);
    }

    /// <summary>A white plaque with a gold rim holding one symbol, glossed like the title's.</summary>
    private static void Plaque(SKCanvas c, SKRect r, SKBitmap symbol)
    {
        using var path = RoundRect(r, 18);
        Shadow(c, path, 0, 5, 5, 170);
        using (var pl = Fill(V(r.Top, r.Bottom, [C(0xFFFFFF), C(0xF0ECE4), C(0xB8B2A8)], [0f, 0.5f, 1f]))) c.DrawPath(path, pl);
        using (var rim = Stroke(Gold(r.Top, r.Bottom), 7)) c.DrawPath(path, rim);
        using (var outer = Stroke(C(0x3A1400), 1.5f)) c.DrawRoundRect(new SKRect(r.Left - 3.5f, r.Top - 3.5f, r.Right + 3.5f, r.Bottom + 3.5f), 21, 21, outer);
        // The height is set first, 130 × 0.62 = 80.6 units, and the width follows from the
        // bitmap's proportions. The Math.Max keeps a bitmap of zero height from causing a division
        // by zero.
        float h = r.Height * 0.62f, w = h * symbol.Width / Math.Max(1f, symbol.Height);
        DrawSymbol(c, symbol, new SKRect(r.MidX - w / 2, r.MidY - h / 2, r.MidX + w / 2, r.MidY + h / 2));
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // The gloss goes on after the symbol so that it lies over it like glass, and the clip
        // keeps it inside the rounded corners.
        using (var gloss = Fill(V(r.Top, r.MidY, [A(SKColors.White, 90), A(SKColors.White, 0)]))) c.DrawRect(r.Left, r.Top, r.Width, r.Height / 2, gloss);
        c.Restore();
    }

    private static void DrawSymbol(SKCanvas c, SKBitmap symbol, SKRect dst)
    {
        using var img = SKImage.FromBitmap(symbol);
        using var paint = new SKPaint();
        // Kept to its own shape inside the box.
        float k = MathF.Min(dst.Width / symbol.Width, dst.Height / symbol.Height);
        // The smaller of the two ratios wins, so the image touches the box on one axis and is
        // centred on the other. A 200 × 100 bitmap in a 100 × 80 box gets k = 0.5 and is drawn 100
        // × 50. Only proportions matter, so a bitmap with twice the texels fills the same place.
        float w = symbol.Width * k, h = symbol.Height * k;
        var fit = new SKRect(dst.MidX - w / 2, dst.MidY - h / 2, dst.MidX + w / 2, dst.MidY + h / 2);
        c.DrawImage(img, fit, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }
}
