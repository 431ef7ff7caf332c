using Quib.Engine;

namespace Quib.Platform;

/// <summary>The parts of the game's look that the platform's own screens are drawn with.</summary>
public enum LookPart
{
    /// <summary>A pop-up's panel, nine-sliced (also the achievement toast's).</summary>
    Panel,

    /// <summary>The button that goes on with what was asked (consent, sign in, resume).</summary>
    Confirm,

    /// <summary>The button that turns it down or gives it up (do not consent, cancel, close the video).</summary>
    Cancel,

    /// <summary>A button to one side of the choice, or the one button of a screen that only shows (manage options, close).</summary>
    Other,

    /// <summary>A switch that is on, and one that is off.</summary>
    SwitchOn,
    SwitchOff,

    /// <summary>The strip behind a notice at the top of the window (the save problem).</summary>
    NoticeStrip,
}

/// <summary>
/// How the platform's own screens look (the consent and privacy forms, the video's close question and
/// the face of the house ads, the local game services' screens and toasts, the save-problem notice),
/// supplied by the game as a scene service so they read as the game's own pop-ups. The platform never
/// knows the game's fonts, atlas, sprites or name: without a look it draws plain panels and rectangles
/// in neutral colours, with the engine's own text face.
/// </summary>
/// <remarks>
/// Read when a screen is built, never per frame, so a look the game adds after the platform's services
/// were made still counts. The creatives of the house ads (posters, heroes, their badge and close cross)
/// are the ad network's own art and stay in its own atlas; the look dresses what is around them.
/// </remarks>
public interface IScreenLook
{
    /// <summary>The one shade a pop-up lays over what is beneath it.</summary>
    Color4 Dim { get; }

    /// <summary>The text face every label of these screens is set in (null: the engine's own).</summary>
    Font? Face { get; }

    /// <summary>Titles and headings.</summary>
    Color4 TitleColor { get; }

    /// <summary>Body texts.</summary>
    Color4 TextColor { get; }

    /// <summary>What is not there yet (a locked achievement).</summary>
    Color4 FadedColor { get; }

    /// <summary>The soft outline under captions and titles.</summary>
    Color4 OutlineColor { get; }

    /// <summary>A warning's words (the save-problem notice), and the tint of the strip behind them.</summary>
    Color4 WarningColor { get; }
    Color4 WarningBacking { get; }

    /// <summary>The game's name, as its texts say it ("… is free because it shows ads …").</summary>
    string GameName { get; }

    /// <summary>The sprite for <paramref name="part"/>, or null to draw it plain.</summary>
    Sprite? Sprite(LookPart part);
}
