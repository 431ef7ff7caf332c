/*
 * Tests the web client and the on-disk picture cache against real sockets and real files. The
 * client tests run a loopback server, map a route for each answer, start a request and check the
 * finished request object, which reports failure in its own state instead of throwing. The cache
 * tests turn an address into an entry, store a decoded picture under it, drain the pending write
 * and then look at the folder itself. xUnit builds a new instance of the class for every test
 * case, so servers, folders and recorded requests are not shared between cases.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Quib.Engine;
using Quib.Platform.Web;
using Xunit;

namespace Quib.Platform.Tests;

public class WebClientTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body runs, so
    /// the null! is not seen by a test.
    /// </summary>
    private LoopbackServer _server = null!;
    private HttpWebClient _client = null!;

    public Task InitializeAsync()
    {
        _server = new LoopbackServer();
        // The limits are small so that the hostile cases hit them quickly: 16,384 bytes of text,
        // 4,194,304 bytes of picture and one and a half seconds of waiting.
        _client = new HttpWebClient(new WebLimits { Timeout = TimeSpan.FromSeconds(1.5), MaxTextBytes = 16 * 1024, MaxImageBytes = 4 * 1024 * 1024 });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client is disposed while the server it talks to is still running.
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_text_answer_and_a_picture_arrive()
    {
        _server.MapText("/cross/", "https://cdn.example/a.png|https://quib.example/x");
        _server.MapBytes("/a.png", TestPictures.Png(30, 20), "image/png");
        _server.MapBytes("/b.jpg", TestPictures.Jpeg(16, 8), "image/jpeg");

        var text = TestPictures.Finished(_client.GetText(_server.Url("/cross/?title=Quib&platform=android&lang=en")));
        var png = TestPictures.Finished(_client.GetImage(_server.Url("/a.png")));
        var jpg = TestPictures.Finished(_client.GetImage(_server.Url("/b.jpg")));

        Assert.Equal("https://cdn.example/a.png|https://quib.example/x", text.Text);
        Assert.Equal((30, 20), (png.Image!.Width, png.Image.Height));
        // PNG is lossless, so the first pixel can be compared exactly as red, green, blue and
        // alpha. JPEG is not, so only the size of that picture is checked.
        Assert.Equal(new byte[] { 200, 40, 90, 255 }, png.Image.Rgba[..4]);
        Assert.Equal((16, 8), (jpg.Image!.Width, jpg.Image.Height));
        // The server must have received the query exactly as it was given, with its separators not
        // escaped or reordered.
        Assert.Contains("/cross/?title=Quib&platform=android&lang=en", _server.Seen);
    }

    /// <summary>
    /// The name is also the route asked for, so a new row needs a route mapped under the same name
    /// in the test below. The flag chooses GetImage over GetText.
    /// </summary>
    public static TheoryData<string, bool> Hostile => new()
    {
        { "fifty-megabytes-declared", false },
        { "fifty-megabytes-chunked", false },
        { "fifty-megabytes-picture", true },
        { "huge-picture", true },
        { "truncated-jpeg", true },
        { "truncated-png", true },
        { "not-a-picture", true },
        { "server-error", false },
        { "never-answers", false },
        { "redirect-to-file", false },
        { "redirect-to-javascript", false },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_answer_fails_the_request_and_nothing_else(string name, bool asPicture)
    {
        // That is 52,428,800 bytes, over both the text and the picture limit of the client.
        var big = new byte[50 * 1024 * 1024];
        var jpeg = TestPictures.Jpeg(64, 64);
        var png = TestPictures.Png(64, 64);
        _server.Map("/fifty-megabytes-declared", c => c.Response.Body.WriteAsync(big).AsTask());
        _server.Map("/fifty-megabytes-chunked", async c =>
        {
            // No length is set on this response, so the client can find out that it is too long
            // only while reading it.
            for (int i = 0; i < 50; i++) await c.Response.Body.WriteAsync(big.AsMemory(0, 1024 * 1024));
        });
        _server.MapBytes("/fifty-megabytes-picture", big);
        // At four bytes a pixel, 20,000 by 20,000 would decode to 1,600,000,000 bytes, however few
        // bytes are sent.
        _server.MapBytes("/huge-picture", TestPictures.HugeClaim(20000, 20000), "image/png");
        _server.MapBytes("/truncated-jpeg", jpeg[..(jpeg.Length / 2)], "image/jpeg");
        // The closing IEND chunk of a PNG takes 12 bytes, so cutting 20 also damages the chunk
        // before it.
        _server.MapBytes("/truncated-png", png[..(png.Length - 20)], "image/png");
        _server.MapText("/not-a-picture", "<html>hello</html>");
        _server.Map("/server-error", c =>
        {
            c.Response.StatusCode = 500;
            return Task.CompletedTask;
        });
        // Only the client's own timeout can end this request. Tying the delay to Stopping lets the
        // handler finish when the server shuts down.
        _server.Map("/never-answers", c => Task.Delay(Timeout.Infinite, _server.Stopping));
        _server.Map("/redirect-to-file", c =>
        {
            c.Response.Redirect("file:///etc/passwd");
            return Task.CompletedTask;
        });
        _server.Map("/redirect-to-javascript", c =>
        {
            c.Response.Redirect("javascript:alert(1)");
            return Task.CompletedTask;
        });

        var url = _server.Url("/" + name);
        var request = TestPictures.Finished(asPicture ? _client.GetImage(url) : _client.GetText(url));

        // This is what a caller may rely on after a failure: an error message is present, the
        // picture is null, and the text is empty but not null.
        Assert.False(request.Succeeded);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Image);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_redirect_to_another_web_address_is_followed()
    {
        // The counterpart to the two hostile redirects: a redirect as such is allowed, and it is
        // the scheme of the target that decides.
        _server.Map("/moved", c =>
        {
            c.Response.Redirect(_server.Url("/here"));
            return Task.CompletedTask;
        });
        _server.MapText("/here", "arrived");

        Assert.Equal("arrived", TestPictures.Finished(_client.GetText(_server.Url("/moved"))).Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_web_addresses_are_asked_for(string url)
    {
        // There is no waiting here, because a refused address must give back a request that is
        // already done when GetText returns.
        var request = _client.GetText(url);

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Empty(_server.Seen);
    }

    [Fact]
    public void A_released_request_never_completes()
    {
        // Holds the answer back until the request has been released, so the order of the two does
        // not depend on timing.
        var answered = new TaskCompletionSource();
        _server.Map("/slow", async c =>
        {
            await answered.Task;
            await c.Response.WriteAsync("late");
        });

        var request = _client.GetText(_server.Url("/slow"));
        request.Dispose();
        answered.SetResult();
        // That something does not happen can only be seen by giving it time. The pause is well
        // below the client's timeout of 1.5 seconds, so a timeout cannot interfere.
        Thread.Sleep(200);

        Assert.False(request.IsDone);
        Assert.True(request.IsReleased);
    }
}

public class PictureCacheTests : IDisposable
{
    /// <summary>
    /// The cache gets a subfolder of this root, so a test can put files outside the cache and can
    /// notice anything written beside it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quib-cache-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    private readonly FilePictureCache _cache;

    public PictureCacheTests()
    {
        _folder = Path.Combine(_root, "cache");
        Directory.CreateDirectory(_folder);
        _cache = new FilePictureCache(_folder, new MemoryLog());
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The stem comes from the last path segment without its query. Escapes are decoded after the
    /// segment is split off, then each unsuitable character becomes an underscore:
    /// "..%2F..%2F..%2Fevil.png" decodes to "../../../evil.png", whose first nine characters give
    /// nine underscores. Decoding first would have left only "evil_png".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/promo/Reef_Run.PNG", "Reef_Run_PNG")]
    [InlineData("https://cdn.example/promo/star.jpeg", "star_jpeg")]
    [InlineData("https://cdn.example/promo/star.gif", "star_gif")]
    [InlineData("https://cdn.example/promo/pic.png?v=../../../../etc/passwd", "pic_png")]
    [InlineData("https://cdn.example/a/..%2F..%2F..%2Fevil.png", "_________evil_png")]
    [InlineData("https://cdn.example/a/..%5C..%5Cwin.png", "______win_png")]
    [InlineData("https://cdn.example/a/nul%00byte.png", "nul_byte_png")]
    [InlineData("https://cdn.example/a/.hidden.png", "_hidden_png")]
    public void Names_are_tamed_and_stay_in_the_folder(string url, string stem)
    {
        var entry = _cache.EntryFor(url)!;

        Assert.Matches("^" + stem + "-[0-9a-f]{16}$", entry.FileName);
        Assert.True(FilePictureCache.IsPictureName(entry.FileName));
        // GetFullPath resolves any parent steps, so this compares the folder the file would really
        // land in.
        Assert.Equal(_folder, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(_folder, entry.FileName))));
        Assert.DoesNotContain(entry.FileName, c => c is '/' or '\\' or '\0' or '?');
    }

    /// <summary>
    /// The length is that of the last segment, which is empty when the address ends in a slash or
    /// has no path. The answer is null, not an exception, so callers must check for it.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/a/x")]
    [InlineData("https://cdn.example/a/ab")]
    [InlineData("https://cdn.example/a/")]
    [InlineData("https://cdn.example")]
    [InlineData("")]
    public void A_name_shorter_than_three_characters_has_no_entry(string url) => Assert.Null(_cache.EntryFor(url));

    [Fact]
    public void A_very_long_name_is_cut_and_two_addresses_are_two_files()
    {
        // Both addresses share the same long stem and differ only in the host, so the part after
        // the dash has to tell them apart.
        var a = _cache.EntryFor("https://cdn.example/" + new string('a', 10_000) + ".png")!;
        var b = _cache.EntryFor("https://other.example/" + new string('a', 10_000) + ".png")!;

        // The dash and 16 hex digits take 17 characters, which leaves at most 62 for the cut stem.
        Assert.True(a.FileName.Length < 80);
        Assert.NotEqual(a.FileName, b.FileName);
        // The same address must lead to the same entry again, or a stored picture could not be
        // found later.
        Assert.Equal(a, _cache.EntryFor("https://cdn.example/" + new string('a', 10_000) + ".png"));
    }

    public static TheoryData<string, byte[]> Served => new()
    {
        { "https://cdn.example/p/one.png", TestPictures.Png(40, 30) },
        { "https://cdn.example/p/two.jpeg", TestPictures.Jpeg(40, 30) },
        // A JPEG named as a PNG stays the JPEG it is, not a PNG many times its size.
        { "https://cdn.example/p/three.png", TestPictures.Jpeg(40, 30) },
        { "https://cdn.example/p/four.jpg", TestPictures.Png(40, 30) },
    };

    [Theory]
    [MemberData(nameof(Served))]
    public async Task A_stored_picture_is_the_file_served_whatever_its_name_and_loads_again(string url, byte[] served)
    {
        var entry = _cache.EntryFor(url)!;
        // Store receives only the decoded picture, yet the file must equal the served bytes, so
        // the picture has to carry its encoded form along. Encoding it anew would not give the
        // same JPEG.
        _cache.Store(entry, ImageCodec.TryDecode(served, out _)!);
        // Store writes in the background, so the file may not exist before Drain completes.
        await _cache.Drain();
        var path = Path.Combine(_folder, entry.FileName);

        Assert.Equal(served, File.ReadAllBytes(path));
        var loaded = TestPictures.Finished(_cache.Load(entry));
        Assert.Equal((40, 30), (loaded.Image!.Width, loaded.Image.Height));
        // Nothing but the picture may remain, neither a temporary in the cache folder nor, by the
        // next check, anything beside it.
        Assert.Equal(new[] { path }, Directory.GetFiles(_folder));
        Assert.Equal(new[] { _folder }, Directory.GetFileSystemEntries(_root));
    }

    [Fact]
    public void A_link_planted_under_the_name_is_replaced_not_written_through()
    {
        var entry = _cache.EntryFor("https://cdn.example/p/linked.png")!;
        var victim = Path.Combine(_root, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var path = Path.Combine(_folder, entry.FileName);
        File.CreateSymbolicLink(path, victim);

        Assert.False(TestPictures.Finished(_cache.Load(entry)).Succeeded);
        _cache.Store(entry, TestPictures.Solid(4, 4));
        // Both halves are needed: a missing file has no link target either, and the planted link
        // already counts as existing. A new FileInfo is made each time because it remembers the
        // state it first read.
        WaitFor(() => new FileInfo(path).LinkTarget == null && File.Exists(path));

        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    [InlineData("empty")]
    [InlineData("directory")]
    public void A_damaged_cached_file_fails_to_load(string damage)
    {
        var entry = _cache.EntryFor("https://cdn.example/p/bad.png")!;
        var path = Path.Combine(_folder, entry.FileName);
        var png = TestPictures.Png(20, 20);
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(path, "not a picture at all"u8.ToArray()); break;
            case "cut": File.WriteAllBytes(path, png[..(png.Length / 2)]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Opening a directory as a file throws UnauthorizedAccessException, which is not an
            // IOException, so this case takes another path than bad content does.
            case "directory": Directory.CreateDirectory(path); break;
        }

        var loaded = TestPictures.Finished(_cache.Load(entry));

        Assert.False(loaded.Succeeded);
        Assert.Null(loaded.Image);
    }

    [Fact]
    public async Task The_cache_keeps_a_bounded_number_of_files_and_drops_the_oldest_first()
    {
        // With the byte limit out of reach, only the count of three can cause a file to be
        // dropped.
        var cache = new FilePictureCache(_folder, new MemoryLog(), maxFiles: 3, maxBytes: long.MaxValue);
        var written = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var entry = cache.EntryFor($"https://cdn.example/new/picture{i}.png")!;
            cache.Store(entry, ImageCodec.TryDecode(TestPictures.Png(10 + i, 10), out _)!);
            // The file must be on disk before its time can be set. The times run from ten to five
            // minutes ago, so a file just written is newer than all those before it.
            await cache.Drain();
            // Apart in time, so "oldest" is not a tie on a coarse clock.
            File.SetLastWriteTimeUtc(Path.Combine(_folder, entry.FileName), DateTime.UtcNow.AddMinutes(i - 10));
            written.Add(entry.FileName);
        }

        // Pictures 3, 4 and 5 remain of the six. Both sides are sorted because GetFiles promises
        // no order.
        Assert.Equal(written[3..].Order(), Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task The_cache_keeps_a_bounded_number_of_bytes_and_always_the_picture_just_written()
    {
        var big = TestPictures.Jpeg(200, 200);
        // Room for two and a half pictures: two fit and a third forces the oldest out, while the
        // limit of 100 files is never reached.
        var cache = new FilePictureCache(_folder, new MemoryLog(), maxFiles: 100, maxBytes: 2 * big.Length + big.Length / 2);
        string? last = null;
        for (int i = 0; i < 5; i++)
        {
            var entry = cache.EntryFor($"https://cdn.example/big/p{i}.jpg")!;
            cache.Store(entry, ImageCodec.TryDecode(big, out _)!);
            await cache.Drain();
            File.SetLastWriteTimeUtc(Path.Combine(_folder, entry.FileName), DateTime.UtcNow.AddMinutes(i - 10));
            last = entry.FileName;
        }
        // A picture larger than the whole allowance is still kept, alone, since it is the one on screen.
        var tight = new FilePictureCache(_folder, new MemoryLog(), maxFiles: 100, maxBytes: 10);
        var huge = tight.EntryFor("https://cdn.example/big/huge.jpg")!;
        // This cache shares the folder with the one above, so its limit also applies to files the
        // other instance wrote, and they are all dropped.
        tight.Store(huge, ImageCodec.TryDecode(big, out _)!);
        await tight.Drain();

        Assert.NotNull(last);
        Assert.Equal(new[] { huge.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Bounds_drop_only_the_caches_own_files_and_stale_temporaries_are_swept_at_start()
    {
        var mine = _cache.EntryFor("https://cdn.example/p/mine.png")!;
        string Named(string name) => Path.Combine(_folder, name);
        File.WriteAllText(Named("notes.txt"), "the player's own file");
        File.WriteAllBytes(Named("holiday.png"), TestPictures.Png(4, 4));
        File.WriteAllBytes(Named("old_png-0123456789abcdef.png"), TestPictures.Png(4, 4)); // an older version's name
        File.WriteAllBytes(Named(mine.FileName + ".0123456789abcdef.tmp"), [1, 2, 3]); // a write cut off long ago
        File.WriteAllBytes(Named(mine.FileName + ".fedcba9876543210.tmp"), [4, 5, 6]); // a write in progress
        File.WriteAllBytes(Named("notes.txt.0123456789abcdef.tmp"), [7]); // not the cache's
        // Age separates a leftover from a write in progress: these files become two hours old,
        // while the other temporary keeps its present time and must survive.
        foreach (var old in new[] { "old_png-0123456789abcdef.png", mine.FileName + ".0123456789abcdef.tmp", "notes.txt.0123456789abcdef.tmp" })
            File.SetLastWriteTimeUtc(Named(old), DateTime.UtcNow.AddHours(-2));

        // The cache is created only after the files are in place, since the sweep happens at its
        // start. With room for one file, any other that it counts as its own has to go.
        var cache = new FilePictureCache(_folder, new MemoryLog(), maxFiles: 1);
        cache.Store(mine, ImageCodec.TryDecode(TestPictures.Png(8, 8), out _)!);
        await cache.Drain();

        // Of the seven files two are gone: the picture under the older name and the stale
        // temporary of the cache. The old temporary of notes.txt stays because its name is not one
        // the cache would make.
        Assert.Equal(
            new[] { mine.FileName, mine.FileName + ".fedcba9876543210.tmp", "holiday.png", "notes.txt", "notes.txt.0123456789abcdef.tmp" }.Order(StringComparer.Ordinal),
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Polls for a background effect, returning as soon as it is seen. After 20 seconds the last
    /// check fails the test instead of letting it hang.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(condition());
    }
}
