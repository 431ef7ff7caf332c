using System.Numerics;

namespace Quib.Game;

// Screen metrics and the layout column of the machine.
public sealed partial class Game
{
    /// <summary>The reference canvas in canvas units.</summary>
    public const float REFERENCE_WIDTH = 640f;
    public const float REFERENCE_HEIGHT = 1136f;

    // The layout column, top to bottom: the header band, then three boxes with equal gaps.
    public const float REFERENCE_HALF_HEIGHT = 568f;
    public const float HEADER_HEIGHT = 500f;
    public const float PANEL_BOX_HEIGHT = 298f;
    public const float STAT_BOX_HEIGHT = 90f;
    public const float BUTTON_BOX_HEIGHT = 93f;

    public const int TARGET_FRAME_RATE = 60;
    public const float FIXED_STEP = 0.005f;

    public Vector2 WIN_SIZE;
    public Vector2 SAFE_SIZE;
    public Vector2 SAFE_POSITION;
    public float BANNER_HEIGHT;

    /// <summary>Canvas units per physical pixel.</summary>
    public float CanvasScale { get; private set; }

    /// <summary>Canvas units per physical pixel on <paramref name="screen"/>: the reference canvas fitted to its safe area.</summary>
    public static float CanvasScaleFor(Quib.Engine.ScreenInfo screen)
    {
        var safe = screen.SafeArea;
        float w = safe.Width, h = safe.Height;
        return w / h > 0.5633803f ? REFERENCE_HEIGHT / h : REFERENCE_WIDTH / w;
    }

    /// <summary>Fits the reference canvas to the safe area and derives the screen metrics.</summary>
    public void InitScreenMetrics()
    {
        var screen = World.Screen;
        var safe = screen.SafeArea;
        float w = safe.Width, h = safe.Height;
        float s = CanvasScaleFor(screen);
        CanvasScale = s;
        SAFE_SIZE = new Vector2(w * s, h * s);
        WIN_SIZE = new Vector2(s * screen.Width, s * screen.Height);
        SAFE_POSITION = new Vector2(safe.X * s, safe.Y * s) - (WIN_SIZE - SAFE_SIZE) * 0.5f;

        World.Camera.OrthographicSize = WIN_SIZE.Y * 0.5f;
        World.Time.TargetFrameRate = TARGET_FRAME_RATE;
        World.Time.FixedDeltaTime = FIXED_STEP;

        float b = s * (screen.Dpi * 90f / 160f);
        BANNER_HEIGHT = MathF.Max(100f, MathF.Min(b, WIN_SIZE.Y * 0.15f));
    }

    /// <summary>
    /// The width of a banner on <paramref name="screen"/> in dp: on a screen wider than the machine's
    /// shape the machine's own, so the banner keeps its shape under the machine instead of stretching
    /// across a landscape window; otherwise -1, the safe area's whole width.
    /// </summary>
    public static int BannerWidthDp(Quib.Engine.ScreenInfo screen)
    {
        var safe = screen.SafeArea;
        if (safe.Width <= 0 || safe.Height <= 0 || safe.Width / safe.Height <= 0.5633803f) return -1;
        float dpi = screen.Dpi > 0 ? screen.Dpi : 160f;
        return (int)MathF.Floor(safe.Height * REFERENCE_WIDTH / REFERENCE_HEIGHT * 160f / dpi);
    }

    /// <summary>
    /// Sets the room kept for the banner (physical pixels when <paramref name="pixel"/>, else canvas
    /// units; zero or less falls back to the density estimate) and moves the three boxes.
    /// </summary>
    public void ResizeViews(float banner_height = -1, bool pixel = false)
    {
        var screen = World.Screen;
        if (banner_height > 0 && pixel)
            BANNER_HEIGHT = WIN_SIZE.Y * (banner_height / screen.Height) + 5f;
        else if (banner_height > 0)
            BANNER_HEIGHT = banner_height;
        else
            BANNER_HEIGHT = MathF.Max(100f, MathF.Min(WIN_SIZE.Y * (screen.Dpi * 90f / 160f) / screen.Height, 0.15f * WIN_SIZE.Y));
        AdjustLayout();
    }

    /// <summary>Places the panel, stat and button boxes with four equal gaps above the banner.</summary>
    public void AdjustLayout() => PlaceBoxes(REFERENCE_HALF_HEIGHT);

    /// <summary>The gap between the boxes for a machine top at <paramref name="halfHeight"/> above the safe centre.</summary>
    public float BoxGap(float halfHeight) =>
        ((SAFE_POSITION.Y + halfHeight - HEADER_HEIGHT - BANNER_HEIGHT) - (SAFE_POSITION.Y - SAFE_SIZE.Y * 0.5f)
         - PANEL_BOX_HEIGHT - STAT_BOX_HEIGHT - BUTTON_BOX_HEIGHT) * 0.25f;

    private void PlaceBoxes(float halfHeight)
    {
        float g = BoxGap(halfHeight);
        float top = SAFE_POSITION.Y + halfHeight - HEADER_HEIGHT;
        if (panelBox != null) panelBox.LocalPosition = new Vector3(0, top - g - 149f, 0);
        if (statBox != null) statBox.LocalPosition = new Vector3(0, top - 2 * g - 298f - 45f, 0);
        if (buttonBox != null) buttonBox.LocalPosition = new Vector3(0, top - 3 * g - 298f - 90f - 46.5f, 0);
    }

    /// <summary>Where popups centre: the middle of the safe area above the banner.</summary>
    public Vector2 PopupCenter => new(SAFE_POSITION.X, SAFE_POSITION.Y + BANNER_HEIGHT * 0.5f);
}
