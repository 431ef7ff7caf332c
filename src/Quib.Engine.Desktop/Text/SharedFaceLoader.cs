using FontStashSharp.Interfaces;

namespace Quib.Engine.Desktop.Text;

/// <summary>
/// Reads each face's bytes into a rasterizer source once, however many font systems use the face:
/// the emoji face stands behind every text face (regular and italic), and the rasterizer copies a
/// face's whole file into memory of its own, some 3 MB for the emoji face, which would otherwise be
/// held once for every system. A face named by its file (<see cref="Deferred"/>) is read only when
/// a text first needs one of its glyphs.
/// </summary>
/// <remarks>
/// Lifecycle: made by <see cref="DesktopFonts"/>, which gives it to each system it makes;
/// <see cref="Load"/> hands every system a view of the one source for those bytes (the same array,
/// or the ticket <see cref="Deferred"/> gave for a file), and a system's own disposal leaves the
/// source alone; <see cref="Dispose"/>, after the systems, frees the sources. A source keeps no
/// state between calls that another system could disturb, and every system is used from the thread
/// that draws, so sharing it changes no glyph.
/// </remarks>
internal sealed class SharedFaceLoader(IFontLoader inner) : IFontLoader, IDisposable
{
    private readonly Dictionary<byte[], IFontSource> _sources = new(ReferenceEqualityComparer.Instance);
    // The ticket handed out for each deferred face's file.
    private readonly Dictionary<string, byte[]> _tickets = new(StringComparer.Ordinal);

    /// <summary>How many sources were really read: one for each distinct face file.</summary>
    internal int SourcesRead => _sources.Count;

    public IFontSource Load(byte[] data)
    {
        lock (_sources)
        {
            if (!_sources.TryGetValue(data, out var source)) _sources[data] = source = inner.Load(data);
            return new View(source);
        }
    }

    /// <summary>
    /// A ticket for the face in <paramref name="path"/>, to add to a system as its bytes: the systems
    /// given it share one <see cref="DeferredFace"/>, which reads the file when a text first needs
    /// one of its glyphs. <paramref name="header"/> gives its metrics until then (null: read it at once
    /// when first asked anything); <paramref name="problem"/> hears of a file that cannot be read.
    /// </summary>
    public byte[] Deferred(string path, FaceHeader? header, Action<string>? problem = null)
    {
        lock (_sources)
        {
            if (_tickets.TryGetValue(path, out var ticket)) return ticket;
            // The ticket is only a key: its one byte is never read.
            ticket = new byte[1];
            _sources[ticket] = new DeferredFace(path, header, inner, problem);
            _tickets[path] = ticket;
            return ticket;
        }
    }

    /// <summary>The deferred face of <paramref name="path"/>, when <see cref="Deferred"/> gave a ticket for it.</summary>
    internal DeferredFace? DeferredFor(string path)
    {
        lock (_sources)
            return _tickets.TryGetValue(path, out var ticket) ? _sources[ticket] as DeferredFace : null;
    }

    public void Dispose()
    {
        lock (_sources)
        {
            foreach (var source in _sources.Values) source.Dispose();
            _sources.Clear();
            _tickets.Clear();
        }
    }

    /// <summary>A system's handle on a shared source: everything but disposal goes to the source.</summary>
    private sealed class View(IFontSource source) : IFontSource
    {
        public int? GetGlyphId(int codepoint) => source.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            source.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            source.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            source.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            source.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

        // The loader frees the source once every system is done with it.
        public void Dispose() { }
    }
}
