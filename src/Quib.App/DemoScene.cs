using System.Numerics;
using Quib.Engine;

namespace Quib.App;

/// <summary>
/// A scene that shows every widget kind until the game's own views take over: a tiled backdrop,
/// nine-slice panels at three sizes, a child clipped by its mask, an outlined label, a best-fit
/// label, a label with an italic run, a sprite-swap button that plays the click sound, and the
/// seven-segment counter over its unlit eights. Missing sprites draw as plain coloured rectangles.
/// </summary>
public static class DemoScene
{
    public const string TextFont = "Fonts/Rambla-Bold";
    public const string SpinPath = "GameView/Demo/Button Box/Spin";

    public static readonly Color4 OutlineColor = new(1f, 0f, 0f, 1f);
    public static readonly Color4 Ivory = new(1f, 1f, 0.75f, 1f);

    /// <summary>Builds the demo under the four view roots; returns the spin button.</summary>
    public static Button Build(Scene scene, ResourceLoader resources)
    {
        FitCamera(scene);
        var atlas = resources.LoadAtlas("SpriteAtlas");
        var font = resources.LoadFont(TextFont);
        var counterFont = resources.LoadFont(ResourceLoader.SevenSegmentFont);
        var click = resources.LoadClip("Sounds/button");

        var gameView = scene.CreateRoot("GameView");
        scene.CreateRoot("FreeView");
        scene.CreateRoot("InfoView");
        var bannerView = scene.CreateRoot("BannerView");

        var demo = Child(gameView, "Demo", Vector2.Zero);
        float halfH = scene.Camera.OrthographicSize;
        float halfW = scene.Screen.Height > 0 ? halfH * scene.Screen.Width / scene.Screen.Height : 320f;

        var backdrop = Image(demo, "Backdrop", Sprite(atlas, "pattern"), new Vector2(halfW * 2, halfH * 2), Vector2.Zero, new Color4(0.1f, 0.3f, 0.35f), ImageType.Tiled);
        backdrop.Node.Pivot = new Vector2(0.5f, 0.5f);

        var panel = Sprite(atlas, "popup_empty");
        Image(demo, "Panel Large", panel, new Vector2(240, 140), new Vector2(-150, 420), new Color4(0.2f, 0.2f, 0.6f), ImageType.Sliced);
        Image(demo, "Panel Medium", panel, new Vector2(140, 90), new Vector2(70, 445), new Color4(0.2f, 0.2f, 0.6f), ImageType.Sliced);
        Image(demo, "Panel Small", panel, new Vector2(60, 44), new Vector2(200, 468), new Color4(0.2f, 0.2f, 0.6f), ImageType.Sliced);

        var maskBox = Image(demo, "Mask Box", null, new Vector2(200, 120), new Vector2(-120, 230), new Color4(0.25f, 0.25f, 0.25f), ImageType.Simple);
        maskBox.Node.AddComponent<Mask>().ShowMaskGraphic = true;
        // Reaches 60 units past the right edge of its mask and 20 past the top and bottom.
        Image(maskBox.Node, "Clipped Item", Sprite(atlas, "item_3"), new Vector2(160, 160), new Vector2(80, 0), new Color4(1f, 0.5f, 0f), ImageType.Simple);

        var outlined = Label(demo, "Outlined", font, "Outline", 44, Color4.White, new Vector2(300, 60), new Vector2(150, 230), 4);
        var outline = outlined.Node.AddComponent<Outline>();
        outline.EffectColor = OutlineColor;
        outline.EffectDistance = new Vector2(2f, -2f);

        var fit = Label(demo, "Best Fit", font, "Best fit shrinks this long caption into its box", 60, Ivory, new Vector2(420, 44), new Vector2(0, 120), 4);
        fit.BestFit = true;
        fit.MaxSize = 60;
        fit.MinSize = 8;

        Label(demo, "Italic", font, "Oops<i>!</i>", 56, Ivory, new Vector2(300, 70), new Vector2(0, 40), 4);

        // Counter: the lit number right-aligned over a row of unlit eights.
        var counter = Child(demo, "Counter", new Vector2(0, -80));
        Image(counter, "Counter Back", null, new Vector2(320, 80), Vector2.Zero, new Color4(0.05f, 0.05f, 0.05f), ImageType.Simple);
        Label(counter, "Shadow", counterFont, "88,888", 64, new Color4(0.35f, 0.12f, 0.12f), new Vector2(300, 70), Vector2.Zero, 5);
        Label(counter, "Value", counterFont, "1,234", 64, new Color4(1f, 0.2f, 0.15f), new Vector2(300, 70), Vector2.Zero, 5);

        var buttonBox = Child(demo, "Button Box", new Vector2(0, -260));
        var spinImage = Image(buttonBox, "Spin", Sprite(atlas, "bt_spin"), new Vector2(220, 90), Vector2.Zero, new Color4(0.2f, 0.6f, 0.2f), ImageType.Sliced);
        var spin = spinImage.Node.AddComponent<Button>();
        spin.TargetGraphic = spinImage;
        var pressed = Sprite(atlas, "bt_spin_on");
        if (pressed != null)
        {
            spin.Transition = ButtonTransition.SpriteSwap;
            spin.SpriteState = new SpriteState(pressed, null);
        }
        spin.ApplyState();
        var source = spinImage.Node.AddComponent<AudioSource>();
        var clicks = Label(buttonBox, "Click Count", font, "0", 28, Ivory, new Vector2(200, 40), new Vector2(0, 70), 4);
        int count = 0;
        spin.AddListener(() =>
        {
            if (click != null) source.PlayOneShot(click);
            count++;
            clicks.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        // The button art carries its own caption; the plain stand-in gets one.
        if (spinImage.Sprite == null) Label(buttonBox, "Spin Text", font, "SPIN", 36, Color4.White, new Vector2(200, 60), Vector2.Zero, 4);

        Label(bannerView, "Caption", font, "Quib VIZEV", 24, new Color4(1f, 1f, 0.75f, 0.75f), new Vector2(400, 40), new Vector2(0, -halfH + 40), 4);
        return spin;
    }

    /// <summary>Fits the 640 × 1136 canvas: the width on tall screens, the height on wide ones.</summary>
    private static void FitCamera(Scene scene)
    {
        var s = scene.Screen;
        if (s.Width <= 0 || s.Height <= 0) return;
        float aspect = s.Width / (float)s.Height;
        scene.Camera.OrthographicSize = aspect <= 640f / 1136f ? 320f / aspect : 568f;
    }

    private static Sprite? Sprite(SpriteAtlas? atlas, string name) => atlas?.GetSprite(name);

    private static Node Child(Node parent, string name, Vector2 position)
    {
        var n = new Node(name) { LocalPosition = new Vector3(position, 0) };
        n.SetParent(parent);
        return n;
    }

    /// <summary>An image; with no sprite it is a plain rectangle in <paramref name="fallback"/>.</summary>
    private static Image Image(Node parent, string name, Sprite? sprite, Vector2 size, Vector2 position, Color4 fallback, ImageType type)
    {
        var n = Child(parent, name, position);
        n.Size = size;
        var image = n.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        image.Color = sprite == null ? fallback : Color4.White;
        return image;
    }

    private static Label Label(Node parent, string name, Font? font, string text, int size, Color4 color, Vector2 box, Vector2 position, int alignment)
    {
        var n = Child(parent, name, position);
        n.Size = box;
        var label = n.AddComponent<Label>();
        label.Font = font;
        label.Text = text;
        label.FontSize = size;
        label.MaxSize = size;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }
}
