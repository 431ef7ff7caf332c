using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quib.Engine.Desktop;

/// <summary>
/// A fast reader for the kind of PNG the game's art tool writes: 8-bit RGBA, not interlaced. The
/// image data is inflated by the runtime's native zlib and unfiltered a pixel at a time with vector
/// and word arithmetic, several times faster than the general decoder on the large pages of the
/// dense art, whose decoding the first frame waits for on a high-resolution screen.
/// </summary>
/// <remarks>
/// Gives exactly the bytes the general decoder (StbImageSharp) gives for such a file, straight
/// RGBA, not premultiplied. Any other kind of PNG, and any file it cannot read whole, gives false
/// and nothing else: the caller then uses the general decoder, which also has the words for what
/// is wrong with a damaged file.
/// </remarks>
internal static class RgbaPng
{
    /// <summary>Largest side read here; larger pictures go to the general decoder.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest picture read here, in pixels (256 MB of RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>The RGBA pixels of <paramref name="file"/>, top row first, when it is a PNG this reader takes.</summary>
    public static bool TryDecode(byte[] file, out int width, out int height, out byte[] rgba)
    {
        rgba = [];
        if (!TryReadHeader(file, out width, out height)) return false;
        var pixels = new byte[width * 4 * height];
        if (!TryInflate(file, height, new ArrayRows(pixels, width * 4))) return false;
        rgba = pixels;
        return true;
    }

    /// <summary>
    /// The pixels of <paramref name="file"/> held outside the collector's heap (see <see cref="BandedPixels"/>),
    /// when it is a PNG this reader takes; null otherwise. With <paramref name="premultiply"/> each colour
    /// comes multiplied by its alpha (<see cref="BandedPixels.PremultiplyAlpha"/>), done a row behind the
    /// decoding while the row is still in the cache, instead of in a second pass over the whole picture.
    /// </summary>
    public static BandedPixels? TryDecodeBanded(byte[] file, bool premultiply = false)
    {
        if (!TryReadHeader(file, out int width, out int height)) return null;
        var pixels = new BandedPixels(width, height);
        bool done = false;
        try
        {
            done = TryInflate(file, height, pixels, premultiply);
            return done ? pixels : null;
        }
        finally
        {
            if (!done) pixels.Dispose();
        }
    }

    /// <summary>Where the rows of a picture are decoded to: row <c>y</c>, whole, and still there when row <c>y + 1</c> is asked for.</summary>
    internal interface IRows
    {
        Span<byte> Row(int y);
    }

    private sealed class ArrayRows(byte[] pixels, int stride) : IRows
    {
        public Span<byte> Row(int y) => pixels.AsSpan(y * stride, stride);
    }

    /// <summary>
    /// Checks the chunks from the signature to the end: the header says 8-bit RGBA, the standard
    /// compression and filters, no interlacing, and a size taken here; every chunk lies inside the file.
    /// </summary>
    private static bool TryReadHeader(byte[] file, out int width, out int height)
    {
        width = height = 0;
        var span = file.AsSpan();
        if (span.Length < Signature.Length + 25 || !span[..8].SequenceEqual(Signature)) return false;
        int pos = 8;
        bool header = false;
        while (true)
        {
            if (pos + 12 > span.Length) return false;
            int length = BinaryPrimitives.ReadInt32BigEndian(span[pos..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(span[(pos + 4)..]);
            if (length < 0 || length > span.Length - pos - 12) return false;
            var data = span.Slice(pos + 8, length);
            if (!header)
            {
                // The header comes first: 8-bit RGBA, the standard compression and filters, no interlacing.
                if (type != Ihdr || length != 13) return false;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels) return false;
                if (data[8] != 8 || data[9] != 6 || data[10] != 0 || data[11] != 0 || data[12] != 0) return false;
                header = true;
            }
            else if (type == Iend) return true;
            pos += 12 + length;
        }
    }

    /// <summary>
    /// Inflates the image data of <paramref name="file"/> (already checked by <see cref="TryReadHeader"/>)
    /// straight from its chunks, each row into its place behind its filter byte, and unfilters it there
    /// against the row above. A damaged deflate stream gives false.
    /// </summary>
    private static bool TryInflate(byte[] file, int height, IRows rows, bool premultiply = false)
    {
        try
        {
            using var inflate = new ZLibStream(new ImageDataStream(file), CompressionMode.Decompress);
            Span<byte> filter = stackalloc byte[1];
            Span<byte> above = Span<byte>.Empty;
            for (int y = 0; y < height; y++)
            {
                var row = rows.Row(y);
                if (!ReadExactly(inflate, filter) || !ReadExactly(inflate, row)) return false;
                if (!Unfilter(filter[0], row, above)) return false;
                // The row above has served as this one's predictor, straight, and is done with.
                if (premultiply && y > 0) BandedPixels.PremultiplyAlpha(above);
                above = row;
            }
            if (premultiply) BandedPixels.PremultiplyAlpha(above);
            return true;
        }
        catch (InvalidDataException)
        {
            // A damaged deflate stream: the general decoder reports it.
            return false;
        }
    }

    /// <summary>The data of a PNG's IDAT chunks, one after the other, read in place from the file's bytes.</summary>
    private sealed class ImageDataStream : Stream
    {
        private readonly byte[] _file;
        private int _pos = 8; // the next chunk's start
        private int _left; // bytes of the current IDAT chunk still to read
        private int _at; // where they are

        public ImageDataStream(byte[] file) => _file = file;

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0)
            {
                if (_pos + 12 > _file.Length) return 0;
                int length = BinaryPrimitives.ReadInt32BigEndian(_file.AsSpan(_pos));
                uint type = BinaryPrimitives.ReadUInt32BigEndian(_file.AsSpan(_pos + 4));
                if (type == Iend) return 0;
                if (type == Idat)
                {
                    _at = _pos + 8;
                    _left = length;
                }
                _pos += 12 + length;
            }
            int n = Math.Min(_left, buffer.Length);
            _file.AsSpan(_at, n).CopyTo(buffer);
            _at += n;
            _left -= n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static bool ReadExactly(Stream stream, Span<byte> into)
    {
        while (!into.IsEmpty)
        {
            int n = stream.Read(into);
            if (n == 0) return false;
            into = into[n..];
        }
        return true;
    }

    /// <summary>Undoes one row's filter in place; <paramref name="above"/> is empty for the top row (all zero).</summary>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                Sub(row);
                return true;
            case 2:
                if (!above.IsEmpty) Up(row, above);
                return true;
            case 3:
                Average(row, above);
                return true;
            case 4:
                if (above.IsEmpty) Sub(row); // with a zero row above, the Paeth predictor is the left pixel
                else Paeth(row, above);
                return true;
            default:
                return false;
        }
    }

    // Four bytes added lane by lane, each wrapping on its own.
    private static uint AddBytes(uint x, uint y) => ((x & 0x7F7F7F7Fu) + (y & 0x7F7F7F7Fu)) ^ ((x ^ y) & 0x80808080u);

    // Four bytes averaged lane by lane, rounded down: (x + y) >> 1 without carries between lanes.
    private static uint AverageBytes(uint x, uint y) => (x & y) + (((x ^ y) & 0xFEFEFEFEu) >> 1);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sub(Span<byte> row)
    {
        uint left = 0;
        for (int i = 0; i < row.Length; i += 4)
        {
            left = AddBytes(BinaryPrimitives.ReadUInt32LittleEndian(row[i..]), left);
            BinaryPrimitives.WriteUInt32LittleEndian(row[i..], left);
        }
    }

    // Eight bytes added lane by lane, each wrapping on its own.
    private static ulong AddBytes(ulong x, ulong y) => ((x & 0x7F7F7F7F7F7F7F7Ful) + (y & 0x7F7F7F7F7F7F7F7Ful)) ^ ((x ^ y) & 0x8080808080808080ul);

    // The filters and the premultiplication run over every pixel of the first frame's pages, on a
    // worker that the first frame may wait for: they are compiled fully optimised for this machine
    // at their first call (AggressiveOptimization) rather than run as ahead-of-time code for any
    // x64, whose vector work went through calls, or as unoptimised first-tier code (a 4096-wide page
    // unfiltered in some 30 ms instead of 115).

    /// <summary>The Up filter, eight bytes at a time in a word.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Up(Span<byte> row, ReadOnlySpan<byte> above)
    {
        int i = 0;
        for (; i + 8 <= row.Length; i += 8)
            BinaryPrimitives.WriteUInt64LittleEndian(row[i..], AddBytes(BinaryPrimitives.ReadUInt64LittleEndian(row[i..]), BinaryPrimitives.ReadUInt64LittleEndian(above[i..])));
        for (; i < row.Length; i++) row[i] += above[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Average(Span<byte> row, ReadOnlySpan<byte> above)
    {
        uint left = 0;
        for (int i = 0; i < row.Length; i += 4)
        {
            uint up = above.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(above[i..]);
            left = AddBytes(BinaryPrimitives.ReadUInt32LittleEndian(row[i..]), AverageBytes(left, up));
            BinaryPrimitives.WriteUInt32LittleEndian(row[i..], left);
        }
    }

    /// <summary>
    /// The Paeth filter, one pixel's four channels at once in 16-bit lanes: of the left (a), upper
    /// (b) and upper-left (c) neighbours, the one nearest to a + b − c, ties going to a, then b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Paeth(Span<byte> row, ReadOnlySpan<byte> above)
    {
        var a = Vector128<short>.Zero;
        var c = Vector128<short>.Zero;
        for (int i = 0; i < row.Length; i += 4)
        {
            var b = Widen(BinaryPrimitives.ReadUInt32LittleEndian(above[i..]));
            var x = Widen(BinaryPrimitives.ReadUInt32LittleEndian(row[i..]));
            var bc = b - c;
            var ac = a - c;
            var pa = Vector128.Abs(bc);
            var pb = Vector128.Abs(ac);
            var pc = Vector128.Abs(bc + ac);
            var useA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            var useB = Vector128.LessThanOrEqual(pb, pc);
            var predicted = Vector128.ConditionalSelect(useA, a, Vector128.ConditionalSelect(useB, b, c));
            var value = (x + predicted) & Vector128.Create((short)0xFF);
            BinaryPrimitives.WriteUInt32LittleEndian(row[i..], Narrow(value));
            a = value;
            c = b;
        }
    }

    private static Vector128<short> Widen(uint pixel) =>
        Vector128.WidenLower(Vector128.CreateScalar(pixel).AsByte()).AsInt16();

    private static uint Narrow(Vector128<short> lanes) =>
        Vector128.Narrow(lanes.AsUInt16(), lanes.AsUInt16()).AsUInt32().ToScalar();
}
