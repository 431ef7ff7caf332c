using System.Numerics;
using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>
/// The ad network's side of the platform's screen kit: the creatives atlas (the house ads' own art:
/// posters, heroes, scenes, the "Ad" badge, the close cross), the video's sound, and the answers that
/// wait for a later frame. Without the atlas every creative is a plain rectangle in its colour, so a
/// missing file never hides an ad's close button. Everything around the creatives (the face, the
/// forms' panels, buttons and shade) is the game's look, through <see cref="ScreenKit"/>.
/// </summary>
internal sealed class AdUi : ScreenKit
{
    /// <summary>The ads' own words on their creatives, and the disc behind the countdown.</summary>
    public static readonly Color4 CreativeTextColor = new(1f, 1f, 0.92f, 1f);
    public static readonly Color4 Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color4 AdOutline = new(0f, 0f, 0f, 0.6f);

    private readonly ResourceLoader? _resources;
    private readonly string _atlasPath;

    public AdUi(Scene scene, ResourceLoader? resources, string atlasPath) : base(scene, resources)
    {
        _resources = resources;
        _atlasPath = atlasPath;
    }

    /// <summary>The creatives atlas, or null when it is missing.</summary>
    public SpriteAtlas? Atlas => _resources?.LoadAtlas(_atlasPath);

    /// <summary>A sprite of the creatives atlas.</summary>
    public Sprite? Sprite(string name) => Atlas?.GetSprite(name);

    public AudioClip? Clip(string path) => _resources?.LoadClip(path);

    protected override Color4 CaptionOutline => AdOutline;

    /// <summary>A button of the creatives atlas's <paramref name="creativeSprite"/> (a plain rectangle in <paramref name="color"/> without it).</summary>
    public Button Button(Node parent, string name, string? caption, string creativeSprite, Color4 color, Vector2 size, Vector2 position, Action onClick, int fontSize = 30) =>
        Button(parent, name, caption, Sprite(creativeSprite), color, size, position, onClick, fontSize);

    /// <summary>A label of the ad screens: outlined in the ads' darker outline unless <paramref name="outline"/> is false.</summary>
    public Label Label(Node parent, string name, string text, int size, Color4 color, Vector2 box, Vector2 position, int alignment = 4, bool outline = true) =>
        Label(parent, name, text, size, color, box, position, alignment, outline ? AdOutline : null);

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
            var node = Scene.Root.Find(HouseAdNetwork.ViewName) ?? Scene.CreateRoot(HouseAdNetwork.ViewName);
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
}
