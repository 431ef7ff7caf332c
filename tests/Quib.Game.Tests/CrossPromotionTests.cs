/*
 * Plays the cross-promotion from the request sent at launch to the picture overlay and its
 * buttons, against a scripted network. Most tests build a Promo, which stores the launch count,
 * registers the services and starts the game. Answer then completes the endpoint request with a
 * "picture|link" text, and Deliver completes the picture request that this text leads to, so the
 * two must run in that order. The results are read from the requested URLs, the cache's files, the
 * nodes under "BannerView" and the time stored under "banner". That stored time also decides
 * whether a later return to the game fetches again.
 */
using System.Numerics;
using Quib.Engine;
using Quib.Platform;
using Quib.Platform.Web;
using Quib.Game.Play;

namespace Quib.Game.Tests;

public class CrossPromotionTests
{
    /// <summary>
    /// Ends in "lang=" because EndpointUrl appends the language code, giving for example
    /// "...&amp;lang=en".
    /// </summary>
    private const string Endpoint = "https://promo.quib.example/cross/?title=Quib&platform=android&lang=";
    private const string Picture = "https://cdn.quib.example/promo/reef_run.png";
    private const string Link = "https://quib.example/games/reef-run";
    private const string Overlay = "BannerView/BannerBG";


    /// <summary>The game on its given launch, with a scripted network and an in-memory picture cache.</summary>
    private sealed class Promo
    {
        /// <summary>
        /// The launch count is stored and both services are registered before Start, because the
        /// start reads the count and schedules the fetch from it. A store passed in keeps what the
        /// test put there; just "OpenCount" is overwritten.
        /// </summary>
        public Promo(int openCount, DateTime? utcStart = null, IPrefStore? store = null, ScreenInfo? screen = null)
        {
            Store = store ?? new MemoryPrefStore();
            Store.SetInt("OpenCount", openCount);
            H = new GameHarness(screen: screen, store: Store, utcStart: utcStart, urlOpener: Opener);
            H.Scene.AddService<IWebClient>(Web);
            H.Scene.AddService<IPictureCache>(Cache);
            H.Start();
            // From the second launch the start's fetch goes out a second after the start.
            if (openCount > 0) H.Host.Seconds(Game.START_FETCH_DELAY);
        }

        public GameHarness H { get; }
        public IPrefStore Store { get; }
        public ScriptedWebClient Web { get; } = new();
        public MemoryPictureCache Cache { get; } = new();
        public RecordingOpener Opener { get; } = new();
        public Game Game => H.Game;

        /// <summary>
        /// Asks the game for its language code, so the lookup of the pending request matches the
        /// URL the game really sent.
        /// </summary>
        public string EndpointUrl => Endpoint + Game.Language();

        /// <summary>
        /// Needs an endpoint request in flight. The two frames give the game time to read the text
        /// and go on to the cache or the download before the test looks.
        /// </summary>
        public void Answer(string body)
        {
            Web.Pending(EndpointUrl).SucceedWithText(body);
            H.Host.Frames(2);
        }

        /// <summary>
        /// Comes after an Answer naming a picture that the cache could not supply, since otherwise
        /// no request for this URL is waiting.
        /// </summary>
        public void Deliver(string url, DecodedImage image)
        {
            Web.Pending(url).SucceedWithImage(image);
            H.Host.Frames(2);
        }

        public int Overlays => H.Scene.Find("BannerView")!.Children.Count(c => c.Name == "BannerBG");
    }

    /// <summary>
    /// Four zero bytes per pixel, so the array length fits the size: 10 × 10 takes 400 bytes. The
    /// tests look at the dimensions and not at the colours.
    /// </summary>
    private static DecodedImage Image(int w, int h) => DecodedImage.FromRgba(w, h, new byte[w * h * 4]);

    /// <summary>
    /// The stored count is the number of launches before this one. With 0 this is the first launch
    /// and nothing is requested; with 1 it is the second and the endpoint is asked. The start then
    /// saves the count plus one, so 7 becomes 8.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void Only_launches_after_the_first_ask_the_endpoint(int openCount, bool fetches)
    {
        var p = new Promo(openCount);

        Assert.Equal(fetches ? new[] { p.EndpointUrl } : Array.Empty<string>(), p.Web.Urls.ToArray());
        Assert.Equal(openCount + 1, p.Store.GetInt("OpenCount", 0));
    }

    /// <summary>
    /// Builds the harness by hand, because Promo would already have run past the delay. The checks
    /// fall 0.05 s before and 0.05 s after the fetch is due, and two more seconds show that it is
    /// not repeated.
    /// </summary>
    [Fact]
    public void The_start_s_fetch_goes_out_a_second_after_the_start()
    {
        var store = new MemoryPrefStore();
        store.SetInt("OpenCount", 1);
        var web = new ScriptedWebClient();
        var h = new GameHarness(store: store);
        h.Scene.AddService<IWebClient>(web);
        h.Scene.AddService<IPictureCache>(new MemoryPictureCache());
        h.Start();
        h.Host.Seconds(Game.START_FETCH_DELAY - 0.05f);
        Assert.Empty(web.Requests);

        h.Host.Seconds(0.1f);
        Assert.Single(web.Requests);
        h.Host.Seconds(2);
        Assert.Single(web.Requests);
    }

    [Fact]
    public void A_fresh_picture_is_downloaded_cached_and_shown_with_its_buttons()
    {
        var p = new Promo(1);

        // The answer has two fields more than the game needs; they must not disturb the picture
        // and the link in front of them.
        p.Answer(Picture + "|" + Link + "|ignored|fields");
        Assert.Equal(new[] { p.EndpointUrl, Picture }, p.Web.Urls.ToArray());
        p.Deliver(Picture, Image(400, 600));

        Assert.True(p.Game.isBanner);
        Assert.Equal(new Vector2(400, 600), p.H.Scene.Find(Overlay + "/Banner")!.Size);
        // Positions count from the picture's centre. Half of the 600 height is 300, so the button
        // sits 80 above the bottom edge, at -220.
        Assert.Equal(new Vector2(0, 80 - 300), p.H.Host.Position(Overlay + "/Banner/Download"));
        Assert.Equal("DOWNLOAD", p.H.Host.Text(Overlay + "/Banner/Download/Download"));
        // Half of 400 × 600 is (200, 300), which puts the close button 10 in from the right and
        // top edges.
        Assert.Equal(new Vector2(190, 290), p.H.Host.Position(Overlay + "/Banner/Close"));
        var entry = p.Cache.EntryFor(Picture)!;
        // Single throws if the cache holds a second file, so this also proves that the download
        // was stored once, under the entry's name.
        Assert.Same(p.Cache.Files[entry.FileName], p.Cache.Files.Values.Single());
        // Shown as the answer came, to the start's fetch a second after the start.
        Assert.Equal(GameHarness.DefaultStart.AddSeconds(Game.START_FETCH_DELAY), SavedTextOf(p.Store, "banner"));
        Assert.All(p.Web.Requests, r => Assert.True(r.IsReleased));
    }

    [Fact]
    public void A_cached_picture_is_shown_without_a_download()
    {
        var p = new Promo(1);
        // Seeded under the name the cache derives from the URL, or the game's lookup would miss
        // it. This can follow the start because the cache is consulted once the answer has come.
        p.Cache.Files[p.Cache.EntryFor(Picture)!.FileName] = Image(200, 100);

        p.Answer(Picture + "|" + Link);

        Assert.Equal(new[] { p.EndpointUrl }, p.Web.Urls.ToArray());
        Assert.Equal(1, p.Overlays);
    }

    [Fact]
    public void A_damaged_cached_picture_is_fetched_again_and_replaced()
    {
        var p = new Promo(1);
        var name = p.Cache.EntryFor(Picture)!.FileName;
        // The key exists but has no image, which plays a file that is present and cannot be read.
        // The game must treat it as a miss and overwrite the same name.
        p.Cache.Files[name] = null;

        p.Answer(Picture + "|" + Link);
        p.Deliver(Picture, Image(10, 10));

        Assert.NotNull(p.Cache.Files[name]);
        Assert.Equal(1, p.Overlays);
    }

    /// <summary>
    /// The bodies lack a separator, have an empty picture field, or name a picture whose last path
    /// segment is "x" without an extension or is empty. In each case the endpoint remains the sole
    /// request.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("only-one-field")]
    [InlineData("|https://quib.example/link")]
    [InlineData("https://cdn.quib.example/a/x|" + Link)]
    [InlineData("https://cdn.quib.example/a/|" + Link)]
    public void An_answer_without_a_usable_picture_shows_nothing_and_downloads_nothing(string body)
    {
        var p = new Promo(1);

        p.Answer(body);

        Assert.Equal(new[] { p.EndpointUrl }, p.Web.Urls.ToArray());
        Assert.Equal(0, p.Overlays);
        Assert.Empty(p.Cache.Files);
    }

    [Theory]
    [InlineData("endpoint")]
    [InlineData("picture")]
    public void A_failed_request_or_a_picture_that_does_not_decode_shows_nothing(string failing)
    {
        var p = new Promo(1);

        if (failing == "endpoint") p.Web.Pending(p.EndpointUrl).Fail("HTTP 500");
        else
        {
            p.Answer(Picture + "|" + Link);
            p.Web.Pending(Picture).Fail("the picture is damaged");
        }
        p.H.Host.Frames(2);

        Assert.Equal(0, p.Overlays);
        Assert.False(p.Game.isBanner);
        Assert.Empty(p.Cache.Files);
        // No time is stored for a failed attempt, so the four-hour wait does not start from an
        // overlay nobody saw.
        Assert.False(((MemoryPrefStore)p.Store).Entries.ContainsKey("banner"));
    }

    /// <summary>
    /// The picture must fit with a tenth added to its size, and is never enlarged. 400 × 600 needs
    /// 440 × 660 and stays at 1; 640 × 400 needs a width of 704, so it shrinks to 640 / 704, about
    /// 0.91.
    /// </summary>
    [Theory]
    // Picture size, then the scale the overlay gets on a 640 × 1136 screen with the banner room taken off.
    [InlineData(400, 600, 1f)]
    [InlineData(640, 400, 640f / (640 * 1.1f))]
    [InlineData(300, 1200, -1f)]
    public void A_picture_larger_than_the_room_is_scaled_down_to_fit(int w, int h, float expected)
    {
        var p = new Promo(1);
        p.Answer(Picture + "|" + Link);
        p.Deliver(Picture, Image(w, h));

        float room = p.Game.SAFE_SIZE.Y - p.Game.BANNER_HEIGHT;
        // A negative value marks the case limited by height, whose scale depends on the banner's
        // height and is worked out here: 1200 needs 1320, giving room / 1320.
        if (expected < 0) expected = room / (h * 1.1f);
        var scale = p.H.Scene.Find(Overlay + "/Banner")!.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        Assert.Equal(1f, scale.Z);
        Assert.True(w * scale.X * 1.1f <= p.Game.SAFE_SIZE.X + 0.01f && h * scale.Y * 1.1f <= room + 0.01f);
    }

    [Fact]
    public void A_second_fetch_while_an_overlay_is_up_caches_its_picture_but_shows_no_second_overlay()
    {
        var p = new Promo(1);
        p.Answer(Picture + "|" + Link);
        p.Deliver(Picture, Image(100, 100));

        const string second = "https://cdn.quib.example/promo/star_dust.jpeg";
        p.H.Scene.ReportPause(true);
        // Five hours exceed the four-hour wait counted from the first overlay's stored time, so
        // the return sends a second endpoint request for Answer to complete.
        p.H.Host.Clock.Advance(TimeSpan.FromHours(5));
        p.H.Scene.ReportPause(false);
        p.Answer(second + "|" + Link);
        p.Deliver(second, Image(50, 50));

        Assert.Equal(1, p.Overlays);
        var entry = p.Cache.EntryFor(second)!;
        Assert.True(p.Cache.Files.ContainsKey(entry.FileName));
    }

    [Theory]
    [InlineData("Banner", true)]
    [InlineData("Banner/Download", true)]
    [InlineData("Banner/Close", false)]
    public void Each_button_closes_the_overlay_and_only_the_picture_and_download_open_the_link(string button, bool opens)
    {
        var p = new Promo(1);
        p.Answer(Picture + "|" + Link);
        p.Deliver(Picture, Image(300, 300));
        // Taken before the press, because the node goes with the overlay. Its pixels must be null
        // afterwards, which shows that closing frees the picture's memory.
        var texture = p.H.Scene.Find(Overlay + "/Banner")!.GetComponent<Image>()!.Sprite!.Texture;
        Assert.NotNull(texture.Pixels);
        int clicks = p.H.PlayedClips().Length;

        p.H.Host.Press(Overlay + "/" + button);
        p.H.Host.Frames(1);

        Assert.Equal(opens ? new[] { Link } : Array.Empty<string>(), p.Opener.Opened.ToArray());
        Assert.Equal(0, p.Overlays);
        Assert.False(p.Game.isBanner);
        Assert.Equal(clicks + 1, p.H.PlayedClips().Length);
        Assert.Null(texture.Pixels);
    }

    /// <summary>
    /// The launch count of 0 keeps the start from fetching, so any request comes from the return.
    /// 3.9 and 4.1 hours lie on either side of the limit, and without a record the return stores
    /// the current time instead of fetching.
    /// </summary>
    [Theory]
    // Hours since the last overlay (null: no record yet), and whether a return to the game fetches.
    [InlineData(null, false)]
    [InlineData(3.9, false)]
    [InlineData(4.1, true)]
    [InlineData(100.0, true)]
    public void A_return_to_the_game_fetches_only_four_hours_after_the_last_overlay(double? hoursAgo, bool fetches)
    {
        var store = new MemoryPrefStore();
        if (hoursAgo is { } ago) store.SetString("banner", SavedText.FormatDateTime(GameHarness.DefaultStart.AddHours(-ago)));
        var p = new Promo(0, store: store);

        p.H.Scene.ReportPause(true);
        p.H.Scene.ReportPause(false);

        Assert.Equal(fetches ? 1 : 0, p.Web.Requests.Count);
        if (hoursAgo == null) Assert.Equal(GameHarness.DefaultStart, SavedTextOf(store, "banner"));
    }

    /// <summary>
    /// The first return writes the record and the second comes 4.5 hours later. A single request
    /// shows that a missing record does not count as a long time ago.
    /// </summary>
    [Fact]
    public void The_first_return_without_a_record_starts_the_four_hours()
    {
        var p = new Promo(0);
        p.H.Scene.ReportPause(true);
        p.H.Scene.ReportPause(false);
        p.H.Host.Clock.Advance(TimeSpan.FromHours(4.5));
        p.H.Scene.ReportPause(true);
        p.H.Scene.ReportPause(false);

        Assert.Single(p.Web.Requests);
    }

    [Fact]
    public void Leaving_the_game_while_a_fetch_is_in_flight_releases_the_request()
    {
        var p = new Promo(1);
        var request = p.Web.Requests.Single();

        p.Game.Node.Destroy();
        p.H.Host.Frames(1);
        // The success arrives after the game's node has gone. If the routine still ran, it would
        // ask for the picture and a second request would appear.
        request.SucceedWithText(Picture + "|" + Link);
        p.H.Host.Frames(2);

        Assert.True(request.IsReleased);
        Assert.Single(p.Web.Requests);
    }

    /// <summary>
    /// The region matters for Chinese alone in these cases: Taiwan and the Hant script give "tw",
    /// the others "zh". Languages outside the game's set, such as Dutch, and the invariant culture
    /// fall back to "en".
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("zh-CN", "zh")]
    [InlineData("zh-Hans", "zh")]
    [InlineData("zh-TW", "tw")]
    [InlineData("zh-Hant-HK", "tw")]
    [InlineData("pt-BR", "pt")]
    [InlineData("id-ID", "id")]
    [InlineData("vi-VN", "vi")]
    [InlineData("en-GB", "en")]
    [InlineData("nl-NL", "en")]
    [InlineData("", "en")]
    public void The_language_code_comes_from_the_interface_language(string culture, string code) =>
        Assert.Equal(code, Game.LanguageCode(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void More_games_plays_the_click_and_opens_the_makers_page()
    {
        var p = new Promo(0);
        int clicks = p.H.PlayedClips().Length;

        p.Game.OnCompany();

        // The harness got no settings of its own, so the expected address is the one in a default
        // GameSettings.
        Assert.Equal(new[] { new GameSettings().DeveloperUrl }, p.Opener.Opened.ToArray());
        Assert.Equal(clicks + 1, p.H.PlayedClips().Length);
    }

    /// <summary>
    /// Reads the time back through the game's own saved format and fails the test when the text
    /// does not parse, so a missing record cannot pass as a default date.
    /// </summary>
    private static DateTime SavedTextOf(IPrefStore store, string key)
    {
        Assert.True(SavedText.TryParseDateTime(store.GetString(key, ""), out var value));
        return value;
    }
}
