using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Platform;

/// <summary>
/// The local game services' own screens: sign-in, leaderboard, achievements and the unlock toast, in
/// the game's look (<see cref="IScreenLook"/>). They hang under the root "ServicesView", kept the last
/// child of the scene's root so they draw over the game. Each screen is a backdrop that takes every
/// touch, in the one shade of the game's pop-ups, with a panel in the middle of the canvas.
/// </summary>
/// <remarks>
/// Lifecycle: a screen is asked for by the services; when the game has given the scene its order of
/// pop-ups (<see cref="IModalTurns"/>) it waits for its turn there, so a question of the game and a
/// screen of the services are never up together, and over a screen of the game that dims already it
/// dims nothing more. It is built whole when its turn comes and ends its turn when its backdrop goes,
/// by its own buttons or by anything that tears it down. A toast takes no turn and no touch: it lies
/// at the top of the window for <see cref="ToastSeconds"/>, one after another, never over a win's show
/// (<see cref="IModalTurns.HoldsNotices"/>).
/// </remarks>
internal sealed class ServicesScreens
{
    public const string ViewName = "ServicesView";
    public const float ToastSeconds = 2.5f;

    private readonly ScreenKit _kit;
    private readonly IReadOnlyDictionary<string, string> _leaderboardTitles;
    private readonly Queue<(string Heading, string Title)> _toasts = new();
    private Node? _toast;

    public ServicesScreens(Scene scene, ResourceLoader resources, IReadOnlyDictionary<string, string> leaderboardTitles)
    {
        _kit = new ScreenKit(scene, resources);
        _leaderboardTitles = leaderboardTitles;
        scene.AddEndOfFrameHook(NextToast);
    }

    private Scene Scene => _kit.Scene;

    /// <summary>
    /// Shows the sign-in screen when its turn comes; <paramref name="answered"/> hears the player's
    /// choice, <paramref name="failed"/> that it could not be built (nothing is left on screen then).
    /// </summary>
    public void ShowSignIn(string playerName, Action<bool> answered, Action failed)
    {
        Show("SignInScreen", new Vector2(520, 400), (backdrop, panel) =>
        {
            var outline = _kit.OutlineColor;
            _kit.Label(panel, "Title", "Sign in", 44, _kit.TitleColor, new Vector2(480, 80), new Vector2(0, 130), outline: outline);
            _kit.Label(panel, "Prompt", "Play as", 30, _kit.TextColor, new Vector2(440, 50), new Vector2(0, 55));
            _kit.Label(panel, "Player", playerName, 38, Color4.White, new Vector2(440, 70), new Vector2(0, 0), outline: outline);
            AddButton(panel, "Sign in", "Sign in", LookPart.Other, new Vector2(115, -120), () =>
            {
                backdrop.Destroy();
                answered(true);
            });
            AddButton(panel, "Cancel", "Cancel", LookPart.Cancel, new Vector2(-115, -120), () =>
            {
                backdrop.Destroy();
                answered(false);
            }, cancel: true);
        }, failed);
    }

    public void ShowLeaderboard(string leaderboardId, string playerName, long? best)
    {
        string title = _leaderboardTitles.TryGetValue(leaderboardId, out var t) ? t : leaderboardId;
        Show("LeaderboardScreen", new Vector2(540, 420), (backdrop, panel) =>
        {
            _kit.Label(panel, "Title", title, 44, _kit.TitleColor, new Vector2(500, 80), new Vector2(0, 150), outline: _kit.OutlineColor);
            if (best is long score)
            {
                var row = new Node("Row 1");
                row.SetParent(panel);
                row.LocalPosition = new Vector3(0, 40, 0);
                _kit.Label(row, "Rank", "1", 34, _kit.TitleColor, new Vector2(50, 60), new Vector2(-210, 0), alignment: 3);
                _kit.Label(row, "Name", playerName, 34, _kit.TextColor, new Vector2(230, 60), new Vector2(-60, 0), alignment: 3);
                _kit.Label(row, "Score", score.ToString("N0", CultureInfo.CurrentCulture), 34, Color4.White, new Vector2(190, 60), new Vector2(135, 0), alignment: 5);
            }
            else
            {
                _kit.Label(panel, "Empty", "No scores yet", 34, _kit.TextColor, new Vector2(480, 60), new Vector2(0, 40));
            }
            AddButton(panel, "Close", "Close", LookPart.Other, new Vector2(0, -140), backdrop.Destroy, cancel: true);
        });
    }

    public void ShowAchievements(IReadOnlyList<(string Title, bool Unlocked)> rows)
    {
        float rowHeight = 56;
        float height = 240 + rows.Count * rowHeight;
        Show("AchievementsScreen", new Vector2(560, height), (backdrop, panel) =>
        {
            float top = height / 2;
            _kit.Label(panel, "Title", "Achievements", 44, _kit.TitleColor, new Vector2(500, 80), new Vector2(0, top - 60), outline: _kit.OutlineColor);
            for (int i = 0; i < rows.Count; i++)
            {
                var (title, unlocked) = rows[i];
                var row = new Node("Achievement " + (i + 1).ToString(CultureInfo.InvariantCulture));
                row.SetParent(panel);
                row.LocalPosition = new Vector3(0, top - 130 - i * rowHeight, 0);
                var color = unlocked ? _kit.TextColor : _kit.FadedColor;
                _kit.Label(row, "Name", title, 30, color, new Vector2(320, 50), new Vector2(-90, 0), alignment: 3);
                _kit.Label(row, "State", unlocked ? "Unlocked" : "Locked", 30, unlocked ? _kit.TitleColor : _kit.FadedColor, new Vector2(160, 50), new Vector2(170, 0), alignment: 5);
            }
            AddButton(panel, "Close", "Close", LookPart.Other, new Vector2(0, -top + 60), backdrop.Destroy, cancel: true);
        });
    }

    /// <summary>
    /// Queues a short notice at the top of the window; notices show one after another. With the game's
    /// order of pop-ups it comes up at the end of the frame, once the game has shown what the frame
    /// brought (a win's show at the top), and waits while the game holds notices back.
    /// </summary>
    public void ShowToast(string heading, string title)
    {
        _toasts.Enqueue((heading, title));
        if ((_toast == null || _toast.IsDestroyed) && Scene.FindService<IModalTurns>() == null) NextToast();
    }

    private void NextToast()
    {
        if (_toasts.Count == 0) return;
        if (_toast != null && !_toast.IsDestroyed) return;
        _toast = null;
        if (Scene.FindService<IModalTurns>() is { HoldsNotices: true }) return;
        var (heading, title) = _toasts.Dequeue();
        try
        {
            var view = _kit.View(ViewName);
            var canvas = CanvasSize();
            // A notice never takes a touch meant for the game.
            var toast = _kit.Panel(null, "AchievementToast", new Vector2(460, 120), new Vector2(0, canvas.Y / 2 - 110));
            toast.GetComponent<Image>()!.RaycastTarget = false;
            _kit.Label(toast, "Heading", heading, 28, _kit.TitleColor, new Vector2(420, 40), new Vector2(0, 22), outline: _kit.OutlineColor);
            _kit.Label(toast, "Title", title, 34, Color4.White, new Vector2(420, 50), new Vector2(0, -20), outline: _kit.OutlineColor);
            toast.SetParent(view);
            _toast = toast;
            Scene.Destroy(toast, ToastSeconds);
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Scene.Log.Warning($"The notice \"{heading}: {title}\" could not be shown: {ex.Message}");
        }
    }

    private Vector2 CanvasSize()
    {
        float h = Scene.Camera.OrthographicSize * 2;
        var screen = Scene.Screen;
        float w = screen.Height > 0 ? h * screen.Width / screen.Height : h;
        return new Vector2(w, h);
    }

    /// <summary>Builds the screen when its turn comes among the game's pop-ups (at once without an order of them).</summary>
    private void Show(string name, Vector2 panelSize, Action<Node, Node> content, Action? failed = null)
    {
        var turns = Scene.FindService<IModalTurns>();
        if (turns == null)
        {
            if (Build(name, panelSize, content, dimmed: false) == null) failed?.Invoke();
            return;
        }
        turns.TakeTurn(endTurn =>
        {
            var backdrop = Build(name, panelSize, content, turns.IsScreenDimmed);
            if (backdrop == null)
            {
                endTurn();
                failed?.Invoke();
                return;
            }
            // However the screen goes (a button, or its root torn down), its turn ends with it.
            backdrop.AddComponent<TurnEnd>().Gone = endTurn;
        });
    }

    /// <summary>The screen built whole and attached, or null (and an error logged) when it cannot be built.</summary>
    private Node? Build(string name, Vector2 panelSize, Action<Node, Node> content, bool dimmed)
    {
        Node? backdrop = null;
        try
        {
            var view = _kit.View(ViewName);
            view.Find(name)?.Destroy();
            var canvas = CanvasSize();
            // Over a screen of the game that dims already, the screen dims nothing more; its backdrop takes every tap either way.
            backdrop = ScreenKit.Image(null, name, null, canvas * 1.5f, dimmed ? new Color4(0f, 0f, 0f, 0f) : _kit.Dim, Vector2.Zero);
            var panel = _kit.Panel(backdrop, "Panel", panelSize, Vector2.Zero);
            content(backdrop, panel);
            // Attached whole, so a failure above leaves nothing half-drawn on screen.
            backdrop.SetParent(view);
            return backdrop;
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
        {
            backdrop?.Destroy();
            Scene.Log.Error($"The game-services screen {name} cannot be shown: {ex.Message}");
            return null;
        }
    }

    private void AddButton(Node panel, string name, string caption, LookPart part, Vector2 position, Action onClick, bool cancel = false)
    {
        var button = _kit.Button(panel, name, caption, part, new Vector2(200, 64), position, onClick, fontSize: 32, captionBox: new Vector2(190, 60));
        button.IsCancel = cancel;
    }
}

/// <summary>Ends a screen's turn in the game's order of pop-ups when the screen's node is destroyed.</summary>
internal sealed class TurnEnd : Component
{
    public Action? Gone;

    protected override void OnDestroy()
    {
        var gone = Gone;
        Gone = null;
        gone?.Invoke();
    }
}
