/*
 * Checks the scene's bookkeeping through its counters, beside the journal a Probe writes. Both
 * tests create components, run frames, destroy the probe and expect the counters at zero, since an
 * entry left behind would mean work for something that is gone.
 */
namespace Quib.Engine.Tests;

/// <summary>What a frame and a destruction touch: only components with a fixed step of their own are stepped, and routine bookkeeping stays right.</summary>
public class StructuralCostTests
{
    [Fact]
    public void Only_components_with_a_fixed_step_of_their_own_are_in_the_fixed_step()
    {
        var host = Kit.Host();
        var root = host.Scene.CreateRoot("Root");
        for (int i = 0; i < 50; i++) root.ImageAt("Image " + i, i, 0, 10, 10);
        var probe = root.AddProbe("probe", new List<string>());
        host.Frames(1);
        Assert.Equal(1, host.Scene.FixedStepCount);
        // A frame of 1/60 s holds three whole steps of 0.005 s, with about 0.0017 s left over.
        Assert.Equal(3, probe.FixedSteps);
        probe.Node.Destroy();
        host.Frames(1);
        Assert.Equal(0, host.Scene.FixedStepCount);
    }

    [Fact]
    public void A_component_whose_routines_and_calls_came_and_went_still_stops_the_ones_it_starts_later()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var probe = host.Scene.CreateRoot("Root").AddProbe("probe", journal);
        host.Frames(1);
        IEnumerator<Wait> Once(string tag)
        {
            yield return Wait.NextFrame;
            journal.Add(tag);
        }
        IEnumerator<Wait> Forever()
        {
            while (true)
            {
                journal.Add("tick");
                yield return Wait.NextFrame;
            }
        }
        Action early = () => journal.Add("early call");
        Action late = () => journal.Add("late call");
        // This first round runs out before the second begins, so the later routine and call are
        // registered after the earlier ones have ended.
        probe.StartRoutine(Once("first"));
        probe.CallAfter(0f, early);
        host.Frames(3);
        Assert.Contains("first", journal);
        Assert.Contains("early call", journal);

        probe.StartRoutine(Forever());
        probe.CallAfter(10f, late);
        host.Frames(2);
        int ticks = journal.Count(e => e == "tick");
        probe.Destroy();
        // 700 frames are about 11.7 s, past the 10 s of the late call, so it would be in the
        // journal had the destruction not cancelled it.
        host.Frames(700);
        Assert.Equal(ticks, journal.Count(e => e == "tick"));
        Assert.DoesNotContain("late call", journal);
        Assert.Equal(0, host.Scene.Routines.Count);
        Assert.Equal(0, host.Scene.Routines.PendingCalls);
    }
}
