using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>The parts of the game's look that the ad network's own screens are drawn with.</summary>
public enum AdLookPart
{
    /// <summary>A form's panel, nine-sliced.</summary>
    Panel,

    /// <summary>The button that goes on with what was asked (consent, confirm, resume).</summary>
    Confirm,

    /// <summary>The button that turns it down or gives it up (do not consent, close the video).</summary>
    Cancel,

    /// <summary>A button to one side of the choice (manage options).</summary>
    Other,

    /// <summary>A switch that is on, and one that is off.</summary>
    SwitchOn,
    SwitchOff,
}

/// <summary>
/// How the ad network's own screens look (the consent and privacy forms, the video's close question,
/// the shade behind them and over a covered banner), supplied by the game as a scene service so they
/// match its pop-ups. The network never knows the game's fonts or sprites: without a look it draws
/// plain panels and rectangles in its own colours.
/// </summary>
public interface IAdLook
{
    /// <summary>The one shade a pop-up lays over what is beneath it.</summary>
    Color4 Dim { get; }

    /// <summary>The text face's resource path.</summary>
    string FontPath { get; }

    Color4 TitleColor { get; }

    Color4 TextColor { get; }

    /// <summary>The sprite for <paramref name="part"/>, or null to draw it plain.</summary>
    Sprite? Sprite(AdLookPart part);
}
