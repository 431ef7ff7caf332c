using FontStashSharp.Interfaces;

namespace Quib.Engine.Desktop.Text;

/// <summary>
/// A face behind others that is read from its file only when a text first asks it for a glyph: the
/// emoji face stands behind every text face, but most screens never show an emoji, and reading it
/// costs its whole file twice over (the bytes, then the rasterizer's own copy of them, some 6 MB).
/// </summary>
/// <remarks>
/// Lifecycle: made by <see cref="SharedFaceLoader.Deferred"/> with the face's vertical metrics from
/// its header (<see cref="FaceHeader"/>), which is all FontStashSharp asks of a face behind the
/// first until a character the faces before it lack comes along: it takes each face's ascent and
/// line height for every size it draws. The first question about a glyph reads the file into a
/// rasterizer source made by the loader given, and every later call goes to that source, so the
/// glyphs, their metrics and their bitmaps are the ones the face read at once would give. The
/// metrics from the header are worked out as the rasterizer works them out, to the same integers.
/// A file that has gone or cannot be read by then leaves the face without glyphs (a character
/// only it had stays a gap, as without the face) and is reported once. Used from any thread: the
/// read happens once, under a lock. <see cref="Dispose"/> frees the source when it was read.
/// </remarks>
internal sealed class DeferredFace(string path, FaceHeader? header, IFontLoader loader, Action<string>? problem = null) : IFontSource
{
    private readonly object _gate = new();
    private IFontSource? _face;
    private bool _failed;

    /// <summary>The face's file.</summary>
    public string Path => path;

    /// <summary>Whether the file has been read (or its reading tried and failed).</summary>
    public bool IsRead
    {
        get
        {
            lock (_gate) return _face != null || _failed;
        }
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        if (header is { } h && !IsRead)
        {
            h.MetricsForSize(fontSize, out ascent, out descent, out lineHeight);
            return;
        }
        if (Face() is { } face)
        {
            face.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);
            return;
        }
        if (header is { } known)
        {
            known.MetricsForSize(fontSize, out ascent, out descent, out lineHeight);
            return;
        }
        (ascent, descent, lineHeight) = (0, 0, 0);
    }

    public int? GetGlyphId(int codepoint) => Face()?.GetGlyphId(codepoint);

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        // Only asked about a glyph this face named, so the face has been read.
        if (Face() is { } face)
        {
            face.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            return;
        }
        (advance, x0, y0, x1, y1) = (0, 0, 0, 0, 0);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        Face()?.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize) ?? 0;

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
        Face()?.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

    /// <summary>The face read from its file, on the first call; null when it cannot be read.</summary>
    private IFontSource? Face()
    {
        lock (_gate)
        {
            if (_face != null || _failed) return _face;
            try
            {
                // The bytes are only the way in: the rasterizer keeps a copy of its own, and these go.
                _face = loader.Load(File.ReadAllBytes(path));
            }
            catch (Exception e)
            {
                // The loader's own failures are plain exceptions; whatever it was, the face is left out.
                _failed = true;
                problem?.Invoke($"The face '{path}' cannot be read ({e.Message}); the characters only it has are not drawn.");
            }
            return _face;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _face?.Dispose();
            _face = null;
        }
    }
}

/// <summary>
/// A TrueType or OpenType face's vertical metrics from its header table ("hhea"), read without the
/// rest of the file: the ascent, the descent and the line gap in font units.
/// </summary>
internal readonly record struct FaceHeader(short Ascent, short Descent, short LineGap)
{
    // A table directory past this many tables is not a face file.
    private const int MaxTables = 256;

    /// <summary>
    /// The face's ascent, descent and line height in whole pixels at <paramref name="fontSize"/>
    /// pixels from the ascent to the descent, rounded as the rasterizer rounds them.
    /// </summary>
    public void MetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        int lineHeightUnits = Ascent - Descent + LineGap;
        float scale = fontSize / (Ascent - Descent);
        ascent = (int)(Ascent * scale + 0.5f);
        descent = (int)(Descent * scale - 0.5f);
        lineHeight = (int)(lineHeightUnits * scale + 0.5f);
    }

    /// <summary>The header of the face in <paramref name="path"/>; null when it is not a single face with one, or cannot be read.</summary>
    public static FaceHeader? Read(string path)
    {
        try
        {
            using var file = File.OpenHandle(path);
            Span<byte> head = stackalloc byte[12];
            if (RandomAccess.Read(file, head, 0) != head.Length) return null;
            uint version = Big32(head);
            // TrueType outlines (1.0 or Apple's 'true') or CFF ones ('OTTO'); a collection ('ttcf') holds several faces.
            if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return null;
            int tables = Big16(head[4..]);
            if (tables == 0 || tables > MaxTables) return null;
            var directory = new byte[tables * 16];
            if (RandomAccess.Read(file, directory, 12) != directory.Length) return null;
            for (int i = 0; i < tables; i++)
            {
                var record = directory.AsSpan(i * 16, 16);
                if (!record[..4].SequenceEqual("hhea"u8)) continue;
                long offset = Big32(record[8..]);
                Span<byte> hhea = stackalloc byte[10];
                if (RandomAccess.Read(file, hhea, offset) != hhea.Length) return null;
                var h = new FaceHeader((short)Big16(hhea[4..]), (short)Big16(hhea[6..]), (short)Big16(hhea[8..]));
                // A face whose ascent does not lie above its descent has no size to scale to.
                return h.Ascent > h.Descent ? h : null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int Big16(ReadOnlySpan<byte> b) => (b[0] << 8) | b[1];

    private static uint Big32(ReadOnlySpan<byte> b) => (uint)((b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3]);
}
