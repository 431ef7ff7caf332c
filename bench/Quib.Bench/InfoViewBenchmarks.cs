using BenchmarkDotNet.Attributes;
using Quib.Platform.Web;

namespace Quib.Bench;

/// <summary>
/// Frames of the machine with the info view open, and with a promotional picture laid over it, as
/// the window runs them (labels laid out as the renderer asks). Neither popup animates, so a frame
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InfoViewBenchmarks
{
    private WindowlessGame _info = null!;
    private WindowlessGame _promo = null!;

    [GlobalSetup]
    public void Setup()
    {
        _info = new WindowlessGame();
        var gear = _info.Scene.Find("GameView/GameView/Setting")!.WorldRect.Center;
        _info.Scene.Pointer.Down(gear);
        _info.Scene.Pointer.Up(gear);
        _info.Frames(120);
        if (_info.Scene.Find("BannerView/InfoBG") == null) throw new InvalidOperationException("the info view did not open");

        _promo = new WindowlessGame();
        var picture = DecodedImage.FromRgba(400, 600, new byte[400 * 600 * 4]);
        _promo.Game.ShowBanner(picture.ToTexture("promo"), "https://quib.example/games");
        _promo.Frames(120);
        if (!_promo.Game.isBanner) throw new InvalidOperationException("the overlay is not up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _info.Dispose();
        _promo.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void InfoViewFrame() => _info.Frame();

    [Benchmark]
    public void PromotionOverlayFrame() => _promo.Frame();
}
