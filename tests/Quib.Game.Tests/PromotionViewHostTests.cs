using System.Numerics;
using Quib.Engine;
using Quib.Game.Views;

namespace Quib.Game.Tests;

/// <summary>
/// The promotional overlay on its own, over a host that only records: the picture and "DOWNLOAD"
/// click and open the link once, the close button only clicks, the overlay goes once and its
/// texture with it, and a picture larger than its room is scaled down to fit with a tenth to spare.
/// </summary>
public class PromotionViewHostTests
{
    private const string Banner = "BannerView/BannerBG/Banner";

    private sealed class RecordingHost : IPromotionHost
    {
        public readonly List<string> Calls = new();
        public void PlayClick() => Calls.Add("click");
        public void OpenLink(string link) => Calls.Add("open " + link);
    }

    private static (GameHarness H, RecordingHost Host, PromotionView View, Texture Texture) Open(int w, int h, Vector2 room)
    {
        var harness = new GameHarness().Start();
        var texture = Texture.FromPixels("promo", w, h, new byte[w * h * 4]);
        var host = new RecordingHost();
        var look = new PopupLook(harness.Game.WIN_SIZE, harness.Game.PopupCenter, Game.COMMON_FONT, Color4.White, Color4.White);
        var view = PromotionView.Open(harness.Game.bannerView, look, room, texture, "https://quib.example/other", host);
        harness.Host.Frames(1);
        return (harness, host, view, texture);
    }

    [Theory]
    [InlineData(Banner, new[] { "click", "open https://quib.example/other" })]
    [InlineData(Banner + "/Download", new[] { "click", "open https://quib.example/other" })]
    [InlineData(Banner + "/Close", new[] { "click" })]
    public void Each_button_reaches_the_host_once_and_the_overlay_goes_once_with_its_texture(string button, string[] heard)
    {
        var (h, host, view, texture) = Open(300, 400, new Vector2(640, 1000));
        int closed = 0;
        view.Closed += () => closed++;
        Assert.NotNull(texture.Pixels);

        h.Host.Press(button);
        view.Close();
        h.Host.Frames(1);

        Assert.Equal(heard, host.Calls);
        Assert.Equal(1, closed);
        Assert.Null(texture.Pixels);
        Assert.Null(h.Scene.Find("BannerView/BannerBG"));
    }

    [Theory]
    // picture, room, scale: a picture that fits keeps its size; one too wide or too tall takes the smaller scale.
    [InlineData(300, 400, 640, 1000, 1f)]
    [InlineData(1100, 400, 660, 1000, 0.5454545f)]
    [InlineData(300, 2000, 640, 1100, 0.5f)]
    public void A_picture_is_scaled_down_never_up_to_fit_its_room(int w, int hgt, float roomX, float roomY, float scale)
    {
        var (h, _, _, _) = Open(w, hgt, new Vector2(roomX, roomY));
        var banner = h.Scene.Find(Banner)!;
        Assert.Equal(scale, banner.LocalScale.X, 5);
        Assert.Equal(scale, banner.LocalScale.Y, 5);
        Assert.Equal(new Vector2(w, hgt), banner.Size);
    }
}
