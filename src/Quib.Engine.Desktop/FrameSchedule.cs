namespace Quib.Engine.Desktop;

/// <summary>
/// When the window's frames are due: one every <see cref="FrameTicks"/> on a fixed grid of
/// stopwatch ticks, the way a fixed frame rate would run them, but kept by the host itself so the
/// time between two frames is spent asleep.
/// </summary>
/// <remarks>
/// <para>Lifecycle: the host asks <see cref="Take"/> at every turn of MonoGame's loop; it answers how
/// many frames are due now and moves the grid on past them. Between frames the host sleeps until
/// <see cref="NextDue"/>, waking early for window events; a turn taken early (an event woke it) is
/// answered with 0 and the host goes back to sleep.</para>
/// <para>Why the host keeps the schedule and not MonoGame's fixed time step: MonoGame's wait sleeps
/// a millisecond at a time and then spins through the last two milliseconds of every frame. A host
/// that sleeps until its own due time can still wake a little before MonoGame's (the two clocks
/// start at different instants and a wake-up is rounded to whole milliseconds), and then the spin
/// costs up to a tenth of a core at 60 frames a second whatever the game draws.</para>
/// <para>A late turn catches up the way a fixed time step does: every frame missed is run (the
/// scene sees the same frame time for each), up to <see cref="MaxCatchUp"/>; a longer stall is
/// dropped and the grid starts again from now.</para>
/// </remarks>
internal sealed class FrameSchedule
{
    /// <summary>The most frames one late turn runs: half a second at 60 a second, as MonoGame allows.</summary>
    public const int MaxCatchUp = 30;

    private long _due;
    private bool _started;

    public FrameSchedule(long frameTicks, long earlyTicks)
    {
        if (frameTicks <= 0) throw new ArgumentOutOfRangeException(nameof(frameTicks));
        FrameTicks = frameTicks;
        EarlyTicks = Math.Clamp(earlyTicks, 0, frameTicks / 2);
    }

    /// <summary>A schedule of <paramref name="framesPerSecond"/> on the stopwatch, a frame taken up to a millisecond early (a wake-up's rounding).</summary>
    public static FrameSchedule PerSecond(int framesPerSecond) =>
        new(System.Diagnostics.Stopwatch.Frequency / Math.Max(1, framesPerSecond), System.Diagnostics.Stopwatch.Frequency / 1000);

    /// <summary>Stopwatch ticks from one frame to the next.</summary>
    public long FrameTicks { get; }

    /// <summary>How early a turn may come and still run the frame due (it is woken by a timer rounded to milliseconds).</summary>
    public long EarlyTicks { get; }

    /// <summary>When the next frame is due (stopwatch ticks).</summary>
    public long NextDue => _due;

    /// <summary>
    /// The frames due at <paramref name="now"/>: 0 when the next one is not yet due, else every frame
    /// whose time has come (at most <see cref="MaxCatchUp"/>). The first call runs one frame and
    /// starts the grid.
    /// </summary>
    public int Take(long now)
    {
        if (!_started)
        {
            _started = true;
            _due = now + FrameTicks;
            return 1;
        }
        if (now < _due - EarlyTicks) return 0;
        long late = now - _due;
        long frames = late <= 0 ? 1 : 1 + late / FrameTicks;
        if (frames > MaxCatchUp)
        {
            // A stall: its time is dropped rather than run frame by frame.
            _due = now + FrameTicks;
            return MaxCatchUp;
        }
        _due += frames * FrameTicks;
        return (int)frames;
    }

    /// <summary>Milliseconds to sleep from <paramref name="now"/> so as to wake at or just after the next due time (0: it is due).</summary>
    public int SleepMilliseconds(long now)
    {
        long left = _due - now;
        if (left <= 0) return 0;
        return (int)Math.Min(int.MaxValue, (left * 1000 + System.Diagnostics.Stopwatch.Frequency - 1) / System.Diagnostics.Stopwatch.Frequency);
    }
}
