using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Views;

/// <summary>
/// The one widget kit of a game: every image, button and label is made here, from the game's own
/// sprite atlas and fonts. An instance per game (the controller makes it when it wakes, and the
/// scene hands it to the components that build widgets of their own), so two games side by side
/// never share art, and a test makes its kit from the resources it wants.
/// </summary>
public sealed class WidgetKit
{
    private readonly ResourceLoader? _resources;
    private readonly SpriteAtlas? _atlas;

    /// <param name="resources">Where fonts and sprites come from; none makes widgets without art.</param>
    /// <param name="atlas">The sprite atlas the string forms look names up in.</param>
    public WidgetKit(ResourceLoader? resources, SpriteAtlas? atlas)
    {
        _resources = resources;
        _atlas = atlas;
    }

    /// <summary>The atlas the kit draws from (null when it could not be loaded).</summary>
    public SpriteAtlas? Atlas => _atlas;

    /// <summary>A sprite loaded by path outside the atlas (the backdrop, the wings), or null.</summary>
    public Sprite? LoadSprite(string path) => _resources?.LoadSprite(path);

    /// <summary>The native size of the picture PATH.png in canvas units, read without loading it (see <see cref="ResourceLoader.PictureSize"/>), or null.</summary>
    public Vector2? PictureSize(string path) => _resources?.PictureSize(path);

    private static bool IsZeroSize(Vector2 size) => size.LengthSquared() < 9.99999944e-11f;

    public Node CreateImage(string name, Sprite? sprite, Vector2 size, int type = 1) =>
        CreateImage(name, sprite, size, Color4.White, type);

    public Node CreateImage(string name, Sprite? sprite, Vector2 size, Color4 color, int type = 1)
    {
        var node = new Node();
        if (name != "") node.Name = name;
        var image = node.AddComponent<Image>();
        if (sprite != null) image.Sprite = sprite;
        node.Size = IsZeroSize(size) ? image.Sprite?.NativeSize ?? Vector2.Zero : size;
        image.Type = (ImageType)type;
        image.Color = color;
        return node;
    }

    public Node CreateImage(string name, string file, Vector2 size, int type = 1) =>
        CreateImage(name, file, size, Color4.White, type);

    public Node CreateImage(string name, string file, Vector2 size, Color4 color, int type = 1) =>
        CreateImage(name, file != "" ? _atlas?.GetSprite(file) : null, size, color, type);

    public Node CreateButton(string name, Sprite? sprite, Vector2 size, Action? callback = null, Sprite? pressed = null, Sprite? disabled = null)
    {
        var node = CreateImage(name, sprite, size, Color4.White, (int)ImageType.Sliced);
        var image = node.GetComponent<Image>()!;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        if (callback != null) button.AddListener(callback);
        if (pressed != null || disabled != null)
        {
            button.Transition = ButtonTransition.SpriteSwap;
            button.SpriteState = new SpriteState(pressed, disabled);
        }
        button.ApplyState();
        return node;
    }

    /// <summary>Marks <paramref name="button"/> as its view's close or "cancel" button, the one Escape clicks.</summary>
    public static Node Cancels(Node button)
    {
        button.GetComponent<Button>()!.IsCancel = true;
        return button;
    }

    public Node CreateButton(string name, string file, Vector2 size, Action? callback = null, string pressed = "", string disabled = "")
    {
        var node = CreateImage(name, file, size, Color4.White, (int)ImageType.Sliced);
        var image = node.GetComponent<Image>()!;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        if (callback != null) button.AddListener(callback);
        if (pressed != "" || disabled != "")
        {
            button.Transition = ButtonTransition.SpriteSwap;
            button.SpriteState = new SpriteState(
                pressed != "" ? _atlas?.GetSprite(pressed) : null,
                disabled != "" ? _atlas?.GetSprite(disabled) : null);
        }
        button.ApplyState();
        return node;
    }

    public Node CreateLabel(string name, string font, string label, int font_size, Color4 color, Vector2 label_size, int anchor = 4, float line_space = 1)
    {
        var node = new Node();
        if (name != "") node.Name = name;
        var text = node.AddComponent<Label>();
        text.Font = _resources?.LoadFont(font);
        text.Text = label;
        if (font_size > 0)
        {
            text.FontSize = font_size;
            text.MaxSize = font_size;
        }
        text.BestFit = true;
        text.Color = color;
        text.Alignment = anchor;
        node.Size = label_size;
        text.LineSpacing = line_space;
        text.RaycastTarget = false;
        return node;
    }

    /// <summary>Adds an outline of <paramref name="color"/> to a label node.</summary>
    public static Outline AddOutline(Node label, Color4 color)
    {
        var outline = label.AddComponent<Outline>();
        outline.EffectColor = color;
        return outline;
    }

    /// <summary>An atlas sprite by name, or null.</summary>
    public Sprite? GetSprite(string name) => _atlas?.GetSprite(name);
}
