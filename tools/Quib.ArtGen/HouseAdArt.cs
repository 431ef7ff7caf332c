/*
 * Draws the advert sprites from code, packs them into atlas pages for each density and synthesises
 * the jingle, handing the result back as paths with bytes. Files drives it: it opens a density
 * scope, has Sprites paint the bitmaps, packs and encodes them, then frees them before the next
 * density. The Games table supplies each game's colours and two painting delegates, one for the
 * hero and one for the scenery, which the icon, poster, hero and scene sprites reuse at different
 * sizes. Painters therefore place things relative to the rectangle they are given. The density is
 * per-thread state in Gfx, so painting must happen inside the scope and on the same thread.
 */
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>
/// The house ads' creatives, for the maker's other games (all invented here): per game a square
/// icon, a portrait poster with its title, a hero that moves through the rewarded video and the
/// video's backdrop; shared badge, close cross, button, bar and sparkle; and the video's looping
/// jingle. Written under "Ads/": HouseAds.png with its index HouseAds.json, and video_loop.wav.
/// The ids and titles match the game's list of house creatives.
/// </summary>
internal static class HouseAdArt
{
    /// <summary>
    /// Id is the prefix of the game's sprite names. Top and Bottom colour the sky, and Accent tints
    /// the poster's glow, title and rim. Hero expects a square box, since it scales by width alone,
    /// while Scenery must cope with any aspect and may paint outside its rectangle.
    /// </summary>
    private sealed record Game(string Id, string Title, SKColor Top, SKColor Bottom, SKColor Accent, Action<SKCanvas, SKRect> Hero, Action<SKCanvas, SKRect> Scenery);

    /// <summary>
    /// A row added here yields four more sprites at each density, with no other drawing code to
    /// change.
    /// </summary>
    private static readonly Game[] Games =
    [
        new("orbit_otters", "Orbit Otters", C(0x1A2A6C), C(0x0A0F2E), C(0xFF9E33), Otter, Space),
        new("pocket_petunia", "Pocket Petunia", C(0x8FD8FF), C(0x3E9E4A), C(0xFF73B3), Petunia, Garden),
        new("mocha_mountain", "Mocha Mountain", C(0xF2C59A), C(0x6A3F24), C(0xFAD98C), Mug, Peaks),
        new("lantern_lake", "Lantern Lake", C(0x0E2C4A), C(0x05141F), C(0xFFD84D), Lantern, Lake),
    ];

    /// <summary>The densities the creatives come in (the video and posters are large: 3× would add little but bytes).</summary>
    public static IReadOnlyList<int> Densities { get; } = [1, 2];

    /// <summary>Every file, by its path under the resources folder.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(Faces faces, Func<SKBitmap, byte[]> png)
    {
        // Filled completely before returning. Yielding entries from inside the loop would leave
        // the density changed on the caller's thread between items.
        var files = new List<(string, byte[])>();
        foreach (int density in Densities)
        {
            // Must be open before Sprites runs, because Draw reads the density when it allocates:
            // the 64 × 40 badge becomes 128 × 80 texels at density 2. Leaving the iteration
            // restores the previous density.
            using var scope = AtDensity(density);
            var sprites = Sprites(faces);
            try
            {
                var (pages, placements) = AtlasPacker.Pack(sprites);
                // ToList reads the sizes now. The loop below disposes each page once it is
                // encoded, yet the index built afterwards still needs the dimensions.
                var sizes = pages.Select(p => (p.Width, p.Height)).ToList();
                for (int i = 0; i < pages.Count; i++)
                    using (pages[i])
                        files.Add(("Ads/" + AtlasPacker.PageFile("HouseAds", density, i), png(pages[i])));
                string index = density == 1 ? "Ads/HouseAds.json" : $"Ads/HouseAds@{density}x.json";
                files.Add((index, System.Text.Encoding.UTF8.GetBytes(AtlasPacker.Index("HouseAds", density, Densities, sizes, placements))));
            }
            finally
            {
                // Sprites hands over ownership of its bitmaps, so they are released here even when
                // packing or encoding throws.
                foreach (var s in sprites) s.Bitmap.Dispose();
            }
        }
        // Sound does not depend on density, so it is added once, after the loop.
        files.Add(("Ads/video_loop.wav", Sounds.Wave(Jingle())));
        return files;
    }

    /// <summary>
    /// Paints at the density in force when it is called. The caller must dispose the returned
    /// bitmaps.
    /// </summary>
    private static List<SpriteArt> Sprites(Faces faces)
    {
        var sprites = new List<SpriteArt>
        {
            new("ad_badge", Badge(faces)),
            new("ad_close", CloseCross()),
            new("ad_button", Button(), [28, 22, 28, 22]),
            new("ad_bar", Bar(), [13, 13, 13, 13]),
            new("ad_sparkle", Sparkle()),
        };
        foreach (var g in Games)
        {
            sprites.Add(new(g.Id + "_icon", Icon(g)));
            sprites.Add(new(g.Id + "_poster", Poster(faces, g)));
            // The box is 200 units wide, the size the heroes' offsets are written for, so their
            // scale is 1 here. The 10-unit margin catches what slightly overruns the box, such as
            // the round end of the lantern's tassel.
            sprites.Add(new(g.Id + "_hero", Draw(220, 220, c => g.Hero(c, new SKRect(10, 10, 210, 210)))));
            sprites.Add(new(g.Id + "_scene", Draw(320, 480, c => Backdrop(c, g, new SKRect(0, 0, 320, 480)))));
        }
        return sprites;
    }

    /// <summary>
    /// The sky goes first because the scenery leaves parts of it showing. Hills and mountains run
    /// past r, so the icon and poster set a clip before calling, and the scene sprite relies on its
    /// bitmap's edges.
    /// </summary>
    private static void Backdrop(SKCanvas c, Game g, SKRect r)
    {
        using (var sky = Fill(V(r.Top, r.Bottom, [g.Top, g.Bottom]))) c.DrawRect(r, sky);
        g.Scenery(c, r);
    }

    private static SKBitmap Icon(Game g) => Draw(128, 128, c =>
    {
        var r = new SKRect(4, 4, 124, 124);
        using var clip = RoundRect(r, 26);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        Backdrop(c, g, r);
        // A 92-unit box gives the heroes a scale of 0.46.
        g.Hero(c, new SKRect(18, 18, 110, 110));
        // The clip is lifted before the rim is stroked, otherwise the outer half of the line would
        // be cut away. At 4 units wide on an outline inset by 4, the rim ends 2 units from the
        // bitmap's edge.
        c.Restore();
        using var rim = Stroke(A(SKColors.White, 200), 4);
        c.DrawPath(clip, rim);
    });

    private static SKBitmap Poster(Faces f, Game g) => Draw(480, 640, c =>
    {
        var r = new SKRect(0, 0, 480, 640);
        using var clip = RoundRect(new SKRect(2, 2, 478, 638), 28);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        Backdrop(c, g, r);
        using (var glow = Fill(Radial(240, 380, 200, [A(g.Accent, 110), A(g.Accent, 0)]))) c.DrawCircle(240, 380, 200, glow);
        // A 300-unit box gives the heroes a scale of 1.5. Its top at 220 keeps it clear of the
        // title, whose boxes end at 148.
        g.Hero(c, new SKRect(90, 220, 390, 520));
        // A title of two words goes on two lines: each word is then set large enough that its rim
        // leaves the dot of an i clear of its stem ("Petunia", never "Petunla").
        int space = g.Title.IndexOf(' ', StringComparison.Ordinal);
        // Splits at the first space only, so a three-word title would put its last two words on
        // the second line. A title with no space, or one starting with a space, stays whole.
        string[] lines = space > 0 ? [g.Title[..space], g.Title[(space + 1)..]] : [g.Title];
        // The lines share 120 units. Two words get boxes from 34 to 88 and from 94 to 148; a
        // single line gets 34 to 148.
        float lineH = 120f / lines.Length;
        for (int i = 0; i < lines.Length; i++)
        {
            var box = new SKRect(36, 34 + i * lineH, 444, 34 + (i + 1) * lineH - 6);
            // Each word is fitted on its own, limited by height or width, whichever binds first,
            // so two lines may come out at different letter sizes.
            using var title = TextPath(f.Sans, lines[i], box);
            // The gradient follows this line's box, so each word runs from white to the accent.
            // The 10-unit outline reaches 5 units beyond the letters, so outlines of adjacent
            // lines can meet across the 6-unit gap.
            Lettering(c, title, V(box.Top, box.Bottom, [SKColors.White, g.Accent]), Mul(g.Bottom, 0.5f), 10, A(SKColors.White, 220), 3, shadow: 5);
        }
        c.Restore();
        using var rim = Stroke(A(g.Accent, 230), 5);
        c.DrawPath(clip, rim);
    });

    private static SKBitmap Badge(Faces f) => Draw(64, 40, c =>
    {
        using var body = RoundRect(new SKRect(2, 2, 62, 38), 9);
        using (var p = Fill(V(2, 38, [C(0xFFD43A), C(0xE89A00)]))) c.DrawPath(body, p);
        using var text = TextPath(f.Sans, "Ad", new SKRect(14, 9, 50, 31));
        using (var p = Fill(C(0x3A2200))) c.DrawPath(text, p);
    });

    private static SKBitmap CloseCross() => Draw(64, 64, c =>
    {
        using (var p = Fill(A(SKColors.Black, 170))) c.DrawCircle(32, 32, 29, p);
        // Covers radii 26.5 to 29.5, so it hides the disc's own edge at 29.
        using (var rim = Stroke(A(SKColors.White, 220), 3)) c.DrawCircle(32, 32, 28, rim);
        using var x = Stroke(SKColors.White, 6);
        x.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(22, 22, 42, 42, x);
        c.DrawLine(42, 22, 22, 42, x);
    });

    private static SKBitmap Button() => Draw(120, 60, c =>
    {
        using var body = RoundRect(new SKRect(3, 3, 117, 57), 20);
        using (var p = Fill(V(3, 57, [C(0x5BE85B), C(0x128A1E)]))) c.DrawPath(body, p);
        // The sheen occupies the upper half and fades to nothing at its lower edge. The rim is
        // stroked afterwards so that it covers the border where the sheen is clipped.
        Gloss(c, body, new SKRect(3, 3, 117, 30), 110);
        using var rim = Stroke(C(0x0A5A10), 3);
        c.DrawPath(body, rim);
    });

    private static SKBitmap Bar() => Draw(64, 26, c =>
    {
        // The radius is half the body's height of 24, which makes the ends full half circles.
        using var body = RoundRect(new SKRect(1, 1, 63, 25), 12);
        using (var p = Fill(SKColors.White)) c.DrawPath(body, p);
    });

    private static SKBitmap Sparkle() => Draw(40, 40, c =>
    {
        using (var glow = Fill(Radial(20, 20, 18, [A(SKColors.White, 200), A(C(0xFFE27A), 0)]))) c.DrawCircle(20, 20, 18, glow);
        // Four points give eight vertices 45 degrees apart, alternating between radius 18 and 5
        // and starting straight up.
        using var star = Star(20, 20, 18, 5, 4, -90);
        using var p = Fill(C(0xFFF6C8));
        c.DrawPath(star, p);
    });

    // Heroes, drawn into a square box.

    private static void Otter(SKCanvas c, SKRect b)
    {
        // Offsets in the heroes are written for a box 200 units wide and multiplied by s, stroke
        // widths included, so proportions hold at each size. The otter's centre sits 5% of the
        // height below the box's middle, and everything after it moves along.
        float cx = b.MidX, cy = b.MidY + b.Height * 0.05f, s = b.Width / 200f;
        // Painted before the body, which is 140 units wide against the ring's 190 and so hides the
        // middle and leaves the ends showing.
        using (var ring = Stroke(C(0xFFB35C), 9 * s)) c.DrawOval(new SKRect(cx - 95 * s, cy - 22 * s, cx + 95 * s, cy + 22 * s), ring);
        // One gradient in canvas coordinates serves ears and body, so their shading lines up.
        using (var fur = Fill(V(cy - 70 * s, cy + 70 * s, [C(0xB77A48), C(0x7A4A26)])))
        {
            c.DrawCircle(cx - 50 * s, cy - 55 * s, 18 * s, fur);
            c.DrawCircle(cx + 50 * s, cy - 55 * s, 18 * s, fur);
            c.DrawOval(new SKRect(cx - 70 * s, cy - 68 * s, cx + 70 * s, cy + 62 * s), fur);
        }
        using (var muzzle = Fill(C(0xF1D2AE))) c.DrawOval(new SKRect(cx - 40 * s, cy - 2 * s, cx + 40 * s, cy + 46 * s), muzzle);
        using (var eye = Fill(C(0x1A0F08)))
        {
            c.DrawCircle(cx - 26 * s, cy - 18 * s, 9 * s, eye);
            c.DrawCircle(cx + 26 * s, cy - 18 * s, 9 * s, eye);
            c.DrawOval(new SKRect(cx - 12 * s, cy + 4 * s, cx + 12 * s, cy + 18 * s), eye);
        }
        using (var shine = Fill(SKColors.White))
        {
            // Both highlights sit 3 units right of and above their eye's centre. They are shifted
            // alike, not mirrored, so the light seems to come from one side.
            c.DrawCircle(cx - 23 * s, cy - 21 * s, 3 * s, shine);
            c.DrawCircle(cx + 29 * s, cy - 21 * s, 3 * s, shine);
        }
        using var whisker = Stroke(A(C(0x3A2212), 200), 2.5f * s);
        // The whiskers fan out: starting heights 20, 26 and 32 lead to ends at 12, 24 and 36, so
        // the first rises, the second is nearly level and the third drops.
        foreach (int side in new[] { -1, 1 })
            for (int k = 0; k < 3; k++)
                c.DrawLine(cx + side * 22 * s, cy + (20 + k * 6) * s, cx + side * 62 * s, cy + (12 + k * 12) * s, whisker);
        using (var planet = Fill(Radial(cx + 70 * s, cy - 70 * s, 24 * s, [C(0x8FE3FF), C(0x2A6FD6)]))) c.DrawCircle(cx + 72 * s, cy - 72 * s, 20 * s, planet);
    }

    private static void Petunia(SKCanvas c, SKRect b)
    {
        float cx = b.MidX, cy = b.MidY, s = b.Width / 200f;
        using (var leaf = Fill(V(cy, cy + 90 * s, [C(0x5CCB5F), C(0x1E7A2E)])))
        {
            c.DrawOval(new SKRect(cx - 95 * s, cy + 30 * s, cx - 10 * s, cy + 70 * s), leaf);
            c.DrawOval(new SKRect(cx + 10 * s, cy + 30 * s, cx + 95 * s, cy + 70 * s), leaf);
        }
        // Five petals, 72 degrees apart from the top. With centres 46 units out and a radius of 42
        // they overlap their neighbours but stop 4 units short of the middle, a gap the flower's
        // centre covers later.
        for (int i = 0; i < 5; i++)
        {
            double a = -Math.PI / 2 + i * 2 * Math.PI / 5;
            float px = cx + (float)Math.Cos(a) * 46 * s, py = cy + (float)Math.Sin(a) * 46 * s;
            using var petal = Fill(Radial(px, py, 44 * s, [C(0xFFC2E0), C(0xE23C8C)]));
            c.DrawCircle(px, py, 42 * s, petal);
        }
        using (var centre = Fill(Radial(cx, cy, 26 * s, [C(0xFFF59A), C(0xF0A800)]))) c.DrawCircle(cx, cy, 24 * s, centre);
        using var eye = Fill(C(0x3A1A08));
        c.DrawCircle(cx - 8 * s, cy - 4 * s, 4 * s, eye);
        c.DrawCircle(cx + 8 * s, cy - 4 * s, 4 * s, eye);
        using var smile = Stroke(C(0x3A1A08), 3 * s);
        smile.StrokeCap = SKStrokeCap.Round;
        // Skia measures angles clockwise from three o'clock, so 20 to 160 degrees follows the
        // bottom of the oval and curves up as a smile.
        c.DrawArc(new SKRect(cx - 9 * s, cy - 2 * s, cx + 9 * s, cy + 12 * s), 20, 140, false, smile);
    }

    private static void Mug(SKCanvas c, SKRect b)
    {
        float cx = b.MidX, cy = b.MidY, s = b.Width / 200f;
        using (var steam = Stroke(A(SKColors.White, 190), 7 * s))
        {
            steam.StrokeCap = SKStrokeCap.Round;
            foreach (int k in new[] { -1, 0, 1 })
            {
                using var p = new SKPath();
                float x = cx + k * 26 * s;
                p.MoveTo(x, cy - 30 * s);
                // The control points pull 14 units left, then 14 right, which bends each wisp into
                // an S.
                p.CubicTo(x - 14 * s, cy - 50 * s, x + 14 * s, cy - 66 * s, x, cy - 88 * s);
                c.DrawPath(p, steam);
            }
        }
        // Set 6 units left of centre to leave room for the handle, which is painted first so that
        // the cup hides its inner part.
        var body = new SKRect(cx - 62 * s, cy - 24 * s, cx + 50 * s, cy + 84 * s);
        using (var handle = Stroke(C(0xE9E2DA), 14 * s)) c.DrawOval(new SKRect(cx + 30 * s, cy, cx + 86 * s, cy + 54 * s), handle);
        using (var cup = RoundRect(body, 22 * s))
        {
            using (var p = Fill(V(body.Top, body.Bottom, [C(0xFFFFFF), C(0xD8CFC4)]))) c.DrawPath(cup, p);
            c.Save();
            // Without this clip the mountain's square lower corners would stick out past the cup's
            // rounded ones.
            c.ClipPath(cup, SKClipOperation.Intersect, true);
            using var peak = new SKPath();
            peak.MoveTo(body.Left, body.Bottom - 20 * s);
            peak.LineTo(cx - 30 * s, cy + 20 * s);
            peak.LineTo(cx - 6 * s, cy + 44 * s);
            peak.LineTo(cx + 18 * s, cy + 12 * s);
            peak.LineTo(body.Right, body.Bottom - 24 * s);
            peak.LineTo(body.Right, body.Bottom);
            peak.LineTo(body.Left, body.Bottom);
            peak.Close();
            using (var p = Fill(C(0x8A5A36))) c.DrawPath(peak, p);
            c.Restore();
        }
        using var coffee = Fill(C(0x5A341C));
        // Comes after the cup because the oval straddles its top edge, 8 units above and 10 below.
        c.DrawOval(new SKRect(body.Left + 6 * s, body.Top - 8 * s, body.Right - 6 * s, body.Top + 10 * s), coffee);
    }

    private static void Lantern(SKCanvas c, SKRect b)
    {
        float cx = b.MidX, cy = b.MidY, s = b.Width / 200f;
        using (var glow = Fill(Radial(cx, cy, 96 * s, [A(C(0xFFD86A), 170), A(C(0xFF8A2A), 0)]))) c.DrawCircle(cx, cy, 96 * s, glow);
        var body = new SKRect(cx - 52 * s, cy - 64 * s, cx + 52 * s, cy + 64 * s);
        using (var p = Fill(Radial(cx, cy, 70 * s, [C(0xFFE08A), C(0xF0641E), C(0xB02A10)], [0f, 0.6f, 1f]))) c.DrawOval(body, p);
        // Ribs narrow towards the sides to suggest a round body: the middle one is 18 units to
        // each side, the outer ones 18 × 0.45 = 8.1.
        using (var rib = Stroke(A(C(0x7A1A08), 160), 3 * s))
            foreach (float k in new[] { -0.55f, 0f, 0.55f })
                c.DrawOval(new SKRect(cx + k * 52 * s - 18 * s * (1 - MathF.Abs(k)), body.Top, cx + k * 52 * s + 18 * s * (1 - MathF.Abs(k)), body.Bottom), rib);
        using var gold = Fill(V(0, 1, [C(0xFFE27A), C(0xB07A10)]));
        // Gradient positions are canvas coordinates, not relative to the shape, so the shared
        // paint needs a new shader for each cap before drawing it.
        gold.Shader = V(body.Top - 14 * s, body.Top, [C(0xFFE27A), C(0xB07A10)]);
        c.DrawRoundRect(new SKRect(cx - 30 * s, body.Top - 14 * s, cx + 30 * s, body.Top + 4 * s), 5 * s, 5 * s, gold);
        gold.Shader = V(body.Bottom - 4 * s, body.Bottom + 14 * s, [C(0xFFE27A), C(0xB07A10)]);
        c.DrawRoundRect(new SKRect(cx - 30 * s, body.Bottom - 4 * s, cx + 30 * s, body.Bottom + 14 * s), 5 * s, 5 * s, gold);
        using var tassel = Stroke(C(0xC0281A), 5 * s);
        c.DrawLine(cx, body.Bottom + 14 * s, cx, body.Bottom + 34 * s, tassel);
    }

    // Scenery behind the heroes, drawn over the sky gradient.

    private static void Space(SKCanvas c, SKRect r)
    {
        using var star = Fill(A(SKColors.White, 220));
        for (int i = 0; i < 60; i++)
        {
            // Positions scale with r but the radii cycle through 1, 2 and 3 canvas units, so the
            // same 60 stars look denser in the small icon.
            var (x, y) = Scatter(i, r);
            c.DrawCircle(x, y, 1 + (i % 3), star);
        }
        // The gradient's centre lies right of and above the disc's, which puts the bright spot off
        // centre. The disc itself runs off the lower left corner.
        using var planet = Fill(Radial(r.Left + r.Width * 0.2f, r.Bottom - r.Height * 0.15f, r.Width * 0.3f, [C(0xFF9E6A), C(0x8A2A4A)]));
        c.DrawCircle(r.Left + r.Width * 0.18f, r.Bottom - r.Height * 0.1f, r.Width * 0.28f, planet);
    }

    private static void Garden(SKCanvas c, SKRect r)
    {
        using (var sun = Fill(A(C(0xFFF7B0), 220))) c.DrawCircle(r.Right - r.Width * 0.2f, r.Top + r.Height * 0.12f, r.Width * 0.1f, sun);
        // Both hills are ovals that extend below the picture, so only their upper curves show. The
        // gradient spans both, which keeps their colours matched.
        using var hill = Fill(V(r.Bottom - r.Height * 0.35f, r.Bottom, [C(0x7ADB6A), C(0x2A8A34)]));
        c.DrawOval(new SKRect(r.Left - r.Width * 0.4f, r.Bottom - r.Height * 0.3f, r.Right * 0.9f, r.Bottom + r.Height * 0.3f), hill);
        c.DrawOval(new SKRect(r.Left + r.Width * 0.3f, r.Bottom - r.Height * 0.24f, r.Right + r.Width * 0.5f, r.Bottom + r.Height * 0.3f), hill);
        using var bloom = Fill(C(0xFF8AC4));
        for (int i = 0; i < 14; i++)
        {
            var (x, _) = Scatter(i, r);
            // Only the horizontal position is scattered. The height steps through five levels,
            // from 0.06 to 0.156 of the picture, which keeps the blooms on the hills; for i = 1
            // the remainder is 2 and the height 0.108.
            c.DrawCircle(x, r.Bottom - r.Height * (0.06f + 0.12f * ((i * 7) % 5) / 5f), 5, bloom);
        }
    }

    private static void Peaks(SKCanvas c, SKRect r)
    {
        using var far = Fill(A(C(0xA87A5A), 255));
        using var near = Fill(C(0x7A4A2C));
        using var snow = Fill(C(0xFFF8F0));
        // Listed back to front: the near mountain is painted last, over the lower slopes of the
        // two snow-capped ones.
        foreach (var (peakX, peakY, paint, capped) in new[] { (0.3f, 0.45f, far, true), (0.75f, 0.55f, far, true), (0.55f, 0.68f, near, false) })
        {
            using var p = new SKPath();
            float px = r.Left + r.Width * peakX, py = r.Top + r.Height * peakY;
            p.MoveTo(px - r.Width * 0.55f, r.Bottom);
            p.LineTo(px, py);
            p.LineTo(px + r.Width * 0.55f, r.Bottom);
            p.Close();
            c.DrawPath(p, paint);
            if (!capped) continue;
            using var cap = new SKPath();
            cap.MoveTo(px, py);
            // The cap's proportions are fixed and do not follow the flanks. At this depth the
            // first peak is 0.08 of the width to each side and the second about 0.098, against the
            // cap's 0.09, so changing a peak's height calls for checking its snow.
            cap.LineTo(px - r.Width * 0.09f, py + r.Height * 0.08f);
            cap.LineTo(px + r.Width * 0.09f, py + r.Height * 0.08f);
            cap.Close();
            c.DrawPath(cap, snow);
        }
    }

    private static void Lake(SKCanvas c, SKRect r)
    {
        float shore = r.Top + r.Height * 0.62f;
        using (var water = Fill(V(shore, r.Bottom, [C(0x12405E), C(0x04121C)]))) c.DrawRect(new SKRect(r.Left, shore, r.Right, r.Bottom), water);
        using var light = Fill(A(C(0xFFC24A), 210));
        using var ripple = Fill(A(C(0xFFC24A), 90));
        for (int i = 0; i < 12; i++)
        {
            // The area ends 10 units above the shore and a lantern reaches 7 below its centre, so
            // none touches the water.
            var (x, y) = Scatter(i, new SKRect(r.Left, r.Top + r.Height * 0.08f, r.Right, shore - 10));
            c.DrawOval(new SKRect(x - 5, y - 7, x + 5, y + 7), light);
            // The reflection lies half as far below the shore as the lantern is above it: 100
            // units up gives 50 down. That keeps the highest one inside the picture.
            float ry = shore + (shore - y) * 0.5f;
            c.DrawOval(new SKRect(x - 7, ry - 2, x + 7, ry + 2), ripple);
        }
    }

    /// <summary>A fixed scatter of points in <paramref name="r"/>: the same on every run.</summary>
    private static (float X, float Y) Scatter(int i, SKRect r)
    {
        // The product wraps at 32 bits; its low half gives x and its high half y. For i = 0 the
        // halves are 31153 and 40503, a point at about 0.475 across and 0.618 down. Adding 1 keeps
        // index 0 from landing on the top left corner.
        uint h = unchecked((uint)(i + 1) * 2654435761u);
        float fx = (h & 0xFFFF) / 65535f, fy = (h >> 16) / 65535f;
        return (r.Left + fx * r.Width, r.Top + fy * r.Height);
    }

    /// <summary>Two bars of a cheerful four-chord loop at 120 beats a minute, whole periods, so it loops without a click.</summary>
    private static double[] Jingle()
    {
        const int rate = Sounds.Rate;
        const double beat = 0.25; // eighth notes at 120 bpm
        int[] melody = [72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 83, 79, 74, 71];
        // Each bass note lasts two melody steps, so this array must hold half as many notes as the
        // melody: 8 × 0.5 s matches 16 × 0.25 s. A shorter one would be indexed past its end.
        int[] bass = [48, 48, 53, 53, 57, 57, 55, 55];
        int n = (int)(rate * beat * melody.Length);
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            int step = (int)(t / beat);
            double local = t - step * beat;
            // The note rises from zero over 2.5 ms to avoid a click, then decays to about a tenth
            // by the end of its step. The oscillator runs on t, the time since the loop began, and
            // only the envelope uses the time within the step.
            double lead = Tone(melody[step], t) * Math.Exp(-local * 9) * Math.Min(1, local * 400);
            int bstep = (int)(t / (beat * 2));
            double blocal = t - bstep * beat * 2;
            double low = Math.Sin(2 * Math.PI * Freq(bass[bstep]) * t) * Math.Exp(-blocal * 3) * Math.Min(1, blocal * 300);
            x[i] = lead * 0.55 + low * 0.4;
        }
        // The last few milliseconds fade into the first, so the seam is silent-free but click-free.
        int fade = rate / 200;
        // Index 0 is the last sample, which becomes zero, and the gain climbs towards 1 going
        // backwards over 5 ms. The first sample is also zero because of the attack ramps, so the
        // two ends of the loop meet.
        for (int i = 0; i < fade; i++) x[n - 1 - i] *= i / (double)fade;
        double max = x.Max(Math.Abs);
        // Scales the loudest sample to 80% of Sounds.Peak, whatever the mix weights above. It
        // needs at least one non-zero sample to divide by.
        for (int i = 0; i < n; i++) x[i] *= Sounds.Peak * 0.8 / max;
        return x;
    }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz: 57 gives 220 and 72 about 523.25. The divisor must
    /// stay a double, or integer division would drop the semitones.
    /// </summary>
    private static double Freq(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// A fundamental with its second and third harmonics. The weights add up to 1, so the result
    /// stays within ±1.
    /// </summary>
    private static double Tone(int midi, double t)
    {
        double f = Freq(midi);
        return Math.Sin(2 * Math.PI * f * t) * 0.7 + Math.Sin(4 * Math.PI * f * t) * 0.2 + Math.Sin(6 * Math.PI * f * t) * 0.1;
    }
}
