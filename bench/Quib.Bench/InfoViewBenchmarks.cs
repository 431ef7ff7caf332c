using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game;
using Quib.Platform;
using Quib.Platform.Web;

namespace Quib.Bench;

/// <summary>
/// Frames of the machine with the info view open, and with a promotional picture laid over it.
/// Neither popup animates, so a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InfoViewBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost _infoHost = null!;
    private HeadlessHost _promoHost = null!;

    private static (HeadlessHost Host, Game.Game Game) Build()
    {
        var host = new HeadlessHost(ScreenInfo.Full(640, 1136, 160), new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        var game = GameScene.Build(host.Scene, new GameContext
        {
            Prefs = new MemoryPrefStore(),
            Resources = host.Resources,
            Clips = GameClips.Load(host.Resources),
        });
        host.Frames(1);
        return (host, game);
    }

    [GlobalSetup]
    public void Setup()
    {
        var (info, infoGame) = Build();
        info.Press("GameView/GameView/Setting");
        info.Frames(120);
        if (info.Scene.Find("BannerView/InfoBG") == null) throw new InvalidOperationException("the info view did not open");
        _infoHost = info;

        var (promo, promoGame) = Build();
        var picture = DecodedImage.FromRgba(400, 600, new byte[400 * 600 * 4]);
        promoGame.ShowBanner(picture.ToTexture("promo"), "https://quib.example/games");
        promo.Frames(120);
        if (!promoGame.isBanner) throw new InvalidOperationException("the overlay is not up");
        _promoHost = promo;
        GC.KeepAlive(infoGame);
    }

    [Benchmark(Baseline = true)]
    public void InfoViewFrame() => _infoHost.Scene.Frame(FrameTime);

    [Benchmark]
    public void PromotionOverlayFrame() => _promoHost.Scene.Frame(FrameTime);
}
