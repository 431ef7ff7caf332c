/*
 * Paints the game's interface sprites in code, from play buttons, panels and switches to icons,
 * coins and result titles. The methods that return a bitmap give Draw a size and a callback, and
 * the callback lays shapes from back to front: shadow, dark outline, fill, then highlights, so the
 * order of the calls decides what stays visible. Caption, TwoLines, Trophy and Gift paint onto a
 * canvas they are handed, inside a given rectangle, which lets them serve as the label callback of
 * Play. Play and Fire share the geometry of Face, and Popup and InfoPopup share PopupFrame. No
 * state is kept between calls.
 */
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>Play buttons with their pressed states, the popup panel, small buttons and icons.</summary>
internal static class Buttons
{
    /// <summary>
    /// Height in units of the side wall that shows under a raised face. With h = 100 the raised
    /// face runs from y 3 to 90 and the pressed one from 8 to 96, so pressing moves the top edge
    /// down by 5 and the bottom edge by 6.
    /// </summary>
    private const float Depth = 6;

    /// <summary>The face rectangle of a play button, raised or pressed.</summary>
    public static SKRect Face(int w, int h, bool pressed) =>
        pressed ? new SKRect(4, 3 + Depth - 1, w - 4, h - 4) : new SKRect(4, 3, w - 4, h - 4 - Depth);

    /// <summary>
    /// A glossy bevelled play button. Raised: the face sits above its darker side wall. Pressed: the face is
    /// darker and sunk by the wall's depth, so it visibly moves down when swapped in.
    /// </summary>
    public static SKBitmap Play(int w, int h, SKColor top, SKColor bottom, bool pressed, Action<SKCanvas, SKRect> label) =>
        Draw(w, h, c =>
        {
            // Darkens the face's fill and, more mildly, its edge when pressed; the ring and the
            // wall do not use it, so they keep their colours in both states.
            float k = pressed ? 0.72f : 1f;
            var face = Face(w, h, pressed);
            // The same rectangle as the pressed face, so a pressed button hides its wall entirely,
            // while a raised one leaves a strip of Depth units showing below. The formula is
            // repeated in Face, and the two must change together.
            var wall = new SKRect(4, 3 + Depth - 1, w - 4, h - 4);
            const float R = 15;
            using var wallPath = RoundRect(wall, R);
            using var facePath = RoundRect(face, R);
            Shadow(c, wallPath, 0, pressed ? 1 : 2.5f, pressed ? 1.5f : 2.5f, pressed ? 110 : 150);
            // gold outer ring, shared by both states so the frame does not jump
            using (var ring = Fill(Gold(2, h - 2))) c.DrawRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), R + 2, R + 2, ring);
            // Lies half a unit further out than the ring, with a radius half a unit larger (17.5
            // against 17), so the two corners stay concentric.
            using (var ringEdge = Stroke(C(0x3A1A00), 1)) c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), R + 2.5f, R + 2.5f, ringEdge);
            using (var wf = Fill(Mul(bottom, 0.45f))) c.DrawPath(wallPath, wf);
            // The factor k is applied after the white is mixed in, so a pressed button's bright
            // top band dims in step with the rest of the face.
            using (var ff = Fill(V(face.Top, face.Bottom, [Mul(Mix(top, SKColors.White, 0.25f), k), Mul(top, k), Mul(bottom, k)], [0f, 0.45f, 1f])))
                c.DrawPath(facePath, ff);
            // The factor comes to 0.6 when raised and 0.46 when pressed, so the edge darkens less
            // than the fill does.
            using (var edge = Stroke(Mul(bottom, 0.5f * k + 0.1f), 1.5f)) c.DrawPath(facePath, edge);
            // The gloss rectangle starts well above the face and ends near its middle: for a
            // raised face from y 3 to 90 it spans about -27 to 48.5. Pressed buttons get a
            // narrower, shorter one with lower values.
            if (!pressed)
                Gloss(c, facePath, new SKRect(face.Left + 6, face.Top - face.Height * 0.35f, face.Right - 6, face.MidY + 2), 150, 20);
            else
                Gloss(c, facePath, new SKRect(face.Left + 8, face.Top - face.Height * 0.3f, face.Right - 8, face.MidY - 2), 70, 0);
            // Inset by 2 with a radius smaller by 2, which keeps this line parallel to the face's
            // edge round the corners.
            using (var inner = Stroke(A(SKColors.White, pressed ? 40 : 90), 1.2f))
                c.DrawRoundRect(new SKRect(face.Left + 2, face.Top + 2, face.Right - 2, face.Bottom - 2), R - 2, R - 2, inner);
            // Whatever transform or clip the label callback leaves behind is undone by the closing
            // Restore, as long as the callback balances its own Save calls. An extra Save left
            // open there would make the Restore calls here pop the wrong level.
            c.Save();
            if (pressed)
            {
                // The filter acts when the layer is merged back at Restore. SrcATop keeps the
                // layer's own alpha, so the lettering or icon darkens while the empty parts of the
                // layer leave the face below unchanged.
                using var dim = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(A(SKColors.Black, 50), SKBlendMode.SrcATop) };
                c.SaveLayer(dim);
                label(c, face);
                c.Restore();
            }
            else
            {
                label(c, face);
            }
            c.Restore();
        });

    /// <summary>The pulsing glow laid over the free-credits button: a bright halo hugging its face.</summary>
    public static SKBitmap Fire(int w, int h) => Draw(w, h, c =>
    {
        // Takes the raised face whatever the button's state, so the glow fits a button of the same
        // w and h in its raised form. The radius 15 below has to match R in Play.
        var face = Face(w, h, false);
        using var facePath = RoundRect(face, 15);
        // The blurred wide stroke goes down first and the thin sharp one over it, giving a soft
        // halo with a bright core along the same outline.
        using (var halo = Stroke(A(C(0xFFE040), 255), 7)) { halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawPath(facePath, halo); }
        using (var core = Stroke(A(C(0xFFFFF0), 255), 2.5f)) c.DrawPath(facePath, core);
        // The wash is drawn as a plain rectangle, so the clip is what gives it the face's rounded
        // corners.
        c.Save();
        c.ClipPath(facePath, SKClipOperation.Intersect, true);
        using (var wash = Fill(Radial(face.MidX, face.MidY, face.Width * 0.7f, [A(C(0xFFF8C0), 130), A(C(0xFFC020), 50)]))) c.DrawRect(face, wash);
        c.Restore();
        using var sp = Fill(C(0xFFFFFF));
        // Sparkles are placed from the face's edges, so they follow the button's size. For w = 200
        // and h = 100 they fall at (14, 11), (184, 17) and (178, 80).
        foreach (var (x, y, s) in new[] { (face.Left + 10f, face.Top + 8f, 6f), (face.Right - 12f, face.Top + 14f, 5f), (face.Right - 18f, face.Bottom - 10f, 4f) })
            c.DrawPath(Star(x, y, s, s * 0.28f, 4, 0), sp);
    });

    /// <summary>White lettering with a dark outline, fitted into <paramref name="box"/>.</summary>
    public static void Caption(SKCanvas c, SKTypeface face, string text, SKRect box, SKColor outline, float stroke = 4)
    {
        var p = TextPath(face, text, box);
        // The shading below runs over the bounds of the finished lettering, not over the box, so
        // short or small text still gets the full range from white to cream.
        var b = p.Bounds;
        Shadow(c, p, 0, 2, 1.5f, 140);
        // Stroked before the fill, which then covers the inner half: a stroke of 4 shows as 2
        // units around the letters. That part can reach past the box when the text fills it.
        using (var o = Stroke(outline, stroke)) c.DrawPath(p, o);
        using (var f = Fill(V(b.Top, b.Bottom, [C(0xFFFFFF), C(0xFFFFFF), C(0xE6E0D0)], [0f, 0.5f, 1f]))) c.DrawPath(p, f);
    }

    /// <summary>
    /// Splits the rectangle at its middle and fits each line into its own half, so the two texts
    /// may end up at different sizes. For a face from y 3 to 90 the lines get 13 to 44.5 and 48.5
    /// to 80. The gap of 4 holds the two outlines, 1.75 units each. The second line has smaller
    /// side margins and may run wider.
    /// </summary>
    public static void TwoLines(SKCanvas c, SKTypeface face, string a, string b, SKRect r, SKColor outline)
    {
        float mid = r.MidY;
        Caption(c, face, a, new SKRect(r.Left + 16, r.Top + 10, r.Right - 16, mid - 2), outline, 3.5f);
        Caption(c, face, b, new SKRect(r.Left + 12, mid + 2, r.Right - 12, r.Bottom - 10), outline, 3.5f);
    }

    /// <summary>A gold trophy fitted into <paramref name="box"/> (52 × 56 design grid).</summary>
    public static void Trophy(SKCanvas c, SKRect box)
    {
        c.Save();
        // The smaller ratio wins, so the trophy keeps its proportions and is centred along the
        // other axis. A box of 104 × 84 gives min(2, 1.5) = 1.5, a drawing 78 units wide with 13
        // spare on each side.
        float k = Math.Min(box.Width / 52f, box.Height / 56f);
        // Must come before Scale: the offset is in the caller's units, with half the grid (26, 28)
        // already multiplied by k. After the scaling, all coordinates are grid units.
        c.Translate(box.MidX - 26 * k, box.MidY - 28 * k);
        c.Scale(k);
        using var cup = new SKPath();
        cup.MoveTo(10, 4); cup.LineTo(42, 4);
        cup.CubicTo(42, 24, 36, 32, 29, 35);
        cup.LineTo(29, 42); cup.LineTo(23, 42); cup.LineTo(23, 35);
        cup.CubicTo(16, 32, 10, 24, 10, 4);
        cup.Close();
        // Two open curves meant for stroking, not filling. Their ends lie inside the cup's
        // outline, and the cup is painted later, so it hides them.
        using var handles = new SKPath();
        handles.MoveTo(11, 9); handles.CubicTo(0, 8, 1, 24, 15, 25);
        handles.MoveTo(41, 9); handles.CubicTo(52, 8, 51, 24, 37, 25);
        using var plinth = new SKPath();
        plinth.AddRoundRect(new SKRect(14, 42, 38, 47), 1.5f, 1.5f);
        plinth.AddRoundRect(new SKRect(10, 47, 42, 54), 2, 2);
        // Joining cup and plinth gives them one common shadow and lets the fill, painted after the
        // outline, cover the dark lines where the parts meet.
        using var whole = new SKPath(cup);
        whole.AddPath(plinth);
        Shadow(c, whole, 0, 2, 1.5f, 140);
        // A stroke of 6.5 under one of 3.5 leaves 1.5 units of dark edge on each side, the same as
        // the outline of 3 leaves around the cup.
        using (var ho = Stroke(C(0x3A1A00), 6.5f)) c.DrawPath(handles, ho);
        using (var hf = Stroke(Gold(6, 26), 3.5f)) c.DrawPath(handles, hf);
        using (var o = Stroke(C(0x3A1A00), 3)) c.DrawPath(whole, o);
        // The values 10 and 42 are the left and right edges of both the cup's mouth and the lower
        // plinth; move them along with the paths.
        using (var f = Fill(H(10, 42, [C(0xB06A00), C(0xFFE070), C(0xFFF8C8), C(0xE09A10), C(0x9A5A00)], [0f, 0.3f, 0.45f, 0.7f, 1f]))) c.DrawPath(whole, f);
        using (var star = Fill(A(C(0xFFFFFF), 230))) c.DrawPath(Star(26, 16, 6.5f, 2.8f), star);
        c.Restore();
    }

    /// <summary>A red gift box with a gold ribbon, fitted into <paramref name="box"/> (48 × 44 design grid).</summary>
    public static void Gift(SKCanvas c, SKRect box)
    {
        c.Save();
        // Fitted as in Trophy, but on this grid, whose half size is 24 × 22. A box of 60 × 44
        // gives min(1.25, 1) = 1.
        float k = Math.Min(box.Width / 48f, box.Height / 44f);
        c.Translate(box.MidX - 24 * k, box.MidY - 22 * k);
        c.Scale(k);
        var body = new SKRect(6, 20, 42, 43);
        // Reaches one unit below the top of the body (21 against 20), so no gap can open between
        // the two.
        var lid = new SKRect(3, 13, 45, 21);
        using var shape = new SKPath();
        shape.AddRect(body);
        shape.AddRect(lid);
        Shadow(c, shape, 0, 2, 1.5f, 140);
        using var bow = new SKPath();
        bow.MoveTo(24, 13); bow.CubicTo(14, 0, 4, 6, 12, 12); bow.Close();
        bow.MoveTo(24, 13); bow.CubicTo(34, 0, 44, 6, 36, 12); bow.Close();
        // Both outlines go down before any fill, so the fills hide their inner halves and about
        // 1.5 units of dark edge remain outside.
        using (var bo = Stroke(C(0x3A1A00), 3)) { c.DrawPath(bow, bo); c.DrawPath(shape, bo); }
        using (var bf = Fill(Gold(2, 14))) c.DrawPath(bow, bf);
        using (var rf = Fill(V(body.Top, body.Bottom, [C(0xFF4A4A), C(0xB00818)]))) c.DrawRect(body, rf);
        using (var lf = Fill(V(lid.Top, lid.Bottom, [C(0xFF7A6A), C(0xD01020)]))) c.DrawRect(lid, lf);
        // One strip across lid and body, from y 13 to 43, so it has to follow both of their fills.
        using (var rib = Fill(H(20, 28, [C(0xD08000), C(0xFFF0A0), C(0xD08000)]))) c.DrawRect(new SKRect(20, 13, 28, 43), rib);
        // Painted after the ribbon, so the shade under the lid falls across the ribbon as well as
        // the box.
        using (var shade = Fill(A(SKColors.Black, 60))) c.DrawRect(new SKRect(6, 21, 42, 24), shade);
        using (var knot = Fill(C(0xFFD040))) c.DrawCircle(24, 13, 3, knot);
        c.Restore();
    }

    /// <summary>A round glossy button with a white gear: the settings button.</summary>
    public static SKBitmap Setting() => Draw(64, 64, c =>
    {
        using var disc = new SKPath();
        disc.AddCircle(32, 31, 28);
        Shadow(c, disc, 0, 2, 2, 150);
        // A full disc rather than a ring: the red disc of radius 28 covers its middle and leaves a
        // gold band 2 units wide.
        using (var ring = Fill(Gold(2, 62))) c.DrawCircle(32, 31, 30, ring);
        using (var edge = Stroke(C(0x3A1A00), 1)) c.DrawCircle(32, 31, 30.5f, edge);
        using (var f = Fill(V(5, 58, [C(0xD03040), C(0x8A0818), C(0x4A0008)], [0f, 0.5f, 1f]))) c.DrawPath(disc, f);
        Gloss(c, disc, new SKRect(10, 0, 54, 34), 130, 10);
        using var gear = new SKPath();
        const int Teeth = 8;
        for (int i = 0; i < Teeth * 4; i++)
        {
            // Walks 32 points, 11.25 degrees apart, clockwise from the top. The 4.0 forces
            // floating-point division; with integers each quotient would be 0 and all points would
            // coincide.
            double a = (i / (Teeth * 4.0)) * Math.PI * 2 - Math.PI / 2;
            // Each tooth takes four points: two on the outer radius, then two on the inner one.
            // Points 0 and 1 form the first tip, 2 and 3 the valley after it.
            float r = (i % 4) is 0 or 1 ? 19 : 14.5f;
            var pt = new SKPoint(32 + (float)(Math.Cos(a) * r), 31 + (float)(Math.Sin(a) * r));
            if (i == 0) gear.MoveTo(pt); else gear.LineTo(pt);
        }
        gear.Close();
        gear.AddCircle(32, 31, 6.5f, SKPathDirection.CounterClockwise);
        // Even-odd filling turns the inner circle into a hole through which the red disc shows,
        // whichever way that circle is wound.
        gear.FillType = SKPathFillType.EvenOdd;
        Shadow(c, gear, 0, 1.5f, 1.2f, 160);
        using (var go = Stroke(C(0x3A0008), 2.5f)) c.DrawPath(gear, go);
        using (var gf = Fill(V(12, 50, [C(0xFFFFFF), C(0xD8D8E0)]))) c.DrawPath(gear, gf);
    });

    /// <summary>A red round close button with a white cross.</summary>
    public static SKBitmap Close() => Draw(64, 64, c =>
    {
        using var disc = new SKPath();
        disc.AddCircle(32, 31, 26);
        Shadow(c, disc, 0, 2.5f, 2.5f, 160);
        using (var ring = Fill(Gold(2, 62))) c.DrawCircle(32, 31, 29.5f, ring);
        using (var edge = Stroke(C(0x3A1A00), 1.2f)) c.DrawCircle(32, 31, 30, edge);
        using (var f = Fill(V(5, 58, [C(0xFF5A4A), C(0xD00818), C(0x6A0008)], [0f, 0.5f, 1f]))) c.DrawPath(disc, f);
        Gloss(c, disc, new SKRect(10, 2, 54, 34), 140, 10);
        // Both bars share one path, so each stroke covers the whole cross at once. Drawing bar by
        // bar, outline and all, would run the second dark outline across the first white bar.
        using var x = new SKPath();
        x.MoveTo(22, 21); x.LineTo(42, 41);
        x.MoveTo(42, 21); x.LineTo(22, 41);
        using (var xo = Stroke(C(0x4A0008), 10)) c.DrawPath(x, xo);
        using (var xf = Stroke(C(0xFFFFFF), 6)) c.DrawPath(x, xf);
    });

    /// <summary>A small nine-sliced button (120 × 60, borders 28 left/right and 22 top/bottom).</summary>
    public static SKBitmap Small(SKColor top, SKColor bottom) => Draw(120, 60, c =>
    {
        // The corners of radius 18 end 20 units from the left and top and 22 from the bottom, so
        // they stay within the nine-slice borders of 28 and 22 and do not stretch.
        var r = new SKRect(2, 2, 118, 56);
        using var body = RoundRect(r, 18);
        Shadow(c, body, 0, 2, 1.5f, 140);
        using (var f = Fill(V(r.Top, r.Bottom, [Mix(top, SKColors.White, 0.25f), top, bottom], [0f, 0.45f, 1f]))) c.DrawPath(body, f);
        using (var o = Stroke(Mul(bottom, 0.5f), 2)) c.DrawPath(body, o);
        using (var i = Stroke(A(SKColors.White, 110), 1.2f)) c.DrawRoundRect(new SKRect(r.Left + 2.5f, r.Top + 2.5f, r.Right - 2.5f, r.Bottom - 2.5f), 15.5f, 15.5f, i);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var g = Fill(V(r.Top, r.Top + 24, [A(SKColors.White, 140), A(SKColors.White, 25)])))
            c.DrawRoundRect(new SKRect(r.Left + 5, r.Top + 3, r.Right - 5, r.Top + 24), 12, 12, g);
        c.Restore();
    });

    /// <summary>The popup panel (160 × 160, nine-sliced with 48 px borders): burgundy inside a gold frame.</summary>
    public static SKBitmap Popup() => Draw(160, 160, c => PopupFrame(c, 160));

    /// <summary>The bottom border of the info view's panel, its footer tray included.</summary>
    public const int InfoPopupFooter = 120;

    /// <summary>
    /// The info view's panel (160 × 232, nine-sliced with 48 px borders and a bottom border of
    /// <see cref="InfoPopupFooter"/>): the popup panel with a sunken tray along its bottom that holds
    /// the two small buttons offered only when they apply (privacy options, notifications), so
    /// they sit inside the frame instead of hanging below it over the machine's buttons.
    /// </summary>
    public static SKBitmap InfoPopup() => Draw(160, 232, c =>
    {
        PopupFrame(c, 232);
        // The tray: the panel's inside below a gold rule 110 units above the panel's bottom edge,
        // a shade darker and sunken, where the small buttons sit 55 units into the footer (the view
        // places them 35 units below the bottom of a 800-unit panel, whose footer adds 100).
        var inner = new SKRect(11, 11, 149, 232 - 11);
        // Repeats the inner rectangle and radius that PopupFrame uses for h = 232; if they differ,
        // the tray no longer meets the frame.
        using var i = RoundRect(inner, 27);
        // Gives y 122. The bottom border starts at 232 - 120 = 112, so the rule and the tray lie
        // wholly inside it and keep their height when the panel is stretched.
        float top = 232 - 110;
        c.Save();
        c.ClipPath(i, SKClipOperation.Intersect, true);
        using (var f = Fill(V(top, inner.Bottom, [C(0x2C0414), C(0x3A0719)]))) c.DrawRect(new SKRect(inner.Left, top, inner.Right, inner.Bottom), f);
        using (var sh = Fill(V(top, top + 10, [A(SKColors.Black, 150), A(SKColors.Black, 0)]))) c.DrawRect(new SKRect(inner.Left, top, inner.Right, top + 10), sh);
        c.Restore();
        using (var rule = Stroke(H(inner.Left, inner.Right, [A(C(0xE8B84A), 0), C(0xF0C860), A(C(0xE8B84A), 0)], [0f, 0.5f, 1f]), 1.4f))
            c.DrawLine(inner.Left + 4, top, inner.Right - 4, top, rule);
        // Drawn a second time because the tray's fill has covered the inner half of the line that
        // PopupFrame put along this edge.
        using (var ie = Stroke(C(0x2A0410), 2)) c.DrawPath(i, ie);
    });

    /// <summary>
    /// Draws the frame shared by both panels. Just the height varies: the x coordinates assume a
    /// canvas 160 wide. The rounded corners end at 37 (outer) and 38 (inner), inside the 48-unit
    /// borders, so they survive nine-slicing undistorted.
    /// </summary>
    private static void PopupFrame(SKCanvas c, int h)
    {
        var outer = new SKRect(3, 3, 157, h - 3);
        using var o = RoundRect(outer, 34);
        Shadow(c, o, 0, 2, 2.5f, 160);
        using (var frame = Fill(Gold(3, h - 3))) c.DrawPath(o, frame);
        using (var e = Stroke(C(0x3A1A00), 1.5f)) c.DrawPath(o, e);
        var inner = new SKRect(11, 11, 149, h - 11);
        using var i = RoundRect(inner, 27);
        using (var f = Fill(C(0x4A0A22))) c.DrawPath(i, f);
        c.Save();
        c.ClipPath(i, SKClipOperation.Intersect, true);
        // An inner shadow: a blurred stroke around a slightly larger rectangle, clipped so that
        // just its inward side shows. Before blurring it reaches 5 units in at the top and 4 at
        // the other sides, which makes the panel look sunken under its upper edge.
        using (var sh = Stroke(A(SKColors.Black, 170), 14)) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6); c.DrawRoundRect(new SKRect(inner.Left - 3, inner.Top - 2, inner.Right + 3, inner.Bottom + 3), 28, 28, sh); }
        c.Restore();
        // Follows the Restore so that the full width of the line is drawn; under the clip its
        // outer half would be lost.
        using (var ie = Stroke(C(0x2A0410), 2)) c.DrawPath(i, ie);
        using (var hl = Stroke(A(C(0xFFF8D0), 200), 1.2f)) c.DrawRoundRect(new SKRect(5.5f, 5.5f, 154.5f, h - 5.5f), 31, 31, hl);
    }

    /// <summary>
    /// An on/off switch (120 × 60, nine-sliced with 30 px side borders): a sunken pill, green and lit
    /// when on, grey when off, with a white knob at the end it is switched to.
    /// </summary>
    public static SKBitmap Switch(bool on) => Draw(120, 60, c =>
    {
        var track = new SKRect(3, 5, 117, 55);
        // The radius is half the track's height of 50, which makes the ends full half circles.
        // They end at x 28 and 92, inside the side borders of 30.
        using var t = RoundRect(track, 25);
        Shadow(c, t, 0, 1.5f, 1.5f, 120);
        var (top, bottom) = on ? (C(0x2AB83A), C(0x0A6A14)) : (C(0x5A5A66), C(0x34343E));
        // The darker colour comes first, at the top, the reverse of the raised buttons, so the
        // track reads as hollow.
        using (var f = Fill(V(track.Top, track.Bottom, [Mul(bottom, 0.8f), top]))) c.DrawPath(t, f);
        using (var o = Stroke(Mul(bottom, 0.5f), 2)) c.DrawPath(t, o);
        c.Save();
        c.ClipPath(t, SKClipOperation.Intersect, true);
        // The rectangle is pushed 3 units down at the bottom but 1 outward elsewhere. Before
        // blurring, the stroke therefore reaches 2 units into the track at the top and sides and 0
        // at the bottom.
        using (var sh = Stroke(A(SKColors.Black, 150), 6)) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawRoundRect(new SKRect(track.Left - 1, track.Top - 1, track.Right + 1, track.Bottom + 3), 26, 26, sh); }
        c.Restore();
        // Places the knob's centre on that of the rounded end: x 92 when on, 28 when off. With
        // radius 21 it keeps 4 units of track visible around that end.
        float cx = on ? track.Right - 25 : track.Left + 25;
        using var knob = new SKPath();
        knob.AddCircle(cx, 30, 21);
        Shadow(c, knob, 0, 2, 2, 150);
        using (var k = Fill(V(9, 51, [C(0xFFFFFF), C(0xC8C8D0)]))) c.DrawPath(knob, k);
        using (var ke = Stroke(C(0x6A6A74), 1.2f)) c.DrawPath(knob, ke);
    });

    /// <summary>A white speaker, with sound waves or with a cross.</summary>
    public static SKBitmap Speaker(bool on) => Draw(56, 56, c =>
    {
        using var body = new SKPath();
        body.MoveTo(6, 21); body.LineTo(16, 21); body.LineTo(29, 9); body.LineTo(29, 47); body.LineTo(16, 35); body.LineTo(6, 35);
        body.Close();
        using (var f = Fill(C(0xFFFFFF))) c.DrawPath(body, f);
        using var marks = new SKPath();
        if (on)
        {
            // Angles start at three o'clock, so -50 with a sweep of 100 is centred on the
            // horizontal, opening away from the speaker. AddArc begins a new contour, so no line
            // joins the two waves.
            marks.AddArc(new SKRect(22, 17, 44, 39), -50, 100);
            marks.AddArc(new SKRect(18, 8, 54, 48), -52, 104);
        }
        else
        {
            marks.MoveTo(36, 20); marks.LineTo(50, 36);
            marks.MoveTo(50, 20); marks.LineTo(36, 36);
        }
        using var s = Stroke(C(0xFFFFFF), 5);
        c.DrawPath(marks, s);
    });

    public static SKBitmap GoldStar() => Draw(44, 44, c =>
    {
        var p = Star(22, 23, 20, 8.5f);
        Shadow(c, p, 0, 1.5f, 1.2f, 150);
        using (var o = Stroke(C(0x5A2A00), 2.5f)) c.DrawPath(p, o);
        using (var f = Fill(Radial(19, 17, 24, [C(0xFFFBD8), C(0xFFD840), C(0xD08A00)], [0f, 0.5f, 1f]))) c.DrawPath(p, f);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using var facet = new SKPath();
        // Outlines the area right of the star's centre line and above the slanted line from the
        // centre to the lower right corner. The clip trims it to the star, leaving one side darker
        // like a cut facet.
        facet.MoveTo(22, 23); facet.LineTo(22, 0); facet.LineTo(44, 0); facet.LineTo(44, 44); facet.Close();
        using (var ff = Fill(A(C(0x8A4A00), 60))) c.DrawPath(facet, ff);
        c.Restore();
    });

    /// <summary>A gold coin seen face on (48 × 48), stamped with a star, for the shower of a big win.</summary>
    public static SKBitmap Coin() => Draw(48, 48, c =>
    {
        using var rim = new SKPath();
        rim.AddCircle(24, 24, 21);
        Shadow(c, rim, 0, 1.5f, 1.5f, 140);
        using (var f = Fill(Radial(18, 15, 30, [C(0xFFF6C0), C(0xFFCC30), C(0xB87400)], [0f, 0.55f, 1f]))) c.DrawPath(rim, f);
        using (var o = Stroke(C(0x6A3A00), 1.6f)) c.DrawPath(rim, o);
        using (var inner = Stroke(A(C(0x8A5000), 170), 1.4f)) c.DrawCircle(24, 24, 16, inner);
        var star = Star(24, 24.5f, 10, 4.2f);
        using (var s = Fill(V(14, 35, [C(0xFFE880), C(0xD89000)]))) c.DrawPath(star, s);
        using (var so = Stroke(A(C(0x6A3A00), 160), 1)) c.DrawPath(star, so);
        // Runs from the upper left to the top of the same radius-16 circle as the engraved line,
        // so that part of the line appears to catch the light.
        using (var hl = Stroke(A(SKColors.White, 170), 1.6f)) c.DrawArc(new SKRect(8, 8, 40, 40), 200, 70, false, hl);
    });

    public static SKBitmap CherryIcon() => Draw(90, 90, c =>
    {
        // Painted first so that it stays behind the cherries; radius 44 leaves one unit free at
        // each side of the sprite.
        using (var halo = Fill(Radial(45, 45, 44, [A(C(0xFFF0A0), 200), A(C(0xFFD040), 0)]))) c.DrawCircle(45, 45, 44, halo);
        Symbols.Cherries(c, new SKRect(5, 6, 85, 84));
    });

    /// <summary>A red twin-bell alarm clock.</summary>
    public static SKBitmap Alarm() => Draw(90, 90, c =>
    {
        // Holds just the round case, so the legs, bells and hammer add nothing to the shadow.
        using var all = new SKPath();
        all.AddCircle(45, 50, 32);
        Shadow(c, all, 0, 3, 3, 140);
        // The legs start almost on the rim of the case, about 31.9 units from its centre, and the
        // case painted later covers their upper ends.
        using (var legs = Stroke(C(0x3A1A00), 6)) { c.DrawLine(24, 74, 17, 85, legs); c.DrawLine(66, 74, 73, 85, legs); }
        using (var legsF = Stroke(Gold(70, 86), 3)) { c.DrawLine(24, 74, 17, 85, legsF); c.DrawLine(66, 74, 73, 85, legsF); }
        // Draws one bell twice, mirrored by the factor -1. Points are turned by -40 degrees, then
        // mirrored, then moved to the clock's centre, which puts the bells near (22.5, 23) and
        // (67.5, 23). Mirroring before the Translate call would flip about x = 0 instead.
        foreach (float sx in new[] { 1f, -1f })
        {
            c.Save();
            c.Translate(45, 50);
            c.Scale(sx, 1);
            c.RotateDegrees(-40);
            using var bell = new SKPath();
            // The upper half of the oval, closed by a flat edge 35 units from the clock's centre,
            // 3 beyond the case of radius 32.
            bell.AddArc(new SKRect(-13, -45, 13, -25), 180, 180);
            bell.Close();
            using (var bo = Stroke(C(0x3A1A00), 3)) c.DrawPath(bell, bo);
            using (var bf = Fill(Gold(-45, -30))) c.DrawPath(bell, bf);
            c.Restore();
        }
        using (var hammer = Stroke(C(0x3A1A00), 4)) c.DrawLine(45, 18, 45, 8, hammer);
        using (var knob = Fill(Gold(4, 12))) c.DrawCircle(45, 8, 4, knob);
        using (var ring = Fill(V(18, 82, [C(0xFF6A5A), C(0xD00818), C(0x6A0008)], [0f, 0.5f, 1f]))) c.DrawCircle(45, 50, 32, ring);
        using (var ro = Stroke(C(0x3A0004), 2)) c.DrawCircle(45, 50, 32, ro);
        using (var face = Fill(Radial(42, 45, 28, [C(0xFFFFFF), C(0xE8E4DA)]))) c.DrawCircle(45, 50, 24, face);
        using (var fo = Stroke(C(0x5A3A30), 1.5f)) c.DrawCircle(45, 50, 24, fo);
        using var tick = Stroke(C(0x3A2A28), 2.5f);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            // Every third mark starts further in and is 4.5 units long instead of 2, which picks
            // out 12, 3, 6 and 9.
            float r0 = i % 3 == 0 ? 17 : 19.5f;
            c.DrawLine(45 + (float)Math.Cos(a) * r0, 50 + (float)Math.Sin(a) * r0, 45 + (float)Math.Cos(a) * 21.5f, 50 + (float)Math.Sin(a) * 21.5f, tick);
        }
        using (var hands = Stroke(C(0x1A1010), 3.5f)) { c.DrawLine(45, 50, 45, 34, hands); c.DrawLine(45, 50, 56, 55, hands); }
        using (var pin = Fill(C(0xD00818))) c.DrawCircle(45, 50, 3, pin);
        using var hl = new SKPath();
        hl.AddCircle(45, 50, 32);
        Gloss(c, hl, new SKRect(20, 16, 62, 44), 110, 0);
    });

    /// <summary>A result title in big outlined gold lettering (520 × 110).</summary>
    public static SKBitmap Title(Faces f, string text) => Draw(520, 110, c =>
    {
        var p = TextPath(f.Sans, text, new SKRect(22, 14, 498, 92), skewX: -0.1f);
        var b = p.Bounds;
        Shadow(c, p, 0, 5, 4, 170);
        // The strokes must go from widest to narrowest, since each covers the middle of the one
        // before. Around the gold letters this leaves bands of 1.5, 2.5 and 3 units, from the
        // inside out.
        using (var o2 = Stroke(C(0x2A0800), 14)) c.DrawPath(p, o2);
        using (var o1 = Stroke(V(b.Top, b.Bottom, [C(0xFF5A30), C(0xA00A10)]), 8)) c.DrawPath(p, o1);
        using (var o0 = Stroke(C(0x3A0A00), 3)) c.DrawPath(p, o0);
        using (var fp = Fill(Gold(b.Top, b.Bottom))) c.DrawPath(p, fp);
        c.Save();
        // Confines the shine to the letters; without the clip its rectangle would also tint the
        // outlines and the gaps between letters.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var shine = Fill(V(b.Top, b.MidY, [A(SKColors.White, 150), A(SKColors.White, 0)])))
            c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.MidY - 2), shine);
        c.Restore();
        using var sp = Fill(C(0xFFFFFF));
        // Anchored to the bounds of the lettering, so the sparkles stay at its corners however
        // long the title is.
        foreach (var (x, y, s) in new[] { (b.Left + 6, b.Top + 4, 9f), (b.Right - 10, b.Top + 10, 7f), (b.MidX + 30, b.Bottom - 2, 6f) })
            c.DrawPath(Star(x, y, s, s * 0.25f, 4, 0), sp);
    });
}
