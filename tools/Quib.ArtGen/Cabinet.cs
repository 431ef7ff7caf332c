using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>The machine background and the notification icons.</summary>
internal static class Cabinet
{
    public const int W = 640;
    public const int H = 1136;

    /// <summary>Rows from the top that never stretch: the header art and everything down to the button area.</summary>
    public const int BorderTop = 1030;
    public const int BorderBottom = 24;
    public const int BorderSide = 24;

    /// <summary>
    /// The cabinet: a marquee header with the title in the top 500 rows, then a plain red face whose every
    /// column is constant from row 500 to the base trim, so stretching any band of it changes nothing visible.
    /// </summary>
    public static SKBitmap Background(Faces f, SKBitmap red7, SKBitmap wild, SKBitmap purple7) => Draw(W, H, c =>
    {
        // the cabinet face: colour varies across, never down
        using (var face = Fill(H(0, W, [C(0x3A0008), C(0x7A0A16), C(0x9A1420), C(0x9A1420), C(0x7A0A16), C(0x3A0008)],
                   [0f, 0.1f, 0.35f, 0.65f, 0.9f, 1f]))) c.DrawRect(0, 0, W, H, face);
        Fluting(c);
        // side pillars in gold
        foreach (float x in new[] { 0f, W - 18f })
        {
            using var pillar = Fill(H(x, x + 18, [C(0x6A3A00), C(0xFFE070), C(0xFFF8C8), C(0xD08A10), C(0x5A2A00)], [0f, 0.3f, 0.45f, 0.75f, 1f]));
            c.DrawRect(x, 0, 18, H, pillar);
        }
        using (var dk = Fill(A(SKColors.Black, 110))) { c.DrawRect(18, 0, 3, H, dk); c.DrawRect(W - 21, 0, 3, H, dk); }
        // base trim at the very bottom
        using (var trim = Fill(V(H - BorderBottom, H, [C(0xFFF0A0), C(0xD08A10), C(0x5A2A00)]))) c.DrawRect(0, H - BorderBottom, W, BorderBottom, trim);
        using (var trimEdge = Fill(C(0x2A0A00))) c.DrawRect(0, H - BorderBottom, W, 2, trimEdge);

        Header(c, f, red7, wild, purple7);
    });

    /// <summary>
    /// Pleats down the face between the pillars: each flute lit along its middle and shaded at its
    /// edges, parted by fine gold pinstripes. They run straight down, so the face still changes only
    /// across and the boxes may sit at any height in front of it.
    /// </summary>
    private static void Fluting(SKCanvas c)
    {
        const float Left = 21, Right = W - 21;
        const int Count = 16;
        const float Width = (Right - Left) / Count;
        for (int i = 0; i < Count; i++)
        {
            float x0 = Left + i * Width;
            using var pleat = Fill(H(x0, x0 + Width,
                [A(SKColors.Black, 90), A(SKColors.Black, 10), A(C(0xFFD0C0), 34), A(SKColors.Black, 10), A(SKColors.Black, 90)],
                [0f, 0.22f, 0.45f, 0.75f, 1f]));
            c.DrawRect(x0, 0, Width, H, pleat);
        }
        using var pin = Fill(A(C(0xFFD070), 95));
        using var pinShadow = Fill(A(SKColors.Black, 80));
        for (int i = 1; i < Count; i++)
        {
            float x = Left + i * Width;
            c.DrawRect(x - 0.6f, 0, 1.2f, H, pin);
            c.DrawRect(x + 0.6f, 0, 1f, H, pinShadow);
        }
    }

    /// <summary>
    /// The settings button's place on the marquee's top-right corner, in canvas units of the
    /// background: the game puts the button 40 units in from the corner of the safe area, which on a
    /// screen of the reference shape is here, and the button's disc sits a unit above its middle.
    /// </summary>
    public const float GearX = W - 40, GearY = 39;

    /// <summary>A gold-rimmed socket for the settings button, so the gear sits in the corner instead of on the bulbs.</summary>
    private static void GearMount(SKCanvas c)
    {
        using var disc = new SKPath();
        disc.AddCircle(GearX, GearY, 36);
        Shadow(c, disc, 0, 3, 3, 170);
        using (var rim = Fill(Gold(GearY - 36, GearY + 36))) c.DrawPath(disc, rim);
        using (var edge = Stroke(C(0x3A1400), 1.6f)) c.DrawCircle(GearX, GearY, 36, edge);
        using (var recess = Fill(Radial(GearX, GearY - 6, 34, [C(0x7A0A16), C(0x3A0008), C(0x1A0004)], [0f, 0.6f, 1f])))
            c.DrawCircle(GearX, GearY, 32, recess);
        using (var inner = Stroke(C(0x2A0A00), 1.4f)) c.DrawCircle(GearX, GearY, 32, inner);
        using (var hl = Stroke(A(C(0xFFF8D0), 170), 1)) c.DrawArc(new SKRect(GearX - 34.5f, GearY - 34.5f, GearX + 34.5f, GearY + 34.5f), 200, 110, false, hl);
        using var star = Fill(A(C(0xFFD860), 160));
        c.DrawPath(Star(GearX, GearY, 12, 5), star);
    }

    private static void Header(SKCanvas c, Faces f, SKBitmap red7, SKBitmap wild, SKBitmap purple7)
    {
        // header ledge that closes the marquee off from the face below
        using (var ledge = Fill(V(478, 500, [C(0xFFF0A0), C(0xD08A10), C(0x6A3A00)]))) c.DrawRect(18, 480, W - 36, 18, ledge);
        using (var ledgeShadow = Fill(V(498, 512, [A(SKColors.Black, 150), A(SKColors.Black, 0)]))) c.DrawRect(21, 498, W - 42, 14, ledgeShadow);

        var frame = new SKRect(34, 16, W - 34, 466);
        using var framePath = RoundRect(frame, 34);
        Shadow(c, framePath, 0, 6, 6, 170);
        using (var ff = Fill(Gold(frame.Top, frame.Bottom))) c.DrawPath(framePath, ff);
        using (var fe = Stroke(C(0x3A1400), 2)) c.DrawPath(framePath, fe);
        var panel = new SKRect(frame.Left + 22, frame.Top + 22, frame.Right - 22, frame.Bottom - 22);
        using var panelPath = RoundRect(panel, 18);
        using (var pf = Fill(Radial(W / 2f, 210, 300, [C(0xFF4A2A), C(0xC0101C), C(0x5A0410)], [0f, 0.45f, 1f]))) c.DrawPath(panelPath, pf);
        c.Save();
        c.ClipPath(panelPath, SKClipOperation.Intersect, true);
        // sunburst rays from behind the title
        using var rays = new SKPath();
        const int N = 28;
        for (int i = 0; i < N; i += 2)
        {
            double a0 = i * Math.PI * 2 / N, a1 = (i + 1) * Math.PI * 2 / N;
            rays.MoveTo(W / 2f, 200);
            rays.LineTo(W / 2f + (float)Math.Cos(a0) * 600, 200 + (float)Math.Sin(a0) * 600);
            rays.LineTo(W / 2f + (float)Math.Cos(a1) * 600, 200 + (float)Math.Sin(a1) * 600);
            rays.Close();
        }
        using (var rp = Fill(Radial(W / 2f, 200, 320, [A(C(0xFFE8A0), 70), A(C(0xFFE8A0), 0)]))) c.DrawPath(rays, rp);
        using (var inner = Stroke(A(SKColors.Black, 170), 18)) { inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8); c.DrawPath(panelPath, inner); }
        c.Restore();
        using (var pe = Stroke(C(0x3A1400), 2.5f)) c.DrawPath(panelPath, pe);

        // marquee bulbs around the frame, and the settings button's socket over its corner
        Bulbs(c, frame);
        GearMount(c);

        // the title
        var quib = TextPath(f.Sans, "Quib", new SKRect(130, 60, 510, 212), skewX: -0.12f);
        TitleLetters(c, quib, 16);
        var vizev = TextPath(f.Sans, "VIZEV", new SKRect(146, 226, 494, 318), skewX: -0.12f);
        TitleLetters(c, vizev, 12);
        // a plaque of symbols under the title
        var plaque = new SKRect(120, 336, 520, 424);
        using var plaquePath = RoundRect(plaque, 16);
        Shadow(c, plaquePath, 0, 4, 4, 160);
        using (var pl = Fill(V(plaque.Top, plaque.Bottom, [C(0xFFFFFF), C(0xF0ECE4), C(0xB8B2A8)], [0f, 0.5f, 1f]))) c.DrawPath(plaquePath, pl);
        using (var plr = Stroke(Gold(plaque.Top, plaque.Bottom), 6)) c.DrawPath(plaquePath, plr);
        using (var plo = Stroke(C(0x3A1400), 1.5f)) c.DrawRoundRect(new SKRect(plaque.Left - 3, plaque.Top - 3, plaque.Right + 3, plaque.Bottom + 3), 19, 19, plo);
        using var sampling = new SKPaint();
        var symbols = new[] { red7, wild, purple7 };
        for (int i = 0; i < 3; i++)
        {
            using var img = SKImage.FromBitmap(symbols[i]);
            float cx = plaque.Left + plaque.Width * (i + 0.5f) / 3;
            var dst = new SKRect(cx - 66, plaque.MidY - 34, cx + 66, plaque.MidY + 34);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
        }
        using (var div = Stroke(A(C(0x8A8070), 200), 2))
        {
            c.DrawLine(plaque.Left + plaque.Width / 3, plaque.Top + 10, plaque.Left + plaque.Width / 3, plaque.Bottom - 10, div);
            c.DrawLine(plaque.Left + plaque.Width * 2 / 3, plaque.Top + 10, plaque.Left + plaque.Width * 2 / 3, plaque.Bottom - 10, div);
        }
        c.Save();
        c.ClipPath(plaquePath, SKClipOperation.Intersect, true);
        using (var pg = Fill(V(plaque.Top, plaque.MidY, [A(SKColors.White, 90), A(SKColors.White, 0)]))) c.DrawRect(plaque.Left, plaque.Top, plaque.Width, plaque.Height / 2, pg);
        c.Restore();
        using (var payline = Fill(A(C(0xE01010), 200))) c.DrawRect(plaque.Left + 4, plaque.MidY - 1.5f, plaque.Width - 8, 3, payline);
    }

    private static void TitleLetters(SKCanvas c, SKPath p, float outline)
    {
        var b = p.Bounds;
        Shadow(c, p, 0, 7, 6, 190);
        using (var o2 = Stroke(C(0x2A0600), outline + 6)) c.DrawPath(p, o2);
        using (var o1 = Stroke(V(b.Top, b.Bottom, [C(0xFFF8D0), C(0xB06A00)]), outline)) c.DrawPath(p, o1);
        using (var o0 = Stroke(C(0x4A1200), 3)) c.DrawPath(p, o0);
        using (var fill = Fill(V(b.Top, b.Bottom, [C(0xFFFDE8), C(0xFFE050), C(0xF0A010), C(0xFFD040), C(0xA05A00)], [0f, 0.38f, 0.55f, 0.78f, 1f])))
            c.DrawPath(p, fill);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var shine = Fill(V(b.Top, b.MidY, [A(SKColors.White, 170), A(SKColors.White, 10)])))
            c.DrawOval(new SKRect(b.Left - 40, b.Top - b.Height * 0.6f, b.Right + 40, b.MidY), shine);
        c.Restore();
    }

    private static void Bulbs(SKCanvas c, SKRect frame)
    {
        var pts = new List<SKPoint>();
        float inset = 11;
        var r = new SKRect(frame.Left + inset, frame.Top + inset, frame.Right - inset, frame.Bottom - inset);
        const int Across = 13, Down = 11;
        for (int i = 0; i <= Across; i++)
        {
            float x = r.Left + 18 + (r.Width - 36) * i / Across;
            pts.Add(new SKPoint(x, r.Top));
            pts.Add(new SKPoint(x, r.Bottom));
        }
        for (int i = 1; i < Down; i++)
        {
            float y = r.Top + 18 + (r.Height - 36) * i / Down;
            pts.Add(new SKPoint(r.Left, y));
            pts.Add(new SKPoint(r.Right, y));
        }
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            // none under the settings button's socket
            if (MathF.Abs(p.X - GearX) < 40 && MathF.Abs(p.Y - GearY) < 40) continue;
            bool lit = i % 4 != 3;
            using (var halo = Fill(Radial(p.X, p.Y, 11, [A(C(0xFFF4B0), lit ? 200 : 60), A(C(0xFFC040), 0)]))) c.DrawCircle(p.X, p.Y, 11, halo);
            using (var sock = Fill(C(0x5A2A00))) c.DrawCircle(p.X, p.Y, 5.5f, sock);
            using (var bulb = Fill(Radial(p.X - 1.2f, p.Y - 1.5f, 5, lit ? [C(0xFFFFFF), C(0xFFF0A0), C(0xFFB020)] : [C(0xE0C080), C(0xA07020), C(0x6A4010)], [0f, 0.5f, 1f])))
                c.DrawCircle(p.X, p.Y, 4.5f, bulb);
        }
    }

    /// <summary>The small notification icon: a white cherry pair on transparent, 48 × 48.</summary>
    public static SKBitmap SmallIcon() => Draw(48, 48, c =>
    {
        using var img = Draw(48, 48, d => Symbols.Cherries(d, new SKRect(3, 4, 45, 44)));
        using var white = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColors.White, SKBlendMode.SrcIn) };
        using var image = SKImage.FromBitmap(img);
        c.DrawImage(image, 0, 0, white);
    });

    /// <summary>The large colour icon: a red seven on a gold-framed red tile, 192 × 192.</summary>
    public static SKBitmap LargeIcon(Faces f) => AppIcon(f, 192);

    /// <summary>
    /// The game's icon at <paramref name="size"/> texels square: the large notification icon's drawing, scaled
    /// from its 192-unit design, so the desktop's menu icons and the notifications show the same picture.
    /// </summary>
    public static SKBitmap AppIcon(Faces f, int size) => DrawScaled(size, 192, c =>
    {
        var r = new SKRect(6, 6, 186, 186);
        using var tile = RoundRect(r, 36);
        Shadow(c, tile, 0, 3, 3, 140);
        using (var frame = Fill(Gold(r.Top, r.Bottom))) c.DrawPath(tile, frame);
        var inner = new SKRect(18, 18, 174, 174);
        using var ip = RoundRect(inner, 26);
        using (var fill = Fill(Radial(96, 80, 120, [C(0xFF4A2A), C(0xC0101C), C(0x5A0410)], [0f, 0.5f, 1f]))) c.DrawPath(ip, fill);
        using (var e = Stroke(C(0x3A1400), 2)) { c.DrawPath(tile, e); c.DrawPath(ip, e); }
        var seven = TextPath(f.Serif, "7", new SKRect(56, 34, 136, 158), skewX: -0.18f);
        var b = seven.Bounds;
        Lettering(c, seven, V(b.Top, b.Bottom, [C(0xFFFDE8), C(0xFFD840), C(0xC07A00)], [0f, 0.5f, 1f]), C(0x2A0600), 14, C(0xFFFFFF), 6, shadow: 4);
        Gloss(c, ip, new SKRect(10, -60, 182, 96), 90, 0);
    });
}
