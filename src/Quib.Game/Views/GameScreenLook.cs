using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Views;

/// <summary>
/// The game's look for the platform's own screens: the consent and privacy forms, the video's close
/// question, the house ads' words, the local game services' screens and toasts and the save-problem
/// notice take the pop-ups' shade, panel, face, colours and buttons (bright for going on, grey for
/// turning down, blue for a screen that only shows) and the game's switch, so they read as the game's
/// own pop-ups.
/// </summary>
internal sealed class GameScreenLook(WidgetKit kit, Font? face) : IScreenLook
{
    public Color4 Dim => Overlay.Dim;

    public Font? Face => face;

    public Color4 TitleColor => DialogParts.COLOR_TITLE;

    /// <summary>The ivory of the game's body texts.</summary>
    public Color4 TextColor { get; } = new(1f, 1f, 0.75f, 1f);

    public Color4 FadedColor { get; } = new(0.6f, 0.6f, 0.6f, 1f);

    public Color4 OutlineColor => DialogParts.COLOR_OUTLINE_SOFT;

    /// <summary>A warm amber on a near-black strip: read at a glance over the machine's art.</summary>
    public Color4 WarningColor { get; } = new(1f, 0.86f, 0.55f, 1f);

    public Color4 WarningBacking { get; } = new(0.08f, 0.02f, 0.02f, 0.78f);

    public string GameName => Game.PROJECT_NAME;

    public Sprite? Sprite(LookPart part) => kit.GetSprite(part switch
    {
        LookPart.Panel => "popup_empty",
        LookPart.Confirm => "bt_green_s",
        LookPart.Cancel => "bt_gray_s",
        LookPart.Other => "bt_blue_s",
        LookPart.SwitchOn => "switch_on",
        LookPart.SwitchOff => "switch_off",
        LookPart.NoticeStrip => "number_bg",
        _ => "",
    });
}
