using System.Numerics;

namespace Quib.Engine;

/// <summary>The moves a keyboard or a game controller makes through the screen.</summary>
public enum NavigationKey
{
    /// <summary>Tab: the next button in reading order, round to the first after the last.</summary>
    Next,
    /// <summary>Shift+Tab: the previous one.</summary>
    Previous,
    Up,
    Down,
    Left,
    Right,
    /// <summary>Enter, or the controller's A: presses the focused button.</summary>
    Press,
    /// <summary>Space: the primary button while it can be reached (the machine's SPIN), else as <see cref="Press"/>.</summary>
    Primary,
    /// <summary>Escape, or the controller's B: the topmost view's cancel button, as if it were clicked.</summary>
    Cancel,
}

/// <summary>
/// The keyboard's and the controller's way through the screen, and the pointer's hover: a focus that
/// moves between the buttons of the topmost view, a visible ring around it, a lighter frame around the
/// button under the pointer, and the keys that press and cancel.
/// </summary>
/// <remarks>
/// <para>
/// "The buttons of the topmost view" are the buttons a pointer could press right now: active,
/// interactable, and the touch target at their own centre (a dialog's backdrop hides everything under
/// it from touches, and so from the keyboard). So a view needs nothing to take part; it only marks the
/// button that closes it or answers "cancel" with <see cref="Button.IsCancel"/>, and Escape clicks the
/// last drawn of those that can be reached. With none (the bare machine) Escape does nothing.
/// </para>
/// <para>
/// Lifecycle: <see cref="Install"/> once per scene; it adds the navigator as a scene service and an
/// end-of-frame hook. In a frame where something drawn changed, the hook checks that the focused and the
/// hovered buttons can still be reached (a dialog that opened over them hides them: the focus moves into
/// the dialog while the keyboard is in use) and follows them with the rings. In a frame where nothing
/// changed it does nothing, so a machine at rest still costs nothing; a still pointer asks for nothing.
/// The rings are plain rectangles on a layer kept last under the root, so they draw over every view and
/// never catch a touch. A pointer press hides the focus ring until the next key.
/// </para>
/// </remarks>
public sealed class FocusNavigator
{
    /// <summary>Canvas units between a button's edge and its ring, and the rings' thickness.</summary>
    private const float RingGap = 5f, RingWidth = 5f, HoverGap = 2f, HoverWidth = 3f;

    public static readonly Color4 RingColor = new(1f, 0.86f, 0.2f, 1f);
    public static readonly Color4 HoverColor = new(1f, 1f, 1f, 0.6f);

    private readonly Scene _scene;
    private readonly List<Button> _reachable = new(16);
    private readonly List<Button> _row = new(8);
    private readonly Node _layer;
    private readonly Frame _ring, _hover;
    private Button? _focused, _hovered;
    private Vector2 _pointer;
    private bool _pointerKnown;

    private FocusNavigator(Scene scene)
    {
        _scene = scene;
        _layer = new Node("Focus");
        _layer.SetParent(scene.Root);
        _ring = new Frame(_layer, "Ring", RingColor, RingGap, RingWidth);
        _hover = new Frame(_layer, "Hover", HoverColor, HoverGap, HoverWidth);
        scene.AddEndOfFrameHook(Follow);
    }

    /// <summary>The scene's navigator, made and installed the first time it is asked for.</summary>
    public static FocusNavigator Install(Scene scene)
    {
        var existing = scene.FindService<FocusNavigator>();
        if (existing != null) return existing;
        var navigator = new FocusNavigator(scene);
        scene.AddService(navigator);
        return navigator;
    }

    /// <summary>The button the keyboard presses, or null; shown by the ring.</summary>
    public Button? Focused => _focused;

    /// <summary>The pressable button under the pointer, or null; shown by the lighter frame.</summary>
    public Button? Hovered => _hovered;

    /// <summary>
    /// The screen's primary button (the machine's SPIN): Space presses it whenever it can be reached, and
    /// it takes the focus first on the screen it belongs to.
    /// </summary>
    public Button? Primary { get; set; }

    /// <summary>
    /// The key names the hosts and scripts use: "tab", "shift+tab", "up", "down", "left", "right",
    /// "enter", "space", "start" (a controller's Start: as Space) and "escape".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, NavigationKey> KeyNames = new Dictionary<string, NavigationKey>(StringComparer.Ordinal)
    {
        ["tab"] = NavigationKey.Next,
        ["shift+tab"] = NavigationKey.Previous,
        ["up"] = NavigationKey.Up,
        ["down"] = NavigationKey.Down,
        ["left"] = NavigationKey.Left,
        ["right"] = NavigationKey.Right,
        ["enter"] = NavigationKey.Press,
        ["space"] = NavigationKey.Primary,
        ["start"] = NavigationKey.Primary,
        ["escape"] = NavigationKey.Cancel,
    };

    /// <summary>Carries out the key named <paramref name="name"/> (see <see cref="KeyNames"/>); false for another name or when nothing could be reached.</summary>
    public bool Handle(string name)
    {
        if (!KeyNames.TryGetValue(name, out var key)) return false;
        // While a text field has the keyboard, the space bar types a space.
        if (name == "space" && _scene.Text.Focus != null) return false;
        return Handle(key);
    }

    /// <summary>Carries out <paramref name="key"/>; false when it did nothing (nothing could be reached).</summary>
    public bool Handle(NavigationKey key)
    {
        switch (key)
        {
            case NavigationKey.Cancel:
                return Cancel();
            case NavigationKey.Primary:
                if (Primary != null && CanReach(Primary)) return Tap(Primary);
                return PressFocused();
            case NavigationKey.Press:
                return PressFocused();
            case NavigationKey.Next:
            case NavigationKey.Previous:
                return Step(key == NavigationKey.Next ? 1 : -1);
            default:
                return Move(key);
        }
    }

    /// <summary>The pointer moved to <paramref name="canvasPoint"/> (it did not go down): the hover follows it.</summary>
    public void PointerMoved(Vector2 canvasPoint)
    {
        _pointer = canvasPoint;
        _pointerKnown = true;
        SetHovered(PressableAt(canvasPoint));
    }

    /// <summary>The pointer left the window: nothing is hovered.</summary>
    public void PointerLeft()
    {
        _pointerKnown = false;
        SetHovered(null);
    }

    /// <summary>A pointer went down: the focus ring goes until a key is used again.</summary>
    public void PointerPressed() => SetFocused(null);

    /// <summary>
    /// The buttons of the topmost view in reading order: rows from the top, each from the left (a row
    /// is the buttons whose centres lie within half a button's height of its first). The list is
    /// the navigator's own and is made again by the next call.
    /// </summary>
    public IReadOnlyList<Button> Reachable() => Collected();

    private List<Button> Collected()
    {
        _reachable.Clear();
        Collect(_scene.Root);
        _reachable.Sort(static (a, b) => b.Node.WorldRect.Center.Y.CompareTo(a.Node.WorldRect.Center.Y));
        int start = 0;
        while (start < _reachable.Count)
        {
            var first = _reachable[start].Node.WorldRect;
            int end = start + 1;
            while (end < _reachable.Count && first.Center.Y - _reachable[end].Node.WorldRect.Center.Y < first.Height * 0.5f) end++;
            _row.Clear();
            for (int i = start; i < end; i++) _row.Add(_reachable[i]);
            _row.Sort(static (a, b) => a.Node.WorldRect.Center.X.CompareTo(b.Node.WorldRect.Center.X));
            for (int i = start; i < end; i++) _reachable[i] = _row[i - start];
            start = end;
        }
        return _reachable;
    }

    /// <summary>Whether a pointer could press <paramref name="button"/> now: active, interactable and the touch target at its centre.</summary>
    public bool CanReach(Button button)
    {
        if (button.IsDestroyed || !button.Enabled || !button.Interactable || button.Node.Scene != _scene || !button.Node.ActiveInHierarchy) return false;
        var r = button.Node.WorldRect;
        return r.Width > 0 && r.Height > 0 && PressableAt(r.Center) == button;
    }

    private void Collect(Node n)
    {
        if (!n.ActiveSelf || n == _layer) return;
        var b = n.GetComponent<Button>();
        if (b != null && CanReach(b)) _reachable.Add(b);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i));
    }

    /// <summary>The interactable button a click at <paramref name="canvasPoint"/> would reach, or null.</summary>
    private Button? PressableAt(Vector2 canvasPoint)
    {
        for (var n = _scene.Pointer.HitTest(canvasPoint); n != null; n = n.Parent)
        {
            var b = n.GetComponent<Button>();
            if (b != null && b.Enabled) return b.Interactable ? b : null;
        }
        return null;
    }

    private bool Cancel()
    {
        // Of the cancel buttons that can be reached, the last drawn is the topmost view's.
        Button? cancel = null;
        FindLastCancel(_scene.Root, ref cancel);
        return cancel != null && Tap(cancel);
    }

    private void FindLastCancel(Node n, ref Button? found)
    {
        if (!n.ActiveSelf || n == _layer) return;
        var b = n.GetComponent<Button>();
        if (b != null && b.IsCancel && CanReach(b)) found = b;
        for (int i = 0; i < n.ChildCount; i++) FindLastCancel(n.GetChild(i), ref found);
    }

    private bool PressFocused()
    {
        if (_focused != null && CanReach(_focused)) return Tap(_focused);
        // The first Enter shows where the focus is, rather than pressing something unseen.
        return FocusInitial();
    }

    private bool Tap(Button button)
    {
        // Through the pointer, as a click: the button shows its press and its other handlers hear it.
        _scene.Pointer.Tap(button.Node.WorldRect.Center);
        return true;
    }

    private bool FocusInitial()
    {
        var list = Collected();
        if (list.Count == 0)
        {
            SetFocused(null);
            return false;
        }
        SetFocused(Primary != null && list.Contains(Primary) ? Primary : list[0]);
        return true;
    }

    private bool Step(int direction)
    {
        var list = Collected();
        if (list.Count == 0)
        {
            SetFocused(null);
            return false;
        }
        int at = _focused != null ? list.IndexOf(_focused) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : list.Count - 1) : (at + direction + list.Count) % list.Count;
        SetFocused(list[next]);
        return true;
    }

    /// <summary>
    /// An arrow: the nearest button that lies that way from the focused one, distance across the
    /// direction counting double, so a move stays in its row or column when it can. At an edge the
    /// focus stays.
    /// </summary>
    private bool Move(NavigationKey key)
    {
        var list = Collected();
        if (_focused == null || !list.Contains(_focused)) return FocusInitial();
        var dir = key switch
        {
            NavigationKey.Up => new Vector2(0, 1),
            NavigationKey.Down => new Vector2(0, -1),
            NavigationKey.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = _focused.Node.WorldRect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in list)
        {
            if (b == _focused) continue;
            var d = b.Node.WorldRect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) SetFocused(best);
        return true;
    }

    private void SetFocused(Button? button)
    {
        _focused = button;
        Place(_ring, button);
    }

    private void SetHovered(Button? button)
    {
        if (button == _hovered) return;
        _hovered = button;
        Place(_hover, button);
    }

    /// <summary>At the end of a frame in which something drawn changed: the rings still show reachable buttons, where they are now.</summary>
    private void Follow()
    {
        if (!_scene.RedrawNeeded) return;
        if (_focused != null && !CanReach(_focused))
        {
            // The view under the focus went or a dialog covered it: the keyboard goes on in the topmost view.
            _focused = null;
            if (!FocusInitial()) Place(_ring, null);
        }
        else
        {
            Place(_ring, _focused);
        }
        if (_pointerKnown) SetHovered(PressableAt(_pointer));
        Place(_hover, _hovered);
    }

    private void Place(Frame frame, Button? around)
    {
        if (around == null)
        {
            frame.Hide();
            return;
        }
        // Over everything drawn since: the layer goes back to the end of the root's children.
        var root = _scene.Root;
        if (root.GetChild(root.ChildCount - 1) != _layer)
        {
            _layer.SetParent(null);
            _layer.SetParent(root);
        }
        frame.Show(around.Node.WorldRect);
    }

    /// <summary>Four plain bars around a rectangle.</summary>
    private sealed class Frame
    {
        private readonly Node _node;
        private readonly Node[] _bars = new Node[4];
        private readonly float _gap, _width;

        public Frame(Node layer, string name, Color4 color, float gap, float width)
        {
            _gap = gap;
            _width = width;
            _node = new Node(name);
            _node.SetParent(layer);
            _node.SetActive(false);
            for (int i = 0; i < 4; i++)
            {
                var bar = new Node(name + " Edge");
                bar.SetParent(_node);
                var image = bar.AddComponent<Image>();
                image.Color = color;
                image.RaycastTarget = false;
                _bars[i] = bar;
            }
        }

        public void Hide() => _node.SetActive(false);

        public void Show(Rect r)
        {
            float x0 = r.X - _gap - _width, x1 = r.XMax + _gap + _width;
            float y0 = r.Y - _gap - _width, y1 = r.YMax + _gap + _width;
            float w = x1 - x0, h = y1 - y0;
            Set(_bars[0], new Vector2((x0 + x1) * 0.5f, y1 - _width * 0.5f), new Vector2(w, _width));
            Set(_bars[1], new Vector2((x0 + x1) * 0.5f, y0 + _width * 0.5f), new Vector2(w, _width));
            Set(_bars[2], new Vector2(x0 + _width * 0.5f, (y0 + y1) * 0.5f), new Vector2(_width, h - 2 * _width));
            Set(_bars[3], new Vector2(x1 - _width * 0.5f, (y0 + y1) * 0.5f), new Vector2(_width, h - 2 * _width));
            _node.SetActive(true);
        }

        private static void Set(Node bar, Vector2 centre, Vector2 size)
        {
            bar.LocalPosition = new Vector3(centre, 0);
            bar.Size = size;
        }
    }
}
