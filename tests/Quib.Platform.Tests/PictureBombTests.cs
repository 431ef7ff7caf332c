using Quib.Platform.Web;
using Xunit;
using Xunit.Abstractions;

namespace Quib.Platform.Tests;

/// <summary>Tests that measure this process's memory run alone, so no other test's allocations count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuresMemory
{
    public const string Name = "Measures memory";
}

/// <summary>
/// Pictures whose data inflates far past their declared size, served by a real loopback server to the real
/// network client: each is refused, decoding stays within the request's deadline, and the process's peak
/// memory grows by far less than the bomb would need.
/// </summary>
[Collection(MeasuresMemory.Name)]
public sealed class PictureBombTests : IAsyncLifetime
{
    private const long MiB = 1024 * 1024;

    /// <summary>Most the peak memory may grow while a bomb is fetched and refused.</summary>
    private const long Allowance = 100 * MiB;

    private readonly ITestOutputHelper _output;
    private LoopbackServer _server = null!;
    private HttpWebClient _client = null!;

    public PictureBombTests(ITestOutputHelper output) => _output = output;

    public Task InitializeAsync()
    {
        _server = new LoopbackServer();
        _client = new HttpWebClient();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    public static TheoryData<string, int, int, long> Bombs => new()
    {
        // The two pictures that took the game to 1,740 MB and 2,260 MB.
        { "small picture, 1.5 GiB of data", 64, 64, 1536 * MiB },
        { "largest picture, 3.5 GiB of data", 4096, 2048, 3584 * MiB },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_bomb_is_refused_within_the_deadline_without_the_memory_it_asks_for(string name, int w, int h, long inflated)
    {
        var bomb = TestPictures.Bomb(w, h, inflated);
        Assert.InRange(bomb.Length, 1, ImageCodec.MaxFileBytes);
        _server.MapBytes("/bomb.png", bomb, "image/png");

        WebRequest request = null!;
        var (peakGrowth, allocated) = ProcessMemory.Measure(() =>
            request = TestPictures.Finished(_client.GetImage(_server.Url("/bomb.png")), seconds: 30));

        _output.WriteLine($"{name}: {bomb.Length} bytes served; peak memory +{peakGrowth / MiB} MB, {allocated / MiB} MB allocated; {request.Error}");
        Assert.False(request.Succeeded, name);
        Assert.Null(request.Image);
        Assert.Contains("inflates past", request.Error);
        Assert.True(peakGrowth < Allowance, $"{name}: the peak memory grew by {peakGrowth / MiB} MB");
        Assert.True(allocated < Allowance, $"{name}: {allocated / MiB} MB were allocated");
    }

    [Fact]
    public void The_bomb_inflates_as_it_claims_so_the_case_is_real()
    {
        // The stream made by hand is a valid zlib stream of the promised size (checked on a small one).
        var data = TestPictures.ZeroBombStream(1_000_000);
        using var inflater = new System.IO.Compression.ZLibStream(new MemoryStream(data), System.IO.Compression.CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflater.CopyTo(output);

        Assert.Equal(1 + 258 * ((1_000_000 - 1 + 257) / 258), output.Length);
        Assert.All(output.ToArray(), b => Assert.Equal(0, b));
    }
}

/// <summary>A PNG's image data must inflate to exactly what its header declares, for every kind of PNG.</summary>
public sealed class PngDataSizeTests
{
    public static TheoryData<string, int, int, int, int, int, int, bool> Cases => new()
    {
        // name, width, height, depth, colour type, interlace, bytes more (+) or fewer (-) than declared, decodes
        { "RGBA, exact", 7, 5, 8, 6, 0, 0, true },
        { "RGBA, one byte more", 7, 5, 8, 6, 0, 1, false },
        { "RGBA, one byte fewer", 7, 5, 8, 6, 0, -1, false },
        { "RGBA, interlaced, exact", 7, 5, 8, 6, 1, 0, true },
        { "RGBA, interlaced, one byte more", 7, 5, 8, 6, 1, 1, false },
        { "grey, 16 bits, exact", 9, 3, 16, 0, 0, 0, true },
        { "palette, 1 bit, interlaced, exact", 13, 11, 1, 3, 1, 0, true },
        { "palette, 1 bit, one byte more", 13, 11, 1, 3, 0, 1, false },
        { "RGB, a row of data too many", 6, 4, 8, 2, 0, 1 + 6 * 3, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_data_of_the_declared_size_decodes(string name, int w, int h, int depth, int colour, int interlace, int extra, bool decodes)
    {
        long declared = ImageCodec.PngDataBytes(w, h, depth, colour, interlace);
        // Filter "none" everywhere: zero bytes are valid rows of any kind.
        var png = TestPictures.RawPng(w, h, depth, colour, interlace, new byte[declared + extra]);

        var image = ImageCodec.TryDecode(png, out var error);

        Assert.True(decodes == (image != null), $"{name}: {error}");
        if (image != null) Assert.Equal((w, h), (image.Width, image.Height));
    }

    [Fact]
    public void Decoding_stops_at_the_deadline()
    {
        var large = TestPictures.RawPng(4096, 2048, 8, 6, 0, new byte[ImageCodec.PngDataBytes(4096, 2048, 8, 6, 0)]);
        using var passed = new CancellationTokenSource();
        passed.Cancel();

        Assert.NotNull(ImageCodec.TryDecode(large, out _));
        Assert.Null(ImageCodec.TryDecode(large, out var error, passed.Token));
        Assert.Contains("time allowed", error);
    }
}

/// <summary>A JPEG with a stretch of its image data blanked (a hole) is refused; whole JPEGs of every look decode.</summary>
public sealed class JpegHoleTests
{
    private static DecodedImage Noise(int w, int h, int seed)
    {
        var random = new Random(seed);
        var rgba = new byte[w * h * 4];
        random.NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return DecodedImage.FromRgba(w, h, rgba);
    }

    private static DecodedImage Gradient(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x * 255 / w), (byte)(y * 255 / h), 128, 255);
            }
        return DecodedImage.FromRgba(w, h, rgba);
    }

    public static TheoryData<string, byte[]> Whole => new()
    {
        { "one flat colour, small", TestPictures.Jpeg(8, 8) },
        { "one flat colour, large", TestPictures.Jpeg(2048, 1024) },
        { "black", ImageCodec.Encode(DecodedImage.FromRgba(640, 480, Enumerable.Repeat(new byte[] { 0, 0, 0, 255 }, 640 * 480).SelectMany(p => p).ToArray()), png: false) },
        { "a gradient", ImageCodec.Encode(Gradient(600, 400), png: false) },
        { "noise", ImageCodec.Encode(Noise(300, 200, 7), png: false) },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void A_whole_jpeg_decodes(string name, byte[] jpeg)
    {
        Assert.False(ImageCodec.HasHole(jpeg), name);
        Assert.NotNull(ImageCodec.TryDecode(jpeg, out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(4000)]
    public void A_jpeg_with_a_hole_in_the_middle_is_refused(int blank)
    {
        var jpeg = ImageCodec.Encode(Noise(300, 200, 11), png: false);
        Assert.NotNull(ImageCodec.TryDecode(jpeg, out _));
        int middle = jpeg.Length / 2;
        Array.Clear(jpeg, middle, blank);

        Assert.Null(ImageCodec.TryDecode(jpeg, out var error));
        Assert.Contains("hole", error);
    }
}

/// <summary>How much this process's memory grows while something runs.</summary>
public static class ProcessMemory
{
    /// <summary>
    /// Runs <paramref name="action"/> and returns how far the resident memory's peak rose above what it was
    /// before (Linux resets the peak on request), and the bytes allocated on the managed heap meanwhile.
    /// </summary>
    public static (long PeakGrowth, long Allocated) Measure(Action action)
    {
        Assert.True(OperatingSystem.IsLinux(), "the peak of resident memory is read from /proc on Linux");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = StatusKilobytes("VmRSS") * 1024;
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        // "5" resets the peak (VmHWM) to the memory resident now.
        File.WriteAllText("/proc/self/clear_refs", "5");
        action();
        long peak = StatusKilobytes("VmHWM") * 1024;
        return (peak - before, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
    }

    private static long StatusKilobytes(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var digits = line[(field.Length + 1)..].Trim().Split(' ')[0];
            return long.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"/proc/self/status has no {field}");
    }
}
