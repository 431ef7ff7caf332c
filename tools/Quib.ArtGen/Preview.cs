/*
 * Composites finished bitmaps, looked up by name, and some sample text into a single picture.
 * Render paints from back to front: backdrop, tinted panel, reels with their symbols and covers,
 * payline, counters, buttons and banner. Its local function Img centres a sprite on a point, while
 * Nine stretches a bordered one over a rectangle. Positions are literals, so a layout change has
 * to be copied here by hand.
 */
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>
/// A review picture of the machine at the reference size (640 × 1136), assembled the way the game lays
/// it out, to judge how the pieces look together. The game never loads it.
/// </summary>
internal static class Preview
{
    /// <summary>
    /// The dictionary must hold each name drawn below, but the "_on" sprites and "txt_superQuib"
    /// are looked up only when lit is true.
    /// </summary>
    public static SKBitmap Render(Faces f, IReadOnlyDictionary<string, SKBitmap> s, SKBitmap bg, bool lit)
    {
        return Draw(640, 1136, c =>
        {
            using var paint = new SKPaint { IsAntialias = true };
            var sampling = new SKSamplingOptions(SKFilterMode.Linear);
            void Img(string name, float cx, float cy, float scale = 1, float alpha = 1)
            {
                using var img = SKImage.FromBitmap(s[name]);
                float w = s[name].Width * scale, h = s[name].Height * scale;
                using var p = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
                c.DrawImage(img, new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), sampling, p);
            }
            void Nine(SKBitmap b, int[] border, SKRect dst, SKColorFilter? tint = null)
            {
                using var img = SKImage.FromBitmap(b);
                // The border order is left, bottom, right, top. For the 60 × 55 number plate, [20,
                // 18, 20, 18] gives a stretchable centre from (20, 18) to (40, 37).
                var center = new SKRectI(border[0], border[3], b.Width - border[2], b.Height - border[1]);
                using var p = new SKPaint { ColorFilter = tint };
                c.DrawImageNinePatch(img, center, dst, SKFilterMode.Linear, p);
            }
            c.DrawImage(SKImage.FromBitmap(bg), 0, 0);
            var box = new SKRect(320 - 305, 662.75f - 149, 320 + 305, 662.75f + 149);
            // Scales red, green and blue separately and keeps alpha, so white becomes roughly
            // (230, 143, 82), a copper tone.
            Nine(s["box"], [32, 32, 32, 32], box, SKColorFilter.CreateColorMatrix(
            [
                0.9f, 0, 0, 0, 0,
                0, 0.56f, 0, 0, 0,
                0, 0, 0.32f, 0, 0,
                0, 0, 0, 1, 0,
            ]));
            // Indexed by row and then by reel: the first reel shows 5, 3, 0 from top to bottom.
            int[][] rows = [[5, 2, 6], [3, 3, 1], [0, 8, 7]];
            for (int i = 0; i < 3; i++)
            {
                float x = 120 + 200 * i, y = 662.75f;
                Img("reel", x, y);
                c.Save();
                // Cuts symbols off at the window's edge. It is restored before the cover is drawn
                // on top.
                c.ClipRect(new SKRect(x - 92, y - 135, x + 92, y + 135));
                for (int r = 0; r < 3; r++)
                {
                    int code = rows[r][i];
                    Img("item_" + code, x, y + (r - 1) * 80, 0.95f);
                    if (lit && r == 1) Img("item_" + code + "_on", x, y, 0.95f, 0.5f);
                }
                c.Restore();
                Img("reel_cover", x, y);
                if (lit) Img("reel_cover_on", x, y, 1, 0.8f);
            }
            Img("line_0", 320, 662.75f);
            using var caption = new SKFont(f.Sans, 22) { Edging = SKFontEdging.Antialias };
            // Fixed-width digits make the red value line up with the dim unlit segments behind it.
            using var digits = new SKFont(SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf"), 34) { Edging = SKFontEdging.Antialias };
            using var white = Fill(SKColors.White);
            using var red = Fill(C(0xFF1010));
            using var shadowDigits = Fill(A(C(0x645A5A), 128));
            foreach (var (x, w, label, value, unlit) in new[] { (560f, 75f, "BET", "2", "8"), (410f, 150f, "WINNINGS", "200", "88,888"), (170f, 253f, "CREDITS", "1,234", "888,888,888") })
            {
                Nine(s["number_bg"], [20, 18, 20, 18], new SKRect(x - w / 2, 882.5f - 27.5f, x + w / 2, 882.5f + 27.5f));
                c.DrawText(label, x, 842.5f + 8, SKTextAlign.Center, caption, white);
                // Wide plates align right, 14 px inside the edge (WINNINGS: 410 + 75 − 14 = 471);
                // the narrow BET plate centres its digit.
                float right = w > 100 ? x + w / 2 - 14 : x;
                var align = w > 100 ? SKTextAlign.Right : SKTextAlign.Center;
                c.DrawText(unlit, right, 882.5f + 12, align, digits, shadowDigits);
                c.DrawText(value, right, 882.5f + 12, align, digits, red);
            }
            Img("bt_spin", 540, 975.75f);
            Img("bt_betmax" + (lit ? "_on" : ""), 420, 975.75f);
            Img("bt_betone", 310, 975.75f);
            Img("bt_leader", 200, 975.75f);
            Img("bt_free", 90, 975.75f);
            Img("bt_free_fire", 90, 975.75f, 1, lit ? 1 : 0.5f);
            Img("bt_setting", 600, 40);
            using (var banner = Fill(C(0x202020))) c.DrawRect(0, 1036, 640, 100, banner);
            // Comes last so that the title lies over the reels and payline.
            if (lit) Img("txt_superQuib", 320, 662.75f);
        });
    }
}
