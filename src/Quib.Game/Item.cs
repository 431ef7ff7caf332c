using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// One cell of a reel strip: its strip index and symbol code, and the highlight that pulses over it
/// when its symbol takes part in a win. The pulse moves at the scene's animation steps (see
/// <see cref="FrameTime.StepNumber"/>), so a win left on screen redraws its cells a few times a second,
/// all cells and the FREE glow in the same frames. Its phase is counted in whole steps, so every beat
/// shows the very scales and colours of the one before, which lets the window put back a picture it
/// kept instead of drawing the cell again. While <see cref="HeldWhile"/> says a view covers
/// the machine the pulse keeps the value it has, so a win left under the free-credits view costs
/// the window nothing; it picks up its beat again when the view has gone.
/// </summary>
public sealed class Item : Component
{
    public const float BASE_SCALE = 0.95f;

    public int index;
    public int type;
    public float timerEffect;
    /// <summary>Animation steps a beat of the pulse takes: twice a second.</summary>
    private const int StepsPerBeat = FrameTime.AnimationSteps / 2;

    // The animation step the highlight started at: its pulse counts whole steps from there.
    private long _effectStart;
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
        _effectStart = Scene?.Time.StepNumber ?? 0;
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
        // Up from nothing to full and back down in a beat.
        long phase = (Scene.Time.StepNumber - _effectStart) % StepsPerBeat;
        if (phase < 0) phase += StepsPerBeat;
        float p = 1 - Math.Abs(2 * phase - StepsPerBeat) / (float)StepsPerBeat;
        float s = BASE_SCALE + 0.05f * p;
        Node.LocalScale = new Vector3(s, s, 1);
        if (cover != null) cover.Color = new Color4(1, 1, 1, 0.5f * p);
    }
}
