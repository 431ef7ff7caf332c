using Quib.Engine;

namespace Quib.Platform.Tests;

/// <summary>
/// A look of the test's own for the platform's screens: each part a sprite named after it, colours no
/// other code uses, a face loaded from the test's resources, and an art store that can be broken.
/// </summary>
internal sealed class TestLook(ResourceLoader resources) : IScreenLook
{
    public static readonly Color4 Shade = new(0.1f, 0f, 0.2f, 0.4f);
    public static readonly Color4 Title = new(0.9f, 0.1f, 0.1f, 1f);
    public static readonly Color4 Body = new(0.1f, 0.9f, 0.1f, 1f);
    public static readonly Color4 Faded = new(0.3f, 0.3f, 0.9f, 1f);
    public static readonly Color4 Warning = new(0.9f, 0.9f, 0.1f, 1f);
    public static readonly Color4 Backing = new(0.2f, 0.1f, 0f, 0.7f);

    /// <summary>When set, asking for any sprite fails the way an unreadable atlas does.</summary>
    public bool ArtBroken { get; set; }

    public Color4 Dim => Shade;
    public Font? Face { get; } = resources.LoadFont("Fonts/TestFace");
    public Color4 TitleColor => Title;
    public Color4 TextColor => Body;
    public Color4 FadedColor => Faded;
    public Color4 OutlineColor { get; } = new(0f, 0f, 0.3f, 0.5f);
    public Color4 WarningColor => Warning;
    public Color4 WarningBacking => Backing;
    public string GameName => "Test Game";

    private static readonly Texture Page = new("look.png", 64, 64);
    private readonly Dictionary<LookPart, Sprite> _sprites = new();

    /// <summary>The sprite a part is drawn with: "look_" and the part's name in lower case.</summary>
    public Sprite? Sprite(LookPart part)
    {
        if (ArtBroken) throw new IOException("the look's atlas cannot be read");
        if (!_sprites.TryGetValue(part, out var sprite))
            _sprites[part] = sprite = new Sprite("look_" + part.ToString().ToLowerInvariant(), Page, 0, 0, 16, 16, new SpriteBorder(4, 4, 4, 4));
        return sprite;
    }
}
