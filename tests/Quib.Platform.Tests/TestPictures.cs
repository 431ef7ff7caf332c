using System.Buffers.Binary;
using System.IO.Compression;
using Quib.Platform.Web;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>Pictures made in the test: real PNG and JPEG files, and hostile ones built byte by byte.</summary>
public static class TestPictures
{
    public static DecodedImage Solid(int w, int h, byte r = 200, byte g = 40, byte b = 90)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return DecodedImage.FromRgba(w, h, rgba);
    }

    public static byte[] Png(int w, int h) => ImageCodec.Encode(Solid(w, h), png: true);

    public static byte[] Jpeg(int w, int h) => ImageCodec.Encode(Solid(w, h), png: false);

    /// <summary>A well-formed PNG that claims <paramref name="w"/> × <paramref name="h"/> pixels of grey, with almost no data.</summary>
    public static byte[] HugeClaim(int w, int h)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 0; // grey
        Chunk(output, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
                deflate.Write(new byte[64 * 1024]);
            Chunk(output, "IDAT", z.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// A decompression bomb: a valid PNG declaring <paramref name="w"/> × <paramref name="h"/> RGBA pixels whose
    /// image data inflates to <paramref name="inflatedBytes"/> zero bytes, many times what the pixels need. The
    /// deflate stream is written by hand (one block whose codes make every 258-byte run two zero bits), so a
    /// gigabyte bomb of about 1 MB is made in milliseconds instead of compressing the gigabyte.
    /// </summary>
    public static byte[] Bomb(int w, int h, long inflatedBytes)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(output, "IHDR", ihdr);
        Chunk(output, "IDAT", ZeroBombStream(inflatedBytes));
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// A PNG of the given header whose image data is <paramref name="raw"/> (filter bytes and pixels as they
    /// are to be inflated), compressed; a palette of two colours is added for a palette picture.
    /// </summary>
    public static byte[] RawPng(int w, int h, int depth, int colour, int interlace, byte[] raw)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colour;
        ihdr[12] = (byte)interlace;
        Chunk(output, "IHDR", ihdr);
        if (colour == 3) Chunk(output, "PLTE", [200, 40, 90, 10, 20, 30]);
        using (var z = new MemoryStream())
        {
            using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
            Chunk(output, "IDAT", z.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>A zlib stream that inflates to at least <paramref name="bytes"/> zero bytes (1 + 258·n of them).</summary>
    public static byte[] ZeroBombStream(long bytes)
    {
        long runs = Math.Max(0, (bytes - 1 + 257) / 258);
        var w = new BitWriter();
        w.Bits(1, 1); // the last block
        w.Bits(2, 2); // with codes of its own
        w.Bits(29, 5); // 286 literal/length codes
        w.Bits(0, 5); // one distance code
        w.Bits(14, 4); // 18 code-length codes
        // Code lengths of the code-length alphabet, in the format's order: 18 gets 1 bit, 1 and 2 get 2 bits.
        foreach (var symbol in new[] { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1 })
            w.Bits(symbol switch { 18 => 1, 2 or 1 => 2, _ => 0 }, 3);
        // Literal 0 and end-of-block get 2 bits, length 258 gets 1 bit; distance 1 gets 1 bit.
        // Then the 287 code lengths, written with those codes ("11" = 2, "10" = 1, "0" + 7 bits = a run of zeros):
        w.Code(0b11, 2);                     // literal 0: 2 bits
        w.Code(0, 1); w.Bits(138 - 11, 7);   // literals 1..138: none
        w.Code(0, 1); w.Bits(117 - 11, 7);   // literals 139..255: none
        w.Code(0b11, 2);                     // end of block: 2 bits
        w.Code(0, 1); w.Bits(28 - 11, 7);    // lengths 257..284: none
        w.Code(0b10, 2);                     // length 258: 1 bit
        w.Code(0b10, 2);                     // distance 1: 1 bit
        // The data, with the codes that gives (length 258 "0", distance 1 "0", literal 0 "10", end "11"):
        w.Code(0b10, 2);                     // one literal zero
        w.Zeros(2 * runs);                   // then runs × (length 258 "0", distance 1 "0")
        w.Code(0b11, 2);                     // end of block
        var body = w.ToArray();
        long total = 1 + 258 * runs;
        // Adler-32 of zero bytes: A stays 1, B adds A once per byte.
        uint adler = (uint)(total % 65521) << 16 | 1;
        var stream = new byte[2 + body.Length + 4];
        stream[0] = 0x78;
        stream[1] = 0xDA;
        body.CopyTo(stream, 2);
        BinaryPrimitives.WriteUInt32BigEndian(stream.AsSpan(2 + body.Length), adler);
        return stream;
    }

    private sealed class BitWriter
    {
        private readonly MemoryStream _out = new();
        private int _acc, _count;

        /// <summary>A field, least significant bit first.</summary>
        public void Bits(int value, int count)
        {
            for (int i = 0; i < count; i++) Bit((value >> i) & 1);
        }

        /// <summary>A Huffman code, most significant bit first.</summary>
        public void Code(int code, int length)
        {
            for (int i = length - 1; i >= 0; i--) Bit((code >> i) & 1);
        }

        public void Zeros(long count)
        {
            while (count > 0 && _count != 0)
            {
                Bit(0);
                count--;
            }
            var zeros = new byte[64 * 1024];
            for (long bytes = count / 8; bytes > 0; bytes -= Math.Min(bytes, zeros.Length))
                _out.Write(zeros, 0, (int)Math.Min(bytes, zeros.Length));
            for (long i = 0; i < count % 8; i++) Bit(0);
        }

        private void Bit(int bit)
        {
            _acc |= bit << _count;
            if (++_count == 8)
            {
                _out.WriteByte((byte)_acc);
                _acc = 0;
                _count = 0;
            }
        }

        public byte[] ToArray()
        {
            if (_count > 0) _out.WriteByte((byte)_acc);
            _acc = 0;
            _count = 0;
            return _out.ToArray();
        }
    }

    /// <summary>Writes one PNG chunk: its length, type, data and checksum.</summary>
    internal static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Waits, in real time, until a request done off the main thread has finished.</summary>
    public static WebRequest Finished(WebRequest request, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(request.IsDone, $"{request.Url} did not finish in {seconds} s");
        return request;
    }
}
