namespace Quib.Engine;

public enum ButtonTransition
{
    None,
    ColorTint,
    SpriteSwap,
}

/// <summary>Tints of a button's target graphic in its states.</summary>
public readonly record struct ColorBlock(Color4 Normal, Color4 Pressed, Color4 Disabled)
{
    public static readonly ColorBlock Default = new(Color4.White, new Color4(0.78f, 0.78f, 0.78f, 1f), new Color4(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Sprites of a button's target graphic in its states; null keeps the normal sprite.</summary>
public readonly record struct SpriteState(Sprite? Pressed, Sprite? Disabled, Sprite? Highlighted = null, Sprite? Selected = null);

/// <summary>
/// A button: a click (a pointer down and up on it) runs its listeners in the order added. While the
/// pointer is down on it the button shows its pressed state; a button that is not interactable
/// ignores touches and shows its disabled state.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    // Never changed in place, only replaced: a click walks the array it started with, so listeners
    // added or removed meanwhile take effect from the next click, and a click allocates nothing.
    private Action[] _listeners = [];
    private bool _pressed;
    private bool _interactable = true;

    public Image? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressed = false;
            ApplyState();
        }
    }

    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    public bool IsPressed => _pressed;

    /// <summary>
    /// This button closes its view or answers its question with "cancel": Escape (and a controller's B)
    /// clicks it while it can be reached (see <see cref="FocusNavigator"/>).
    /// </summary>
    public bool IsCancel { get; set; }

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs the listeners as they were when the click began, as a click does.</summary>
    public void Click()
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            if (IsDestroyed) return;
            l();
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _pressed = true;
        ApplyState();
    }

    public void OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        ApplyState();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!_interactable) return;
        Click();
    }

    protected internal override void Awake() => ApplyState();

    /// <summary>Brings the target graphic's tint or sprite in line with the button's state.</summary>
    public void ApplyState()
    {
        var g = TargetGraphic;
        if (g == null) return;
        switch (Transition)
        {
            case ButtonTransition.ColorTint:
                g.OverrideSprite = null;
                g.Tint = !_interactable ? Colors.Disabled : _pressed ? Colors.Pressed : Colors.Normal;
                break;
            case ButtonTransition.SpriteSwap:
                g.Tint = Color4.White;
                g.OverrideSprite = !_interactable ? SpriteState.Disabled : _pressed ? SpriteState.Pressed : null;
                break;
            default:
                g.Tint = Color4.White;
                g.OverrideSprite = null;
                break;
        }
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<object, object> map) =>
        TargetGraphic = Remap(TargetGraphic, map);

    protected internal override void OnDestroy() => _listeners = [];
}
