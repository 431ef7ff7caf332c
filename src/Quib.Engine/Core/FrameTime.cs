namespace Quib.Engine;

/// <summary>The scene's clock of frame time: advanced only by the frame loop.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the current frame (capped by <see cref="MaximumDeltaTime"/>).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The most frame time one frame may account for; a longer stall is dropped.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Seconds of frame time since the scene started.</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>The frame time since start as a float.</summary>
    public float Time => (float)TimeSinceStart;

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims for; −1 lets the host decide.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// How many times a second a glow, a pulse or a blink changes what it shows. Enough for the eye
    /// to read a fade; few enough that such an animation costs the window a handful of small
    /// redraws a second instead of one every frame.
    /// </summary>
    public const int AnimationSteps = 12;

    /// <summary>
    /// The frame time since start, held at the last of the <see cref="AnimationSteps"/> steps a second.
    /// Every animation that reads it changes in the same frames.
    /// </summary>
    public float Stepped => StepOf(TimeSinceStart);

    /// <summary>Seconds held at the last animation step at or before them.</summary>
    public static float StepOf(double seconds) => (float)(StepNumberOf(seconds) / (double)AnimationSteps);

    /// <summary>
    /// The number of the current animation step since start (<see cref="Stepped"/> is this over
    /// <see cref="AnimationSteps"/>). An animation that repeats counts its phase in these whole
    /// steps, so each turn shows exactly the values of the last one, however long the scene has run.
    /// </summary>
    public long StepNumber => StepNumberOf(TimeSinceStart);

    private static long StepNumberOf(double seconds) => (long)Math.Floor(seconds * AnimationSteps + 1e-6);

    /// <summary>Fixed steps run in the current frame so far.</summary>
    public int FixedStepsThisFrame { get; internal set; }
}
