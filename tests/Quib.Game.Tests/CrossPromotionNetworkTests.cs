/*
 * Follows a cross promotion from the server's answer to the picture on screen, the cached file and
 * the opened link. A test maps routes on the loopback server and then calls SecondLaunch, which
 * starts a game pointed at that server and steps frames until the test's condition holds or time
 * runs out. The answer at /cross/ is a picture address, a bar and a link. xUnit makes a new
 * instance for each test, so each has its own folder, server and client, while several launches
 * within one test share them.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Quib.Engine;
using Quib.Platform;
using Quib.Platform.Tests;
using Quib.Platform.Web;

namespace Quib.Game.Tests;

/// <summary>
/// The real game in the headless host against a promotion server on loopback, with the real
/// network client, the real picture cache in a folder of the test's and the real link opener
/// (whose browser launch is only recorded).
/// </summary>
public sealed class CrossPromotionNetworkTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quib-promo-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer _server = null!;
    private HttpWebClient _web = null!;

    /// <summary>
    /// The cache lies one level below the root, so a file that escapes into the root can be found
    /// by FilesOutsideTheCache and is still removed with it.
    /// </summary>
    private string CacheFolder => Path.Combine(_root, "cache");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(CacheFolder);
        _server = new LoopbackServer();
        _web = new HttpWebClient();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _web.Dispose();
        await _server.DisposeAsync();
        // A folder that cannot be deleted, for example because a file in it is still in use, must
        // not fail a test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private sealed record Run(GameHarness H, List<ProcessStartInfo> Launched, int FramesWaited, FilePictureCache Cache);

    /// <summary>A second launch against the server; runs frames until the fetch has settled.</summary>
    private Run SecondLaunch(Func<GameHarness, bool> settled, int maxSeconds = 60, IWebClient? web = null)
    {
        // Preferences are new at each call, with one earlier opening recorded, so repeated calls
        // are each a second launch and only the cache folder carries over.
        var store = new MemoryPrefStore();
        store.SetInt("OpenCount", 1);
        var launched = new List<ProcessStartInfo>();
        var log = new MemoryLog();
        // Returning true reports a successful launch without starting a browser. The system is
        // fixed to Linux so that the recorded command has the same form on any machine, with the
        // link as its single argument.
        var opener = new UrlOpener(log, info =>
        {
            launched.Add(info);
            return true;
        }, DesktopSystem.Linux);
        var h = new GameHarness(store: store, urlOpener: opener, settings: new GameSettings { CrossUrl = _server.BaseUrl });
        // The client and the cache are added before Start, so they are in place when the game
        // begins to run.
        h.Scene.AddService<IWebClient>(web ?? _web);
        var cache = new FilePictureCache(CacheFolder, log);
        h.Scene.AddService<IPictureCache>(cache);
        h.Start();
        int frames = 0;
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        // Running out of time is not reported here: the Run is returned as usual, so a test has to
        // assert the outcome it waited for.
        while (!settled(h) && DateTime.UtcNow < until)
        {
            h.Host.Frames(1);
            frames++;
            // Frames advance game time at once, but the server answers in real time; the pause
            // gives it a chance to do so.
            Thread.Sleep(1);
        }
        return new Run(h, launched, frames, cache);
    }

    /// <summary>The pictures in the cache folder, not counting a write still under its temporary name.</summary>
    private string[] CachedPictures() => Directory.GetFiles(CacheFolder).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();

    private string[] FilesOutsideTheCache() =>
        Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(CacheFolder, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_served_picture_is_shown_cached_and_its_link_opened_by_download()
    {
        _server.MapText("/cross/", _server.Url("/img/reef_run.png") + "|https://quib.example/games/reef-run");
        _server.MapBytes("/img/reef_run.png", TestPictures.Png(320, 480), "image/png");

        var run = SecondLaunch(h => h.Game.isBanner && CachedPictures().Length == 1);

        Assert.True(run.H.Game.isBanner);
        // Requests are recorded on the server's threads, so the list is read under its lock.
        lock (_server.Seen) Assert.Contains(_server.Seen, s => s == "/cross/?title=Quib&platform=android&lang=" + run.H.Game.Language());
        // The cached name is built from the served one with its dot turned into an underscore,
        // followed by a dash and a further part that the pattern leaves open.
        Assert.Single(Directory.GetFiles(CacheFolder, "reef_run_png-*"));
        run.H.Host.Press("BannerView/BannerBG/Banner/Download");
        Assert.Equal("https://quib.example/games/reef-run", run.Launched.Single().ArgumentList.Single());
        Assert.Null(run.H.Scene.Find("BannerView/BannerBG"));
    }

    /// <summary>
    /// The picture is good in each row, so the banner does appear. Pressing it must then close it
    /// without a launch, whether the link is a script, a local file, another scheme or empty.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=evil")]
    [InlineData("")]
    public void A_link_that_is_not_a_web_address_is_never_opened(string link)
    {
        _server.MapText("/cross/", _server.Url("/img/p.png") + "|" + link);
        _server.MapBytes("/img/p.png", TestPictures.Png(100, 100), "image/png");

        var run = SecondLaunch(h => h.Game.isBanner);
        run.H.Host.Press("BannerView/BannerBG/Banner");

        Assert.Empty(run.Launched);
        Assert.False(run.H.Game.isBanner);
    }

    /// <summary>
    /// The separators are percent-encoded, so they travel as part of one name: %2F is a slash, %5C
    /// a backslash and %2E a dot. Decoded, the first name reads ../../../escaped.png, which would
    /// climb out of the cache folder if it were used as a path.
    /// </summary>
    [Theory]
    [InlineData("/img/..%2F..%2F..%2Fescaped.png")]
    [InlineData("/img/%2E%2E%5C%2E%2E%5Cescaped.png")]
    [InlineData("/img/%2F%2F%2Fetc%2Fpasswd.png")]
    public void A_picture_name_with_traversal_writes_only_into_the_cache(string path)
    {
        _server.MapText("/cross/", _server.BaseUrl + path + "|https://quib.example/");
        _server.Map("/img/*", c => c.Response.Body.WriteAsync(TestPictures.Png(8, 8)).AsTask());

        var run = SecondLaunch(h => h.Game.isBanner && CachedPictures().Length == 1);

        Assert.True(run.H.Game.isBanner);
        Assert.Empty(FilesOutsideTheCache());
        Assert.All(Directory.GetFiles(CacheFolder), f => Assert.Equal(CacheFolder, Path.GetDirectoryName(f)));
        Assert.Empty(run.Launched);
    }

    [Fact]
    public void A_jpeg_named_as_a_png_is_cached_as_the_jpeg_served()
    {
        var jpeg = TestPictures.Jpeg(320, 240);
        _server.MapText("/cross/", _server.Url("/img/poster.png") + "|https://quib.example/");
        _server.MapBytes("/img/poster.png", jpeg, "image/png");

        var run = SecondLaunch(h => h.Game.isBanner && CachedPictures().Length == 1);

        Assert.True(run.H.Game.isBanner);
        // Name and content type both say PNG, yet the file equals the served bytes, so the cache
        // stores what came and does not encode it again.
        Assert.Equal(jpeg, File.ReadAllBytes(CachedPictures().Single()));
    }

    [Fact]
    public async Task A_server_naming_a_new_picture_at_every_launch_leaves_a_bounded_cache()
    {
        int launch = 0;
        // The counter is raised on server threads, hence Interlocked; the launches are sent
        // new1.png, new2.png and so on.
        _server.Map("/cross/", c => c.Response.WriteAsync(_server.Url($"/img/new{Interlocked.Increment(ref launch)}.png") + "|https://quib.example/"));
        _server.Map("/img/*", c => c.Response.Body.WriteAsync(TestPictures.Png(64, 64)).AsTask());

        var seen = new List<string>();
        // Four launches more than the cache may hold, so that the oldest files have to be dropped.
        for (int i = 0; i < FilePictureCache.DefaultMaxFiles + 4; i++)
        {
            var run = SecondLaunch(h => h.Game.isBanner && CachedPictures().Any(f => !seen.Contains(f)));
            Assert.True(run.H.Game.isBanner);
            // Waits for the cache's pending work, so that the folder no longer changes while it is
            // listed and stamped.
            await run.Cache.Drain();
            var added = CachedPictures().Single(f => !seen.Contains(f));
            // Each launch a second apart on the file clock, so "oldest" is never a tie.
            File.SetLastWriteTimeUtc(added, DateTime.UtcNow.AddSeconds(i - 100));
            seen.Add(added);
        }

        // Only the newest DefaultMaxFiles pictures may remain. Both sides are sorted because a
        // folder listing has no promised order.
        Assert.Equal(seen[^FilePictureCache.DefaultMaxFiles..].Order(), CachedPictures().Order());
    }

    [Theory]
    [InlineData("malformed")]
    [InlineData("huge-body")]
    [InlineData("huge-picture")]
    [InlineData("truncated-jpeg")]
    [InlineData("bomb-small")]
    [InlineData("bomb-large")]
    [InlineData("silent")]
    public void A_hostile_server_shows_nothing_and_the_frames_keep_coming(string kind)
    {
        var jpeg = TestPictures.Jpeg(64, 64);
        switch (kind)
        {
            case "malformed": _server.MapText("/cross/", "\u0000\u0001|||\uFFFD"); break;
            case "huge-body": _server.Map("/cross/", async c =>
            {
                var chunk = new byte[1024 * 1024];
                // Fifty chunks of 1 MiB send a 50 MiB body where a short line of text is expected.
                for (int i = 0; i < 50; i++) await c.Response.Body.WriteAsync(chunk);
            }); break;
            case "huge-picture":
                _server.MapText("/cross/", _server.Url("/img/bomb.png") + "|https://quib.example/");
                // The picture claims 20000 × 20000 pixels, which at four bytes each would take 1.6
                // GB once decoded.
                _server.MapBytes("/img/bomb.png", TestPictures.HugeClaim(20000, 20000), "image/png");
                break;
            case "bomb-small" or "bomb-large":
                // 64 × 64 declared, 1.5 GiB of data; 4096 × 2048 declared, 3.5 GiB of data.
                var bomb = kind == "bomb-small" ? TestPictures.Bomb(64, 64, 1536L << 20) : TestPictures.Bomb(4096, 2048, 3584L << 20);
                _server.MapText("/cross/", _server.Url("/img/bomb.png") + "|https://quib.example/");
                _server.MapBytes("/img/bomb.png", bomb, "image/png");
                break;
            case "truncated-jpeg":
                _server.MapText("/cross/", _server.Url("/img/cut.jpg") + "|https://quib.example/");
                _server.MapBytes("/img/cut.jpg", jpeg[..(jpeg.Length / 2)], "image/jpeg");
                break;
            // The request is held open without an answer; the Stopping token ends the wait so that
            // the server can shut down after the test.
            case "silent": _server.Map("/cross/", c => Task.Delay(Timeout.Infinite, _server.Stopping)); break;
        }

        var routines = 0;
        // A short time-out, so that the silent server's case ends soon.
        using var impatient = new HttpWebClient(new WebLimits { Timeout = TimeSpan.FromSeconds(2) });
        var run = SecondLaunch(h =>
        {
            // The count is kept outside the lambda so that it can be asserted below: if time runs
            // out with a routine still active, it is not 0 and the test fails. Frames up to 31 do
            // not count as settled, because no routines that early could mean that the fetch has
            // not begun.
            routines = h.Scene.Routines.Count;
            return h.Scene.Time.FrameCount > 31 && routines == 0;
        }, web: kind == "silent" ? impatient : null);

        // The fetch ran its course (a time-out for the silent server) while the game kept stepping frames.
        Assert.Equal(0, routines);
        Assert.True(run.FramesWaited > 30);
        Assert.False(run.H.Game.isBanner);
        // Unlike CachedPictures this counts temporary files too, so a half-written picture left
        // behind also fails the test.
        Assert.Empty(Directory.GetFiles(CacheFolder));
        Assert.Empty(FilesOutsideTheCache());
    }
}
