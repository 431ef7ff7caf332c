using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// An overlay that pulses over a button once a second until paused; pressing the button pauses it.
/// The pulse follows the scene's stepped animation time, so it changes (and is drawn) only at the
/// animation steps, never in the frames between; and it holds still while <see cref="HeldWhile"/>
/// says a view covers it, so a view open over the machine costs no redraws for it.
/// </summary>
public sealed class Blink : Component, IPointerDownHandler, IPointerUpHandler
{
    public Image? _cover;
    public bool isBlinking;
    public bool isPaused;

    /// <summary>While this says so (a view is open over the button), the glow keeps the value it has.</summary>
    public Func<bool>? HeldWhile;

    public void StartBlink(string sprite)
    {
        if (isBlinking) return;
        var node = Scene!.GetService<Views.WidgetKit>().CreateImage("", sprite, Vector2.Zero, new Color4(1, 1, 1, 0));
        node.SetParent(Node);
        _cover = node.GetComponent<Image>();
        // The glow only shows; touches go to the button under it.
        if (_cover != null) _cover.RaycastTarget = false;
        isBlinking = true;
    }

    public void PauseBlink()
    {
        if (!isBlinking || isPaused) return;
        if (_cover != null) _cover.Color = _cover.Color.WithAlpha(0);
        isPaused = true;
    }

    public void ResumeBlick() => isPaused = false;

    public void OnPointerDown(PointerEvent e) => PauseBlink();

    public void OnPointerUp(PointerEvent e) => isPaused = false;

    protected override void Update()
    {
        if (!isBlinking || isPaused || _cover == null) return;
        if (HeldWhile != null && HeldWhile()) return;
        float x = 2 * Scene!.Time.Stepped;
        float r = x - 2 * MathF.Floor(x / 2);
        _cover.Color = _cover.Color.WithAlpha(1 - MathF.Abs(MathF.Min(r, 2) - 1));
    }
}
