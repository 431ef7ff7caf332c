using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Views;

/// <summary>What the promotional overlay asks of the game behind it: the click of its buttons and the opening of the picture's link.</summary>
internal interface IPromotionHost : IPopupHost
{
    /// <summary>The picture or "DOWNLOAD" was pressed: the host opens <paramref name="link"/> (the overlay is closing).</summary>
    void OpenLink(string link);
}

/// <summary>
/// The promotional overlay: a picture of another of the maker's games laid over the screen, with a
/// "DOWNLOAD" button on its lower edge and a close button in its top-right corner. An
/// <see cref="Overlay"/> named "BannerBG" at the one dim level whose panel is the picture itself
/// (the overlay's own panel stays an empty, unseen node); the picture is scaled down, never up, to
/// fit the room it is given with a tenth to spare.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> from inside a <see cref="ModalQueue.Show"/> builder, when its turn
/// comes: a picture never lies over a question that is up.</item>
/// <item>The picture and "DOWNLOAD" click, tell the host to open the link and close the overlay;
/// the close button clicks and closes it. Nothing is allocated while it stays up.</item>
/// <item>The texture is drawn nowhere else, so it is released as the overlay goes, however it
/// goes; <see cref="Closed"/> runs once.</item>
/// </list>
/// </remarks>
internal sealed class PromotionView
{
    private readonly Overlay _overlay;

    /// <summary>The overlay the pop-ups' queue watches; its backdrop is "BannerBG".</summary>
    internal Overlay Overlay => _overlay;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the overlay has gone and its texture with it.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    /// <summary>
    /// Lays <paramref name="texture"/> over the screen under <paramref name="root"/>, fitted into
    /// <paramref name="room"/> (the safe area above the banner), its taps opening <paramref name="link"/> through <paramref name="host"/>.
    /// </summary>
    internal static PromotionView Open(Node root, PopupLook look, Vector2 room, Texture texture, string link, IPromotionHost host) =>
        new(root, look, room, texture, link, host);

    private PromotionView(Node root, PopupLook look, Vector2 room, Texture texture, string link, IPromotionHost host)
    {
        var parts = DialogParts.For(root, look.Font);
        var kit = parts.Kit;
        int w = texture.Width, h = texture.Height;
        _overlay = Overlay.Create(root, "BannerBG", look.ScreenSize, Overlay.Dim, null, Vector2.Zero, Vector2.Zero);
        _overlay.Popup.GetComponent<Image>()!.Color = new Color4(0, 0, 0, 0);
        var backdrop = _overlay.Node;
        _overlay.Closed += texture.Release;

        void Close(bool openLink)
        {
            host.PlayClick();
            if (openLink) host.OpenLink(link);
            _overlay.Close();
        }

        var sprite = new Sprite("Banner", texture, 0, 0, w, h);
        var banner = DialogParts.Place(kit.CreateButton("Banner", sprite, sprite.NativeSize, () => Close(true)), backdrop, Vector2.Zero);
        if (w * 1.1f > room.X || h * 1.1f > room.Y)
        {
            float scale = 1f / MathF.Max(w * 1.1f / room.X, h * 1.1f / room.Y);
            banner.LocalScale = new Vector3(scale, scale, 1f);
        }

        var download = DialogParts.Place(kit.CreateButton("Download", "bt_green_s", new Vector2(300, 70), () => Close(true)), banner, new Vector2(0, 80 - MathF.Floor(h / 2f)));
        parts.AddLabel(download, "Download", "DOWNLOAD", 40, Color4.White, new Vector2(300, 70), Vector2.Zero, DialogParts.COLOR_OUTLINE_SOFT);

        var close = WidgetKit.Cancels(kit.CreateButton("Close", "bt_close", Vector2.Zero, () => Close(false)));
        DialogParts.Place(close, banner, new Vector2(MathF.Floor(w / 2f) - 10, MathF.Floor(h / 2f) - 10));
    }

    /// <summary>Takes the overlay away; a second call does nothing.</summary>
    internal void Close() => _overlay.Close();
}
