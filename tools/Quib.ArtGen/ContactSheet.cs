/*
 * Lays the sprites out in rows and paints them with their labels in a second pass, because the
 * sheet's height is known only once each cell has its place. The sprites' bitmaps are read and not
 * disposed.
 */
using System.Globalization;
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>A review sheet: every atlas sprite on a checkerboard with its name and native size.</summary>
internal static class ContactSheet
{
    private const int Width = 1400;
    private const int Gap = 14;
    /// <summary>
    /// Room under each sprite for three lines of text, whose baselines sit 15, 30 and 45 units
    /// below it.
    /// </summary>
    private const int Label = 50;

    public static SKBitmap Render(Faces f, IReadOnlyList<SpriteArt> sprites)
    {
        // lay the cells out in rows first, so the sheet is exactly as tall as it needs to be
        var cells = new List<(SpriteArt Art, float X, float Y, float W)>();
        float x = Gap, y = Gap, row = 0;
        foreach (var s in sprites)
        {
            // Narrow sprites still get 150 units so that their names have room; eight such cells
            // fit in a row.
            float cw = Math.Max(s.Bitmap.Width, 150);
            if (x + cw + Gap > Width)
            {
                x = Gap;
                // The row's height is that of its tallest sprite so far, so y can move on only
                // when the row is full.
                y += row + Label + Gap;
                row = 0;
            }
            cells.Add((s, x, y, cw));
            x += cw + Gap;
            row = Math.Max(row, s.Bitmap.Height);
        }
        // The last row is never closed by the loop, so its height and label are added here.
        int height = (int)(y + row + Label + Gap);
        return Draw(Width, height, c =>
        {
            c.Clear(C(0x2A2A30));
            using var font = new SKFont(f.Sans, 13) { Edging = SKFontEdging.Antialias, Subpixel = false };
            using var text = Fill(C(0xF0F0F0));
            using var light = Fill(C(0x9A9AA4));
            using var dark = Fill(C(0x6A6A74));
            foreach (var (art, cx, cy, cw) in cells)
            {
                var b = art.Bitmap;
                float ox = cx + (cw - b.Width) / 2;
                // Tiles at the right and bottom edges are cut to the bitmap's size, so the
                // checkerboard shows exactly how far the sprite reaches, including its transparent
                // margin.
                for (int yy = 0; yy < b.Height; yy += 8)
                for (int xx = 0; xx < b.Width; xx += 8)
                    c.DrawRect(ox + xx, cy + yy, Math.Min(8, b.Width - xx), Math.Min(8, b.Height - yy), ((xx + yy) / 8) % 2 == 0 ? light : dark);
                using var img = SKImage.FromBitmap(b);
                c.DrawImage(img, ox, cy);
                string size = string.Create(CultureInfo.InvariantCulture, $"{b.Width}×{b.Height}");
                c.DrawText(art.Name, cx, cy + b.Height + 15, SKTextAlign.Left, font, text);
                c.DrawText(size, cx, cy + b.Height + 30, SKTextAlign.Left, font, light);
                if (art.Border.Any(v => v != 0))
                    c.DrawText("border " + string.Join(",", art.Border), cx, cy + b.Height + 45, SKTextAlign.Left, font, light);
            }
        });
    }
}
