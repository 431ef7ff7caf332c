using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

// The widget factory: every image, button and label of the game is made here.
public sealed partial class Game
{
    private static ResourceLoader? _resources;

    private static bool IsZeroSize(Vector2 size) => size.LengthSquared() < 9.99999944e-11f;

    public static Node CreateImage(string name, Sprite? sprite, Vector2 size, int type = 1) =>
        CreateImage(name, sprite, size, Color4.White, type);

    public static Node CreateImage(string name, Sprite? sprite, Vector2 size, Color4 color, int type = 1)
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

    public static Node CreateImage(string name, string file, Vector2 size, int type = 1) =>
        CreateImage(name, file, size, Color4.White, type);

    public static Node CreateImage(string name, string file, Vector2 size, Color4 color, int type = 1) =>
        CreateImage(name, file != "" ? _spriteAtlas?.GetSprite(file) : null, size, color, type);

    public static Node CreateButton(string name, Sprite? sprite, Vector2 size, Action? callback = null, Sprite? pressed = null, Sprite? disabled = null)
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

    public static Node CreateButton(string name, string file, Vector2 size, Action? callback = null, string pressed = "", string disabled = "")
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
                pressed != "" ? _spriteAtlas?.GetSprite(pressed) : null,
                disabled != "" ? _spriteAtlas?.GetSprite(disabled) : null);
        }
        button.ApplyState();
        return node;
    }

    public static Node CreateLabel(string name, string font, string label, int font_size, Color4 color, Vector2 label_size, int anchor = 4, float line_space = 1)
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
    public static Sprite? GetSprite(string name) => _spriteAtlas?.GetSprite(name);
}
