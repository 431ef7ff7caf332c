using System.Numerics;
using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>
/// The few widgets the ad and consent screens are made of, and where the device screen and its
/// safe area lie in canvas units. Sprites come from the creatives atlas when it is there; without
/// it every image is a plain rectangle in its colour, so a missing file never hides an ad's close
/// button.
/// </summary>
internal sealed class AdUi
{
    public static readonly Color4 TextColor = new(1f, 1f, 0.92f, 1f);
    public static readonly Color4 Shade = new(0f, 0f, 0f, 0.45f);

    private readonly Scene _scene;
    private readonly ResourceLoader? _resources;
    private readonly string _atlasPath;

    public AdUi(Scene scene, ResourceLoader? resources, string atlasPath)
    {
        _scene = scene;
        _resources = resources;
        _atlasPath = atlasPath;
    }

    public SpriteAtlas? Atlas => _resources?.LoadAtlas(_atlasPath);

    /// <summary>The game's look, when it has given one; read at every build, so a look added later counts.</summary>
    public IAdLook? Look => _scene.FindService<IAdLook>();

    public Font? Font => _resources?.LoadFont(Look?.FontPath ?? HouseAdNetwork.FontPath);

    /// <summary>The shade behind a form or question and over a covered banner.</summary>
    public Color4 Dim => Look?.Dim ?? Shade;

    public Color4 TitleColor => Look?.TitleColor ?? new Color4(1f, 0.85f, 0.2f, 1f);

    public Color4 BodyColor => Look?.TextColor ?? TextColor;

    /// <summary>The game's sprite for <paramref name="part"/>, else the creatives atlas's <paramref name="fallback"/>.</summary>
    public Sprite? Part(AdLookPart part, string fallback) => Look?.Sprite(part) ?? Sprite(fallback);

    public Sprite? Sprite(string name) => Atlas?.GetSprite(name);

    public AudioClip? Clip(string path) => _resources?.LoadClip(path);

    /// <summary>Canvas units per physical pixel.</summary>
    public float UnitsPerPixel => _scene.Screen.Height > 0 ? _scene.Camera.OrthographicSize * 2f / _scene.Screen.Height : 1f;

    /// <summary>The whole device screen in canvas units, centred on the origin.</summary>
    public Vector2 ScreenSize => new Vector2(_scene.Screen.Width, _scene.Screen.Height) * UnitsPerPixel;

    /// <summary>The safe area in canvas units (origin at the screen centre, y up).</summary>
    public Rect SafeRect
    {
        get
        {
            var s = _scene.Screen;
            float u = UnitsPerPixel;
            var safe = s.SafeArea;
            return new Rect((safe.X - s.Width * 0.5f) * u, (safe.Y - s.Height * 0.5f) * u, safe.Width * u, safe.Height * u);
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> from the frame loop after <paramref name="seconds"/> of frame
    /// time, never in the frame that asked, on a component of the ads root (so it ends with the scene).
    /// Waiting asks for no redraw: only what the action changes on screen does.
    /// </summary>
    public void Schedule(float seconds, Action action) => Driver().After(seconds, action);

    private FrameDriver Driver()
    {
        if (_driver == null || _driver.IsDestroyed || _driver.Node.Scene == null)
        {
            var node = _scene.Root.Find(HouseAdNetwork.ViewName) ?? _scene.CreateRoot(HouseAdNetwork.ViewName);
            _driver = node.GetComponent<FrameDriver>() ?? node.AddComponent<FrameDriver>();
        }
        return _driver;
    }

    private FrameDriver? _driver;

    /// <summary>Keeps the answers waiting for their time and runs them, in order, from its frame tick.</summary>
    internal sealed class FrameDriver : Component
    {
        // Sums of frame times such as 12 × 1/60 meet 0.2 s in the twelfth frame.
        private const double TimeTolerance = 1e-5;

        private readonly List<Pending> _waiting = new();

        private readonly record struct Pending(double At, int Frame, Action Action);

        public void After(float seconds, Action action)
        {
            var time = Scene!.Time;
            _waiting.Add(new Pending(time.TimeSinceStart + Math.Max(0, seconds), time.FrameCount, action));
        }

        protected override void Update()
        {
            if (_waiting.Count == 0) return;
            var time = Scene!.Time;
            double now = time.TimeSinceStart + TimeTolerance;
            // Answers added while these run wait for a later frame.
            int count = _waiting.Count;
            int i = 0;
            while (i < count && i < _waiting.Count)
            {
                var p = _waiting[i];
                if (p.Frame == time.FrameCount || now < p.At)
                {
                    i++;
                    continue;
                }
                _waiting.RemoveAt(i);
                count--;
                try
                {
                    p.Action();
                }
                catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IOException or ArgumentException or NullReferenceException)
                {
                    Scene?.Log.Error($"An ad network answer failed: {e.Message}");
                }
                if (IsDestroyed) return;
            }
        }
    }

    /// <summary>The root the ad screens hang under, moved to the end of the root's children so it draws over the game.</summary>
    public Node View(string name)
    {
        var root = _scene.Root;
        var view = root.Find(name) ?? _scene.CreateRoot(name);
        if (root.GetChild(root.ChildCount - 1) != view)
        {
            view.SetParent(null);
            view.SetParent(root);
        }
        return view;
    }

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

    public Label Label(Node parent, string name, string text, int size, Color4 color, Vector2 box, Vector2 position, int alignment = 4, bool outline = true)
    {
        var node = new Node(name) { Size = box };
        var label = node.AddComponent<Label>();
        label.Font = Font;
        label.Text = text;
        label.FontSize = size;
        label.MaxSize = size;
        label.MinSize = Math.Min(10, size);
        label.BestFit = true;
        label.Color = color;
        label.Alignment = alignment;
        if (outline) node.AddComponent<Outline>().EffectColor = new Color4(0f, 0f, 0f, 0.6f);
        node.LocalPosition = new Vector3(position, 0);
        node.SetParent(parent);
        return label;
    }

    /// <summary>A button: an image (the sprite, or a plain rectangle in <paramref name="color"/>) with a caption.</summary>
    public Button Button(Node parent, string name, string? caption, string sprite, Color4 color, Vector2 size, Vector2 position, Action onClick, int fontSize = 30) =>
        Button(parent, name, caption, Sprite(sprite), color, size, position, onClick, fontSize);

    /// <summary>A button drawn with <paramref name="s"/> (or, without one, a plain rectangle in <paramref name="color"/>) with a caption.</summary>
    public Button Button(Node parent, string name, string? caption, Sprite? s, Color4 color, Vector2 size, Vector2 position, Action onClick, int fontSize = 30)
    {
        var node = Image(parent, name, s, size, s != null ? Color4.White : color, position);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = node.GetComponent<Image>();
        button.AddListener(onClick);
        button.ApplyState();
        if (caption != null) Label(node, "Label", caption, fontSize, Color4.White, size * 0.86f, Vector2.Zero);
        return button;
    }
}
