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
