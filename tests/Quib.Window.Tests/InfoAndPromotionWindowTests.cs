/*
 * Runs the built game through scripts and checks what each run leaves behind: scene dumps, a
 * screenshot, the preference store and the picture cache. Both tests go through Game, which keeps
 * data and cache under _work rather than in the run's own folder, so a second launch in the same
 * test finds the state the first one left. The promotion test also answers the game's requests
 * itself, from a loopback listener whose address goes in by environment variable. That listener
 * works on its own task, so its list of requested URLs is only touched under a lock.
 */
using Quib.Engine;
using Quib.Platform;
using Quib.Platform.Tests;
using Quib.Platform.Web;

namespace Quib.Window.Tests;

/// <summary>The info view and the cross-promotion overlay in the real game's window.</summary>
[Collection("window")]
public sealed class InfoAndPromotionWindowTests : IDisposable
{
    /// <summary>
    /// A promotion server on loopback with the base library's listener (the game run from this
    /// folder must not see the web framework). "{base}" in an answer becomes the server's address.
    /// </summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        private readonly Func<string, byte[]?> _answer;

        public TinyServer(Func<string, byte[]?> answer)
        {
            _answer = answer;
            // Port 0 makes the system pick a free port. The listener's prefix needs the actual
            // number, so the probe reads it and is stopped before the listener binds the same
            // port.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            // Started after the listener, because the loop in Serve ends at once when nothing is
            // listening.
            _ = Task.Run(Serve);
        }

        public string BaseUrl { get; }

        public List<string> Seen { get; } = new();

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                System.Net.HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener in Dispose makes the pending wait throw, which is how
                    // this loop normally ends.
                    return;
                }
                var url = context.Request.RawUrl ?? "";
                lock (Seen) Seen.Add(url);
                var body = _answer(url);
                if (body == null) context.Response.StatusCode = 404;
                else
                {
                    // The decoded text only serves to look for the placeholder. A body without it
                    // goes out as the original bytes, so a PNG is not damaged by the round trip
                    // through UTF-8.
                    var text = System.Text.Encoding.UTF8.GetString(body);
                    if (text.Contains("{base}", StringComparison.Ordinal)) body = System.Text.Encoding.UTF8.GetBytes(text.Replace("{base}", BaseUrl, StringComparison.Ordinal));
                    await context.Response.OutputStream.WriteAsync(body);
                }
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    private const string Info = "BannerView/InfoBG/Popup";
    private readonly XDisplay _display;
    /// <summary>
    /// xUnit creates the class anew for each test, so launches share this folder within a test but
    /// not between tests.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("quib-promo-window-").FullName;

    public InfoAndPromotionWindowTests(XDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaves out the standard arguments, and with them the demo and the fixture art. App.Run
    /// strips inherited QUIB_ variables before applying env, so the game gets a promotion address
    /// only when crossUrl is given. The caller deletes the result's folder.
    /// </summary>
    private AppResult Game(IEnumerable<string> script, string? crossUrl = null)
    {
        var env = new Dictionary<string, string>();
        if (crossUrl != null) env["QUIB_GAME__CROSSURL"] = crossUrl;
        string[] args = ["--data-dir", Path.Combine(_work, "data"), "--cache-dir", Path.Combine(_work, "cache"), "--screen", "640x1136", "--dpi", "160", "--mute"];
        var result = App.Run(_display.Name, script, args, env, standardArgs: false, timeoutSeconds: 60);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        return result;
    }

    [Fact]
    public void The_gear_opens_the_info_view_and_the_sound_switch_is_saved()
    {
        var result = Game(
        [
            "wait 10f", "press GameView/GameView/Setting", "wait 5f", "dump {dir}/on.json",
            $"press {Info}/Sound", "wait 5f", "dump {dir}/off.json", "quit",
        ]);
        try
        {
            var on = new SceneTree(result.PathOf("on.json"));
            var off = new SceneTree(result.PathOf("off.json"));

            Assert.Equal("SOUND ON", on.First(Info + "/Sound/Sound Label").Text);
            Assert.Equal("bt_green_s", on.First(Info + "/Sound").Sprite);
            Assert.Equal("SOUND OFF", off.First(Info + "/Sound/Sound Label").Text);
            Assert.Equal("bt_gray_s", off.First(Info + "/Sound").Sprite);
            Assert.Equal("v 1.1.2", on.First(Info + "/Version").Text);
            // The game has exited by now, so this reads what reached the disk. The empty default
            // differs from "False", so a key that was never saved fails the test.
            using var store = PrefStore.Open(Path.Combine(_work, "data"), new MemoryLog());
            Assert.Equal(false.ToString(), store.GetString("isSound", ""));
        }
        finally
        {
            Directory.Delete(result.Folder, recursive: true);
        }
    }

    [Fact]
    public void A_served_picture_is_laid_over_the_machine_on_the_second_launch()
    {
        // A picture of one colour the machine does not have, so the screenshot shows where it is.
        var picture = ImageCodec.Encode(TestPictures.Solid(300, 400, 20, 200, 230), png: true);
        // The game's /cross/ request gets the picture's address with {base} filled in, which leads
        // it to /img/promo.png; any other path gets a 404.
        using var server = new TinyServer(url => url.StartsWith("/cross/", StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetBytes("{base}/img/promo.png|https://quib.example/games/other")
            : url == "/img/promo.png" ? picture : null);

        var first = Game(["wait 10f", "quit"], server.BaseUrl);
        Directory.Delete(first.Folder, recursive: true);
        // Checked before the second launch, while the list can only hold requests from the first.
        lock (server.Seen) Assert.Empty(server.Seen);

        var second = Game(["wait 8s", "screenshot {dir}/promo.png", "dump {dir}/promo.json", "quit"], server.BaseUrl);
        try
        {
            var tree = new SceneTree(second.PathOf("promo.json"));
            var banner = tree.First("BannerView/BannerBG/Banner");
            Assert.Equal((300f, 400f), (banner.Width, banner.Height));
            var shot = new Picture(second.PathOf("promo.png"));
            // The middle of the picture (the machine's centre) shows the served colour, a little off for the backdrop's edge filtering.
            Assert.True(Picture.Near(shot[shot.Width / 2, shot.Height / 2 - 40], (20, 200, 230), 6), $"centre is {shot[shot.Width / 2, shot.Height / 2 - 40]}");
            // The cache lies outside the run's folder, and exactly one file may carry the served
            // picture's name.
            Assert.Single(Directory.GetFiles(Path.Combine(_work, "cache"), "promo_png-*"));
        }
        finally
        {
            Directory.Delete(second.Folder, recursive: true);
        }
    }
}
