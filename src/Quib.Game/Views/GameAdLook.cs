using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game.Views;

/// <summary>
/// The game's look for the ad network's own screens: the consent and privacy forms and the video's
/// close question take the pop-ups' shade, panel, face, colours and buttons (bright for going on,
/// grey for turning down) and the game's switch, so they read as the game's own pop-ups.
/// </summary>
internal sealed class GameAdLook(WidgetKit kit) : IAdLook
{
    public Color4 Dim => Overlay.Dim;

    public string FontPath => Game.COMMON_FONT;

    public Color4 TitleColor => Game.COLOR_TITLE;

    /// <summary>The ivory of the game's body texts.</summary>
    public Color4 TextColor { get; } = new(1f, 1f, 0.75f, 1f);

    public Sprite? Sprite(AdLookPart part) => kit.GetSprite(part switch
    {
        AdLookPart.Panel => "popup_empty",
        AdLookPart.Confirm => "bt_green_s",
        AdLookPart.Cancel => "bt_gray_s",
        AdLookPart.Other => "bt_blue_s",
        AdLookPart.SwitchOn => "switch_on",
        AdLookPart.SwitchOff => "switch_off",
        _ => "",
    });
}
