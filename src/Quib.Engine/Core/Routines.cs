namespace Quib.Engine;

/// <summary>Something a routine can wait for, such as a web request.</summary>
public interface IAsyncRequest
{
    bool IsDone { get; }
}

internal enum WaitKind { NextFrame, Seconds, Until, Request }

/// <summary>What a deferred routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;
    internal readonly Func<bool>? Condition;
    internal readonly IAsyncRequest? Request;

    private Wait(WaitKind kind, float seconds, Func<bool>? condition, IAsyncRequest? request)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
        Request = request;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame whose time since start is at or past now + <paramref name="seconds"/> of frame time.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume in the first frame, after this one, in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    /// <summary>Resume in the first frame, after this one, in which the request is done.</summary>
    public static Wait For(IAsyncRequest request) => new(WaitKind.Request, 0, null, request);
}

/// <summary>A running deferred routine.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Component? Owner;
    internal Wait Current;
    internal double ResumeAt;
    internal int LastStepFrame;

    public bool IsDone => Body == null;

    internal void End()
    {
        var b = Body;
        if (b != null && Owner != null) Owner.RoutinesOwned--;
        Body = null;
        Owner = null;
        b?.Dispose();
    }
}

/// <summary>
/// Keeps the scene's deferred routines and resumes them once per frame, after the frame ticks.
/// A routine runs at most one step per frame: one started (or resumed) during a frame does not
/// step again in that frame's resume pass.
/// </summary>
public sealed class RoutineRunner
{
    // A wait of s seconds is met when the time since start is within this of the target,
    // so that sums of frame times such as 12 × 1/60 meet 0.2 s in the twelfth frame.
    private const double TimeTolerance = 1e-5;

    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine { Body = body, Owner = owner };
        owner.RoutinesOwned++;
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? routine) => routine?.End();

    internal void StopOwnedBy(Component owner)
    {
        // Most components own neither: their end costs nothing here.
        if (owner.RoutinesOwned == 0 && owner.CallsOwned == 0) return;
        StopCallsOwnedBy(owner);
        if (owner.RoutinesOwned == 0) return;
        // By index: a routine's clean-up may start another routine meanwhile.
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].End();
    }

    private void Step(Routine r)
    {
        // A step that changes what is shown raises the redraw through what it changes; one that only
        // looks (a routine polling every frame) costs the window nothing.
        r.LastStepFrame = _scene.Time.FrameCount;
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            // A failure ends the routine in which it happens, never the game.
            _scene.Log.Error($"Routine of {r.Owner?.GetType().Name} on '{r.Owner?.Node?.Name}' failed: {e.Message}");
            r.End();
            return;
        }
        if (!more || r.Body == null)
        {
            r.End();
            return;
        }
        r.Current = r.Body.Current;
        if (r.Current.Kind == WaitKind.Seconds)
            r.ResumeAt = _scene.Time.TimeSinceStart + r.Current.Seconds;
    }

    private struct DelayedCall
    {
        public Component? Owner;
        public Action? Action;
        public double At;
        public int Frame;
    }

    private readonly List<DelayedCall> _calls = new();

    /// <summary>Delayed calls waiting to run.</summary>
    public int PendingCalls => _calls.Count;

    /// <summary>
    /// Runs <paramref name="action"/> once, in the resume pass of the first frame at or past now +
    /// <paramref name="seconds"/> (never in the frame that scheduled it), unless the owner is destroyed
    /// first. It behaves like a routine that waits once and then acts, and allocates nothing when the
    /// action is a delegate the owner keeps.
    /// </summary>
    internal void After(Component owner, float seconds, Action action)
    {
        owner.CallsOwned++;
        _calls.Add(new DelayedCall { Owner = owner, Action = action, At = _scene.Time.TimeSinceStart + seconds, Frame = _scene.Time.FrameCount });
    }

    private void RunDelayedCalls()
    {
        int frame = _scene.Time.FrameCount;
        double now = _scene.Time.TimeSinceStart + TimeTolerance;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Action == null) continue;
            if (call.Owner == null || call.Owner.IsDestroyed)
            {
                if (call.Owner != null) call.Owner.CallsOwned--;
                _calls[i] = default;
                continue;
            }
            if (call.Frame == frame || now < call.At) continue;
            call.Owner.CallsOwned--;
            _calls[i] = default;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                _scene.Log.Error($"Delayed call of {call.Owner.GetType().Name} on '{call.Owner.Node?.Name}' failed: {e.Message}");
            }
        }
        // Keep the waiting calls in order; calls added meanwhile stay after them.
        int w = 0;
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].Action != null) _calls[w++] = _calls[i];
        _calls.RemoveRange(w, _calls.Count - w);
    }

    internal void StopCallsOwnedBy(Component owner)
    {
        if (owner.CallsOwned == 0) return;
        for (int i = 0; i < _calls.Count; i++)
        {
            if (_calls[i].Owner != owner) continue;
            _calls[i] = default;
            owner.CallsOwned--;
        }
    }

    internal void ResumeAll()
    {
        RunDelayedCalls();
        int frame = _scene.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Body == null || r.LastStepFrame == frame) continue;
            if (r.Owner == null || r.Owner.IsDestroyed) { r.End(); continue; }
            if (IsMet(r)) Step(r);
        }
        _routines.RemoveAll(static r => r.Body == null);
    }

    private bool IsMet(Routine r) => r.Current.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => _scene.Time.TimeSinceStart + TimeTolerance >= r.ResumeAt,
        WaitKind.Until => r.Current.Condition!(),
        WaitKind.Request => r.Current.Request!.IsDone,
        _ => true,
    };
}
