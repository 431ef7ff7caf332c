using System.Globalization;
using System.Numerics;
using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// The game services' own screens: sign-in, leaderboard, achievements and the unlock toast. They hang
/// under the root "ServicesView", kept the last child of the scene's root so they draw over the game.
/// Each screen is a dim backdrop that takes every touch, with a panel in the middle of the canvas.
/// </summary>
internal sealed class ServicesScreens
{
    public const string ViewName = "ServicesView";
    public const string FontPath = "Fonts/Rambla-Bold";
    public const float ToastSeconds = 2.5f;

    private static readonly Color4 Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color4 TitleColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color4 TextColor = new(1f, 1f, 0.75f, 1f);
    private static readonly Color4 LockedColor = new(0.6f, 0.6f, 0.6f, 1f);
    private static readonly Color4 CaptionOutline = new(0f, 0f, 0f, 0.5f);

    private readonly Scene _scene;
    private readonly ResourceLoader _resources;
    private readonly IReadOnlyDictionary<string, string> _leaderboardTitles;
    private readonly Queue<(string Heading, string Title)> _toasts = new();
    private Node? _view;
    private Node? _toast;

    public ServicesScreens(Scene scene, ResourceLoader resources, IReadOnlyDictionary<string, string> leaderboardTitles)
    {
        _scene = scene;
        _resources = resources;
        _leaderboardTitles = leaderboardTitles;
        scene.AddEndOfFrameHook(NextToast);
    }

    /// <summary>Shows the sign-in screen; false when it cannot be built (nothing is left on screen then).</summary>
    public bool ShowSignIn(string playerName, Action<bool> answered)
    {
        return Build("SignInScreen", new Vector2(520, 400), (backdrop, panel, atlas, font) =>
        {
            AddLabel(panel, "Title", "Sign in", font, 44, TitleColor, new Vector2(480, 80), new Vector2(0, 130), CaptionOutline);
            AddLabel(panel, "Prompt", "Play as", font, 30, TextColor, new Vector2(440, 50), new Vector2(0, 55), null);
            AddLabel(panel, "Player", playerName, font, 38, Color4.White, new Vector2(440, 70), new Vector2(0, 0), CaptionOutline);
            AddButton(panel, "Sign in", "Sign in", atlas, "bt_blue_s", font, new Vector2(115, -120), () =>
            {
                backdrop.Destroy();
                answered(true);
            });
            AddButton(panel, "Cancel", "Cancel", atlas, "bt_gray_s", font, new Vector2(-115, -120), () =>
            {
                backdrop.Destroy();
                answered(false);
            }, cancel: true);
        });
    }

    public void ShowLeaderboard(string leaderboardId, string playerName, long? best)
    {
        string title = _leaderboardTitles.TryGetValue(leaderboardId, out var t) ? t : leaderboardId;
        Build("LeaderboardScreen", new Vector2(540, 420), (backdrop, panel, atlas, font) =>
        {
            AddLabel(panel, "Title", title, font, 44, TitleColor, new Vector2(500, 80), new Vector2(0, 150), CaptionOutline);
            if (best is long score)
            {
                var row = new Node("Row 1");
                row.SetParent(panel);
                row.LocalPosition = new Vector3(0, 40, 0);
                AddLabel(row, "Rank", "1", font, 34, TitleColor, new Vector2(50, 60), new Vector2(-210, 0), null, alignment: 3);
                AddLabel(row, "Name", playerName, font, 34, TextColor, new Vector2(230, 60), new Vector2(-60, 0), null, alignment: 3);
                AddLabel(row, "Score", score.ToString("N0", CultureInfo.CurrentCulture), font, 34, Color4.White, new Vector2(190, 60), new Vector2(135, 0), null, alignment: 5);
            }
            else
            {
                AddLabel(panel, "Empty", "No scores yet", font, 34, TextColor, new Vector2(480, 60), new Vector2(0, 40), null);
            }
            AddButton(panel, "Close", "Close", atlas, "bt_blue_s", font, new Vector2(0, -140), backdrop.Destroy, cancel: true);
        });
    }

    public void ShowAchievements(IReadOnlyList<(string Title, bool Unlocked)> rows)
    {
        float rowHeight = 56;
        float height = 240 + rows.Count * rowHeight;
        Build("AchievementsScreen", new Vector2(560, height), (backdrop, panel, atlas, font) =>
        {
            float top = height / 2;
            AddLabel(panel, "Title", "Achievements", font, 44, TitleColor, new Vector2(500, 80), new Vector2(0, top - 60), CaptionOutline);
            for (int i = 0; i < rows.Count; i++)
            {
                var (title, unlocked) = rows[i];
                var row = new Node("Achievement " + (i + 1).ToString(CultureInfo.InvariantCulture));
                row.SetParent(panel);
                row.LocalPosition = new Vector3(0, top - 130 - i * rowHeight, 0);
                var color = unlocked ? TextColor : LockedColor;
                AddLabel(row, "Name", title, font, 30, color, new Vector2(320, 50), new Vector2(-90, 0), null, alignment: 3);
                AddLabel(row, "State", unlocked ? "Unlocked" : "Locked", font, 30, unlocked ? TitleColor : LockedColor, new Vector2(160, 50), new Vector2(170, 0), null, alignment: 5);
            }
            AddButton(panel, "Close", "Close", atlas, "bt_blue_s", font, new Vector2(0, -top + 60), backdrop.Destroy, cancel: true);
        });
    }

    /// <summary>Queues a short notice at the top of the window; notices show one after another.</summary>
    public void ShowToast(string heading, string title)
    {
        _toasts.Enqueue((heading, title));
        if (_toast == null || _toast.IsDestroyed) NextToast();
    }

    private void NextToast()
    {
        if (_toast != null && !_toast.IsDestroyed) return;
        _toast = null;
        if (_toasts.Count == 0) return;
        var (heading, title) = _toasts.Dequeue();
        try
        {
            var atlas = _resources.LoadAtlas("SpriteAtlas");
            var font = _resources.LoadFont(FontPath);
            var view = View();
            var canvas = CanvasSize();
            var toast = MakeImage("AchievementToast", atlas?.GetSprite("popup_empty"), new Vector2(460, 120), Color4.White, ImageType.Sliced);
            // A notice never takes a touch meant for the game.
            toast.GetComponent<Image>()!.RaycastTarget = false;
            toast.SetParent(view);
            toast.LocalPosition = new Vector3(0, canvas.Y / 2 - 110, 0);
            AddLabel(toast, "Heading", heading, font, 28, TitleColor, new Vector2(420, 40), new Vector2(0, 22), CaptionOutline);
            AddLabel(toast, "Title", title, font, 34, Color4.White, new Vector2(420, 50), new Vector2(0, -20), CaptionOutline);
            _toast = toast;
            _scene.Destroy(toast, ToastSeconds);
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
        {
            _scene.Log.Warning($"The notice \"{heading}: {title}\" could not be shown: {ex.Message}");
        }
    }

    /// <summary>The root the screens hang under, moved to the end of the root's children when something was added after it.</summary>
    private Node View()
    {
        if (_view == null || _view.IsDestroyed) _view = _scene.Root.Find(ViewName) ?? _scene.CreateRoot(ViewName);
        var root = _scene.Root;
        if (root.ChildCount > 0 && root.GetChild(root.ChildCount - 1) != _view)
        {
            _view.SetParent(null);
            _view.SetParent(root);
        }
        return _view;
    }

    private Vector2 CanvasSize()
    {
        float h = _scene.Camera.OrthographicSize * 2;
        var screen = _scene.Screen;
        float w = screen.Height > 0 ? h * screen.Width / screen.Height : h;
        return new Vector2(w, h);
    }

    private bool Build(string name, Vector2 panelSize, Action<Node, Node, SpriteAtlas, Font?> content)
    {
        Node? backdrop = null;
        try
        {
            var atlas = _resources.LoadAtlas("SpriteAtlas");
            if (atlas == null)
            {
                _scene.Log.Error($"The game-services screen {name} cannot be shown: the sprite atlas \"SpriteAtlas\" is missing.");
                return false;
            }
            var font = _resources.LoadFont(FontPath);
            var view = View();
            view.Find(name)?.Destroy();
            var canvas = CanvasSize();
            backdrop = MakeImage(name, null, canvas * 1.5f, Dim, ImageType.Sliced);
            var panel = MakeImage("Panel", atlas.GetSprite("popup_empty"), panelSize, Color4.White, ImageType.Sliced);
            panel.SetParent(backdrop);
            content(backdrop, panel, atlas, font);
            // Attached whole, so a failure above leaves nothing half-drawn on screen.
            backdrop.SetParent(view);
            backdrop.LocalPosition = Vector3.Zero;
            return true;
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
        {
            backdrop?.Destroy();
            _scene.Log.Error($"The game-services screen {name} cannot be shown: {ex.Message}");
            return false;
        }
    }

    private static Node MakeImage(string name, Sprite? sprite, Vector2 size, Color4 color, ImageType type)
    {
        var node = new Node(name);
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        image.Color = color;
        node.Size = size;
        return node;
    }

    private static void AddLabel(Node parent, string name, string text, Font? font, int size, Color4 color, Vector2 box, Vector2 position, Color4? outline, int alignment = 4)
    {
        var node = new Node(name);
        var label = node.AddComponent<Label>();
        label.Font = font;
        label.Text = text;
        label.FontSize = size;
        label.MaxSize = size;
        label.BestFit = true;
        label.Color = color;
        label.Alignment = alignment;
        label.LineSpacing = 1;
        node.Size = box;
        if (outline is { } o) node.AddComponent<Outline>().EffectColor = o;
        node.SetParent(parent);
        node.LocalPosition = new Vector3(position, 0);
    }

    private static void AddButton(Node panel, string name, string caption, SpriteAtlas atlas, string sprite, Font? font, Vector2 position, Action onClick, bool cancel = false)
    {
        var node = MakeImage(name, atlas.GetSprite(sprite), new Vector2(200, 64), Color4.White, ImageType.Sliced);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = node.GetComponent<Image>();
        button.AddListener(onClick);
        button.IsCancel = cancel;
        button.ApplyState();
        node.SetParent(panel);
        node.LocalPosition = new Vector3(position, 0);
        AddLabel(node, "Label", caption, font, 32, Color4.White, new Vector2(190, 60), Vector2.Zero, CaptionOutline);
    }
}
