using System.Numerics;
using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// The widgets the platform's own screens are made of (the consent forms, the house ads, the local game
/// services' screens, the save notice) and where the device screen and its safe area lie in canvas
/// units. Each screen is dressed in the game's look when the scene has one (<see cref="IScreenLook"/>);
/// without it every panel and button is a plain rectangle in a neutral colour and the texts are set in
/// the engine's own face, so a screen is never missing its words or its buttons.
/// </summary>
/// <remarks>
/// A kit belongs to one service and lives as long as it. The look is asked for at every build, never
/// kept, so a look the game gives the scene after the service was made still counts. Nothing here runs
/// per frame.
/// </remarks>
internal class ScreenKit
{
    /// <summary>The plain look's colours, used only where the game has given no look.</summary>
    private static readonly Color4 PlainDim = new(0f, 0f, 0f, 0.5f);
    private static readonly Color4 PlainTitle = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color4 PlainText = new(1f, 1f, 0.92f, 1f);
    private static readonly Color4 PlainFaded = new(0.6f, 0.6f, 0.6f, 1f);
    private static readonly Color4 PlainOutline = new(0f, 0f, 0f, 0.5f);
    private static readonly Color4 PlainWarning = new(1f, 0.86f, 0.55f, 1f);
    private static readonly Color4 PlainWarningBacking = new(0.08f, 0.02f, 0.02f, 0.78f);

    private readonly ResourceLoader? _resources;

    public ScreenKit(Scene scene, ResourceLoader? resources)
    {
        Scene = scene;
        _resources = resources;
    }

    public Scene Scene { get; }

    /// <summary>The game's look, when it has given one.</summary>
    public IScreenLook? Look => Scene.FindService<IScreenLook>();

    /// <summary>The face of every label: the look's, else the engine's own text face.</summary>
    public Font? Face => Look?.Face ?? _resources?.LoadFont(ResourceLoader.TextFace);

    /// <summary>The shade behind a pop-up and over a covered banner.</summary>
    public Color4 Dim => Look?.Dim ?? PlainDim;

    public Color4 TitleColor => Look?.TitleColor ?? PlainTitle;

    public Color4 TextColor => Look?.TextColor ?? PlainText;

    public Color4 FadedColor => Look?.FadedColor ?? PlainFaded;

    public Color4 OutlineColor => Look?.OutlineColor ?? PlainOutline;

    public Color4 WarningColor => Look?.WarningColor ?? PlainWarning;

    public Color4 WarningBacking => Look?.WarningBacking ?? PlainWarningBacking;

    /// <summary>How the texts name the game.</summary>
    public string GameName => Look?.GameName is { Length: > 0 } name ? name : "This game";

    /// <summary>The look's sprite for <paramref name="part"/>, or null to draw it plain.</summary>
    public Sprite? Part(LookPart part) => Look?.Sprite(part);

    /// <summary>The colour a part is drawn in when it has no sprite.</summary>
    public static Color4 PlainColor(LookPart part) => part switch
    {
        LookPart.Panel => new Color4(0.14f, 0.1f, 0.3f, 0.96f),
        LookPart.Confirm => new Color4(0.2f, 0.7f, 0.2f),
        LookPart.Cancel => new Color4(0.45f, 0.45f, 0.5f),
        LookPart.Other => new Color4(0.2f, 0.4f, 0.8f),
        LookPart.SwitchOn => new Color4(0.3f, 0.85f, 0.3f),
        LookPart.SwitchOff => new Color4(0.55f, 0.55f, 0.6f),
        _ => new Color4(0.1f, 0.1f, 0.1f, 0.9f),
    };

    /// <summary>Canvas units per physical pixel.</summary>
    public float UnitsPerPixel => Scene.Screen.Height > 0 ? Scene.Camera.OrthographicSize * 2f / Scene.Screen.Height : 1f;

    /// <summary>The whole device screen in canvas units, centred on the origin.</summary>
    public Vector2 ScreenSize => new Vector2(Scene.Screen.Width, Scene.Screen.Height) * UnitsPerPixel;

    /// <summary>The safe area in canvas units (origin at the screen centre, y up).</summary>
    public Rect SafeRect
    {
        get
        {
            var s = Scene.Screen;
            float u = UnitsPerPixel;
            var safe = s.SafeArea;
            return new Rect((safe.X - s.Width * 0.5f) * u, (safe.Y - s.Height * 0.5f) * u, safe.Width * u, safe.Height * u);
        }
    }

    /// <summary>The root named <paramref name="name"/>, moved to the end of the root's children so it draws over the game.</summary>
    public Node View(string name)
    {
        var root = Scene.Root;
        var view = root.Find(name) ?? Scene.CreateRoot(name);
        if (root.GetChild(root.ChildCount - 1) != view)
        {
            view.SetParent(null);
            view.SetParent(root);
        }
        return view;
    }

    /// <summary>An image: the sprite (sliced when it has borders), or a plain rectangle in <paramref name="color"/>.</summary>
    public static Node Image(Node? parent, string name, Sprite? sprite, Vector2 size, Color4 color, Vector2 position, bool touchable = true)
    {
        var node = new Node(name) { Size = size };
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Type = sprite != null && !sprite.Border.IsZero ? ImageType.Sliced : ImageType.Simple;
        image.RaycastTarget = touchable;
        node.LocalPosition = new Vector3(position, 0);
        node.SetParent(parent);
        return node;
    }

    /// <summary>A panel of the look (or a plain dark one).</summary>
    public Node Panel(Node? parent, string name, Vector2 size, Vector2 position)
    {
        var sprite = Part(LookPart.Panel);
        return Image(parent, name, sprite, size, sprite != null ? Color4.White : PlainColor(LookPart.Panel), position);
    }

    /// <summary>
    /// A label in the look's face at <paramref name="size"/>, shrinking to fit down to
    /// <paramref name="minSize"/> (default: 10, or the size itself when smaller), with an outline of
    /// <paramref name="outline"/> when one is given.
    /// </summary>
    public Label Label(Node parent, string name, string text, int size, Color4 color, Vector2 box, Vector2 position,
        int alignment = 4, Color4? outline = null, int? minSize = null)
    {
        var node = new Node(name) { Size = box };
        var label = node.AddComponent<Label>();
        label.Font = Face;
        label.Text = text;
        label.FontSize = size;
        label.MaxSize = size;
        label.MinSize = minSize ?? Math.Min(10, size);
        label.BestFit = true;
        label.Color = color;
        label.Alignment = alignment;
        label.LineSpacing = 1;
        if (outline is { } o) node.AddComponent<Outline>().EffectColor = o;
        node.LocalPosition = new Vector3(position, 0);
        node.SetParent(parent);
        return label;
    }

    /// <summary>A button of the look's <paramref name="part"/> (a plain rectangle in its colour without a look), with a caption.</summary>
    public Button Button(Node parent, string name, string? caption, LookPart part, Vector2 size, Vector2 position, Action onClick,
        int fontSize = 30, Vector2? captionBox = null, Color4? outline = null) =>
        Button(parent, name, caption, Part(part), PlainColor(part), size, position, onClick, fontSize, captionBox, outline);

    /// <summary>A button drawn with <paramref name="sprite"/> (or, without one, a plain rectangle in <paramref name="color"/>) with a caption.</summary>
    public Button Button(Node parent, string name, string? caption, Sprite? sprite, Color4 color, Vector2 size, Vector2 position, Action onClick,
        int fontSize = 30, Vector2? captionBox = null, Color4? outline = null)
    {
        var node = Image(parent, name, sprite, size, sprite != null ? Color4.White : color, position);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = node.GetComponent<Image>();
        button.AddListener(onClick);
        button.ApplyState();
        if (caption != null) Label(node, "Label", caption, fontSize, Color4.White, captionBox ?? size * 0.86f, Vector2.Zero, outline: outline ?? CaptionOutline);
        return button;
    }

    /// <summary>The outline under a button's caption.</summary>
    protected virtual Color4 CaptionOutline => OutlineColor;
}
