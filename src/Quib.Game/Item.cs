using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// One cell of a reel strip: its strip index and symbol code, and the highlight that pulses over it
/// when its symbol takes part in a win. The pulse moves at the scene's animation steps (see
/// <see cref="FrameTime.Stepped"/>), so a win left on screen redraws its cells a few times a second,
/// all cells and the FREE glow in the same frames. While <see cref="HeldWhile"/> says a view covers
/// the machine the pulse keeps the value it has, so a win left under the free-credits view costs
/// the window nothing; it picks up its beat again when the view has gone.
/// </summary>
public sealed class Item : Component
{
    public const float BASE_SCALE = 0.95f;

    public int index;
    public int type;
    public float timerEffect;
    // The animation step the highlight started at: its pulse counts stepped time from there.
    private float _effectStart;
    public bool isRunningEffect;
    public Image? cover;

    /// <summary>While this says so (a view is open over the machine), the pulse holds still.</summary>
    public Func<bool>? HeldWhile;

    public void SetIndex(int i) => index = i;
    public void SetType(int i) => type = i;
    public int GetIndex() => index;

    /// <summary>Starts (or restarts) the highlight: the lit sprite over the cell, pulsing twice a second.</summary>
    public void RunEffect()
    {
        if (isRunningEffect) StopEffect();
        var node = Scene!.GetService<Views.WidgetKit>().CreateImage("Effect", string.Format(System.Globalization.CultureInfo.InvariantCulture, "item_{0}_on", type), Vector2.Zero);
        node.SetParent(Node);
        cover = node.GetComponent<Image>();
        timerEffect = 0;
        _effectStart = Scene?.Time.Stepped ?? 0;
        isRunningEffect = true;
    }

    /// <summary>Ends the highlight and puts the cell back at its resting scale.</summary>
    public void StopEffect()
    {
        if (!isRunningEffect) return;
        cover?.Node.Destroy();
        cover = null;
        Node.LocalScale = new Vector3(BASE_SCALE, BASE_SCALE, BASE_SCALE);
        timerEffect = 0;
        isRunningEffect = false;
    }

    protected override void Update()
    {
        if (!isRunningEffect) return;
        timerEffect += Scene!.Time.DeltaTime;
        if (HeldWhile != null && HeldWhile()) return;
        float x = 4 * (Scene.Time.Stepped - _effectStart);
        float r = x - 2 * MathF.Floor(x / 2);
        float p = 1 - MathF.Abs(MathF.Min(r, 2) - 1);
        float s = BASE_SCALE + 0.05f * p;
        Node.LocalScale = new Vector3(s, s, 1);
        if (cover != null) cover.Color = new Color4(1, 1, 1, 0.5f * p);
    }
}
