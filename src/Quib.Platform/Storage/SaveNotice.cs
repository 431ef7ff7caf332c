using System.Numerics;
using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// A notice at the top of the window while the game's progress cannot be saved ("Your progress cannot be
/// saved: the disk is full.", and what the player should do about it); it goes as soon as a save lands. For the first seconds after a start that
/// found every saved copy damaged it says what was recovered instead ("saved progress was damaged: 9 values
/// recovered, 3 start fresh"). It never takes a touch, so the machine under it plays on.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="Attach"/> makes its own root after the game's roots (so it draws over the machine
/// and the game's popups, and under screens made later such as the services' sign-in) with the panel
/// hidden. Each frame <see cref="Update"/> reads the store's save problem, a plain field read; only a
/// change of problem touches the nodes, so a steady frame costs nothing and allocates nothing. The notice
/// is dressed in the game's look (<see cref="IScreenLook"/>) when it comes up; without one, or when its art
/// cannot be had, it is a plain dark strip in the engine's own face rather than no notice.
/// </remarks>
public sealed class SaveNotice : Component
{
    public const string RootName = "SaveNoticeView";
    public const string PanelName = "SaveNotice";
    public const string TextPrefix = "Your progress cannot be saved: ";

    /// <summary>The second line: the game holds on to the progress and tries again, which only an open game can.</summary>
    public const string TextAdvice = ".\nKeep the game open: it tries again.";

    // Two lines, narrow enough to stay clear of the machine's gear in the top right corner.
    private static readonly Vector2 PanelSize = new(470, 92);

    /// <summary>How long the word about damaged saved progress stays at the start.</summary>
    public const double StartNoticeSeconds = 12;

    private Func<string?> _problem = () => null;
    private ScreenKit _kit = null!;
    private string? _startNotice;
    private Node _panel = null!;
    private Label _label = null!;
    private string? _shown;

    /// <summary>The text shown now, or null while the notice is hidden.</summary>
    public string? ShownText => _shown is null ? null : _label.Text;

    /// <summary>Builds the notice for <paramref name="store"/> in <paramref name="scene"/>.</summary>
    public static SaveNotice Attach(Scene scene, PrefStore store, ResourceLoader resources)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Attach(scene, () => store.SaveProblem, resources, store.StartNotice);
    }

    internal static SaveNotice Attach(Scene scene, Func<string?> problem, ResourceLoader? resources, string? startNotice = null)
    {
        var root = scene.CreateRoot(RootName);
        var notice = root.AddComponent<SaveNotice>();
        notice._problem = problem;
        notice._startNotice = startNotice;
        notice._kit = new ScreenKit(scene, resources);
        notice.Build();
        return notice;
    }

    protected override void Update()
    {
        string? problem = _problem();
        if (problem is null && _startNotice != null)
        {
            if (Scene!.Time.TimeSinceStart < StartNoticeSeconds) problem = _startNotice;
            else _startNotice = null;
        }
        // The store hands out the same few reason texts, so an unchanged problem is the same reference.
        if (ReferenceEquals(problem, _shown)) return;
        _shown = problem;
        if (problem is null)
        {
            _panel.SetActive(false);
            return;
        }
        _label.Text = ReferenceEquals(problem, _startNotice) ? problem : TextPrefix + problem + TextAdvice;
        Dress();
        Place();
        _panel.SetActive(true);
    }

    private void Build()
    {
        _panel = new Node(PanelName);
        var image = _panel.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        _panel.Size = PanelSize;

        var text = new Node("Text");
        _label = text.AddComponent<Label>();
        _label.FontSize = 26;
        _label.MaxSize = 26;
        _label.MinSize = 14;
        _label.BestFit = true;
        _label.Alignment = 4;
        _label.LineSpacing = 1;
        text.Size = PanelSize - new Vector2(32, 12);
        text.SetParent(_panel);

        _panel.SetParent(Node);
        _panel.SetActive(false);
    }

    /// <summary>
    /// The game's look, taken each time the notice comes up (the game gives it after the notice is made):
    /// its strip, warning colours and face. Without one, a plain dark strip in the engine's face.
    /// </summary>
    private void Dress()
    {
        var image = _panel.GetComponent<Image>()!;
        try
        {
            image.Sprite = _kit.Part(LookPart.NoticeStrip);
            _label.Font = _kit.Face;
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
        {
            Scene!.Log.Warning($"The save notice is drawn without its art: {ex.Message}");
        }
        image.Color = _kit.WarningBacking;
        _label.Color = _kit.WarningColor;
    }

    /// <summary>Just under the top of the safe area, centred on it: the screen may have changed since the last time.</summary>
    private void Place()
    {
        var scene = Scene!;
        var screen = scene.Screen;
        float canvasHeight = scene.Camera.OrthographicSize * 2;
        if (screen.Height <= 0 || canvasHeight <= 0) return;
        float perPixel = canvasHeight / screen.Height;
        float canvasWidth = screen.Width * perPixel;
        var safe = screen.SafeArea;
        float centreX = (safe.X + safe.Width * 0.5f) * perPixel - canvasWidth * 0.5f;
        float top = (safe.Y + safe.Height) * perPixel - canvasHeight * 0.5f;
        _panel.LocalPosition = new Vector3(centreX, top - PanelSize.Y * 0.5f - 10f, 0);
    }
}
