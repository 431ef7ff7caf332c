/*
 * Draws a counter typeface in code instead of reading a font file. FontStashSharp asks the loader
 * for a source, turns a character into a glyph id, asks for that id's box, then hands over a
 * buffer for its pixels. The rasterizer looks up the id's segment bits, has a CellShape turn each
 * set bit into a polygon, and fills those polygons one after another. A source has no instance
 * fields, so calls depend only on their arguments, but the box and the shape must use the same
 * rounded metrics to line up.
 */
using FontStashSharp.Interfaces;

namespace Quib.Engine.Desktop.Text;

/// <summary>
/// The counter face: digits, the minus sign and the digit-group separators drawn as slanted
/// segments. Every glyph has the same advance, so a row of unlit eights lines up under any
/// number of the same length at every size.
/// </summary>
public sealed class SevenSegmentFontSource : IFontSource
{
    /// <summary>Advance of every glyph, in ems.</summary>
    public const float AdvanceEm = Font.SevenSegmentAdvanceEm;

    /// <summary>
    /// Ascent and descent add up to one em. The digits are shorter than the ascent, which leaves
    /// 0.14 em clear above them before rounding.
    /// </summary>
    private const float AscentEm = 0.8f;
    private const float DescentEm = 0.2f;
    private const float DigitHeightEm = 0.66f;
    /// <summary>
    /// Pixels moved right for each pixel of height above the baseline.
    /// </summary>
    private const float Slant = 0.1f;

    // Segment bits: a top, b upper right, c lower right, d bottom, e lower left, f upper left, g middle.
    private const int A = 1, B = 2, C = 4, D = 8, E = 16, F = 32, G = 64;
    /// <summary>
    /// The marks continue the segment bits as bits 7 to 9, so one set describes any glyph. The loop
    /// in RasterizeGlyphBitmap stops at ten bits and must grow with any bit added here.
    /// </summary>
    private const int Comma = 128, Period = 256, Apostrophe = 512;

    /// <summary>
    /// Indexed by glyph id, which for a digit is its value, so the order must stay 0 to 9. Entry 1
    /// is B | C, that is 2 + 4 = 6.
    /// </summary>
    private static readonly int[] DigitSegments =
    [
        A | B | C | D | E | F, B | C, A | B | D | E | G, A | B | C | D | G, B | C | F | G,
        A | C | D | F | G, A | C | D | E | F | G, A | B | C, A | B | C | D | E | F | G, A | B | C | D | F | G,
    ];

    /// <summary>
    /// These ids follow the digits' 0 to 9. SpaceId has no case in SegmentsOf, so it yields 0 and
    /// draws blank.
    /// </summary>
    private const int MinusId = 10, CommaId = 11, PeriodId = 12, ApostropheId = 13, SpaceId = 14;

    /// <summary>The glyph id of <paramref name="codepoint"/>, or null when the face has no such glyph.</summary>
    public int? GetGlyphId(int codepoint) => codepoint switch
    {
        >= '0' and <= '9' => codepoint - '0',
        '-' or 0x2212 => MinusId,
        ',' => CommaId,
        '.' => PeriodId,
        '\'' or 0x2019 => ApostropheId,
        ' ' or 0x00A0 or 0x202F => SpaceId,
        _ => null,
    };

    /// <summary>The lit parts of glyph <paramref name="glyphId"/> as a bit set.</summary>
    public static int SegmentsOf(int glyphId) => glyphId switch
    {
        >= 0 and <= 9 => DigitSegments[glyphId],
        MinusId => G,
        CommaId => Comma,
        PeriodId => Period,
        ApostropheId => Apostrophe,
        _ => 0,
    };

    /// <summary>
    /// Rounds to whole pixels and never goes below 1, so a tiny size still has a cell with some
    /// width.
    /// </summary>
    public static int Advance(float fontSize) => Math.Max(1, (int)MathF.Round(AdvanceEm * fontSize));

    /// <summary>
    /// Descent comes out negative, so the line height is a subtraction. It is built from the
    /// rounded parts and thus equals the glyph box's height: size 13 gives 10, -3 and 13.
    /// </summary>
    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        ascent = (int)MathF.Round(AscentEm * fontSize);
        descent = -(int)MathF.Round(DescentEm * fontSize);
        lineHeight = ascent - descent;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        // Every glyph covers the whole cell, so lit and unlit glyphs share one box.
        advance = Advance(fontSize);
        GetMetricsForSize(fontSize, out int ascent, out int descent, out _);
        // The box is relative to the baseline with y down: the top is negative, and negating the
        // negative descent puts the bottom below the baseline.
        x0 = 0;
        x1 = advance;
        y0 = -ascent;
        y1 = -descent;
    }

    /// <summary>
    /// Any kerning would break the equal spacing of the cells.
    /// </summary>
    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => 0;

    public void Dispose() { }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        // Fill adds to what the buffer holds, so the cell is zeroed first, even for a blank glyph.
        // It goes row by row because the stride can exceed the width, and bytes beyond the cell
        // are not this glyph's.
        for (int y = 0; y < outHeight; y++)
            Array.Clear(buffer, startIndex + y * outStride, outWidth);
        int segments = SegmentsOf(glyphId);
        if (segments == 0) return;
        GetMetricsForSize(fontSize, out int ascent, out _, out _);
        // The box starts at -ascent, so within the cell the baseline lies at row ascent.
        var shape = new CellShape(Advance(fontSize), ascent, DigitHeightEm * fontSize);
        // Room for six corners of x and y, the largest polygon made.
        Span<float> poly = stackalloc float[12];
        for (int bit = 0; bit < 10; bit++)
        {
            if ((segments & (1 << bit)) == 0) continue;
            int n = shape.Polygon(1 << bit, poly);
            Fill(poly[..(n * 2)], buffer, startIndex, outWidth, outHeight, outStride);
        }
    }

    /// <summary>Fills a convex polygon (cell pixels, y down) with 4 × 4 samples a pixel.</summary>
    private static void Fill(ReadOnlySpan<float> p, byte[] buffer, int start, int width, int height, int stride)
    {
        int n = p.Length / 2;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, p[i * 2]); maxX = MathF.Max(maxX, p[i * 2]);
            minY = MathF.Min(minY, p[i * 2 + 1]); maxY = MathF.Max(maxY, p[i * 2 + 1]);
        }
        // Clamping to the cell keeps writes inside this glyph's part of the buffer, even where a
        // shape reaches past it.
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        float orientation = SignedArea(p) >= 0 ? 1 : -1;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(p, x + (sx + 0.5f) * 0.25f, y + (sy + 0.5f) * 0.25f, orientation)) hits++;
                if (hits == 0) continue;
                int idx = start + y * stride + x;
                // Neighbouring segments overlap at their joints, so coverage is summed and capped;
                // uncapped, 255 + 127 would wrap to 126 as a byte. Eight of 16 samples add 127.
                buffer[idx] = (byte)Math.Min(255, buffer[idx] + hits * 255 / 16);
            }
        }
    }

    /// <summary>
    /// Shoelace sum, twice the area. Only its sign is used: positive when the corners run clockwise
    /// on screen, as y points down.
    /// </summary>
    private static float SignedArea(ReadOnlySpan<float> p)
    {
        int n = p.Length / 2;
        float a = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            a += p[i * 2] * p[j * 2 + 1] - p[j * 2] * p[i * 2 + 1];
        }
        return a;
    }

    /// <summary>
    /// The point must lie on the inner side of every edge, which holds only for convex polygons. A
    /// point exactly on an edge counts as inside.
    /// </summary>
    private static bool Inside(ReadOnlySpan<float> p, float x, float y, float orientation)
    {
        int n = p.Length / 2;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float ex = p[j * 2] - p[i * 2], ey = p[j * 2 + 1] - p[i * 2 + 1];
            float cross = ex * (y - p[i * 2 + 1]) - ey * (x - p[i * 2]);
            if (cross * orientation < 0) return false;
        }
        return true;
    }

    /// <summary>The segment outlines of one glyph cell.</summary>
    private readonly struct CellShape
    {
        /// <summary>
        /// All in cell pixels from the top left corner, y down, before the lean is applied.
        /// </summary>
        private readonly float _left, _right, _baseline, _top, _thick, _gap, _slant;

        public CellShape(int advance, int ascent, float digitHeight)
        {
            _baseline = ascent;
            _top = ascent - digitHeight;
            _slant = Slant;
            float h = digitHeight;
            // The floors keep strokes and gaps visible at small sizes: a digit 66 pixels high gets
            // strokes of 7.92, one below about 8.3 gets 1.
            _thick = MathF.Max(1f, h * 0.12f);
            _gap = MathF.Max(0.35f, _thick * 0.12f);
            float margin = advance * 0.1f;
            _left = margin;
            // Leave room for the lean of the upper half.
            _right = advance - margin - _slant * h;
        }

        /// <summary>Writes the polygon of <paramref name="segment"/> into <paramref name="into"/>; returns its corner count.</summary>
        public int Polygon(int segment, Span<float> into)
        {
            float t = _thick, half = t * 0.5f, g = _gap;
            float l = _left, r = _right, top = _top, bottom = _baseline, mid = (_top + _baseline) * 0.5f;
            float cx = (l + r) * 0.5f;
            int n;
            switch (segment)
            {
                case A: n = Horizontal(into, l, r, top + half, t, g); break;
                case G: n = Horizontal(into, l, r, mid, t, g); break;
                case D: n = Horizontal(into, l, r, bottom - half, t, g); break;
                case B: n = Vertical(into, r - half, top, mid, t, g); break;
                case C: n = Vertical(into, r - half, mid, bottom, t, g); break;
                case E: n = Vertical(into, l + half, mid, bottom, t, g); break;
                case F: n = Vertical(into, l + half, top, mid, t, g); break;
                case Period: n = Box(into, cx - half, bottom - t, cx + half, bottom); break;
                case Comma:
                    // A dot with a short tail leaning down to the left.
                    into[0] = cx - half; into[1] = bottom - t;
                    into[2] = cx + half; into[3] = bottom - t;
                    into[4] = cx + half; into[5] = bottom;
                    // The tail drops 1.1 strokes below the baseline, into the descent. The lean
                    // moves points down there left, not right.
                    into[6] = cx - half - t * 0.3f; into[7] = bottom + t * 1.1f;
                    n = 4;
                    break;
                case Apostrophe: n = Box(into, cx - half * 0.8f, top, cx + half * 0.8f, top + t * 1.6f); break;
                default: return 0;
            }
            // Lean: points higher in the cell move right.
            for (int i = 0; i < n; i++) into[i * 2] += (_baseline - into[i * 2 + 1]) * _slant;
            return n;
        }

        /// <summary>
        /// A bar centred on y with pointed ends, each pulled in by g. Corners run clockwise from
        /// the left tip.
        /// </summary>
        private static int Horizontal(Span<float> p, float l, float r, float y, float t, float g)
        {
            float half = t * 0.5f;
            float x0 = l + g, x1 = r - g;
            p[0] = x0; p[1] = y;
            p[2] = x0 + half; p[3] = y - half;
            p[4] = x1 - half; p[5] = y - half;
            p[6] = x1; p[7] = y;
            p[8] = x1 - half; p[9] = y + half;
            p[10] = x0 + half; p[11] = y + half;
            return 6;
        }

        /// <summary>
        /// The upright counterpart, from the top tip. B and C both end at mid, so their tips stay
        /// 2g apart.
        /// </summary>
        private static int Vertical(Span<float> p, float x, float y0, float y1, float t, float g)
        {
            float half = t * 0.5f;
            float a = y0 + g, b = y1 - g;
            p[0] = x; p[1] = a;
            p[2] = x + half; p[3] = a + half;
            p[4] = x + half; p[5] = b - half;
            p[6] = x; p[7] = b;
            p[8] = x - half; p[9] = b - half;
            p[10] = x - half; p[11] = a + half;
            return 6;
        }

        /// <summary>
        /// Only four corners, so the caller must use the returned count; the rest of the span may
        /// hold an earlier polygon.
        /// </summary>
        private static int Box(Span<float> p, float x0, float y0, float x1, float y1)
        {
            p[0] = x0; p[1] = y0;
            p[2] = x1; p[3] = y0;
            p[4] = x1; p[5] = y1;
            p[6] = x0; p[7] = y1;
            return 4;
        }
    }
}

/// <summary>Hands FontStashSharp the counter face whatever bytes it is given.</summary>
public sealed class SevenSegmentFontLoader : IFontLoader
{
    /// <summary>
    /// The bytes are not read, and sources carry no state, so each call can make a new one.
    /// </summary>
    public IFontSource Load(byte[] data) => new SevenSegmentFontSource();
}
