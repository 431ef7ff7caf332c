/*
 * Steps Number, Effect, Blink and ResultPopScript through time and checks what they show. Bench
 * owns a scene with one root node and advances it by 1/60 s a frame, so a number of frames is an
 * exact duration: 6 frames are 0.1 s and 60 are a second. Counter puts a Label and a Number on one
 * bench node and logs steps and completions, while Glow and Alphas build a blinking button and
 * sample its cover after each frame. The thread test alone steps no frames and calls Number's
 * static methods directly.
 */
using System.Globalization;
using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Tests;

/// <summary>The counter, the cover flash, the button glow and the result pop-up, each on a node of a bare scene.</summary>
public class AnimatedWidgetTests
{
    private const float Frame = 1f / 60f;

    private sealed class Bench
    {
        public Scene Scene { get; } = new();
        public Node Root { get; }

        public Bench()
        {
            Root = Scene.CreateRoot("View");
            // The widgets' own images come from the scene's kit; this one has no art.
            Scene.AddService(new Views.WidgetKit(null, null));
        }

        public Node Add(string name, Vector2 size)
        {
            var n = new Node(name) { Size = size };
            n.SetParent(Root);
            return n;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Scene.Frame(Frame);
        }
    }

    /// <summary>
    /// A Number under test with its own bench. The audio callback runs at each counting step, when
    /// _current already holds the new value, so it serves as the step log; jumps do not call it.
    /// </summary>
    private sealed class Counter
    {
        public Counter(long start)
        {
            var node = Bench.Add("Counter", new Vector2(200, 50));
            Label = node.AddComponent<Label>();
            Number = node.AddComponent<Number>();
            Number.SetNumber(start);
            Number.SetAudio(() => Steps.Add(Number._current));
            Bench.Frames(1);
            // The first frame lets the components start up, and anything it logged is dropped so
            // that a test sees only its own steps.
            Steps.Clear();
        }

        public Bench Bench { get; } = new();
        public Label Label { get; }
        public Number Number { get; }
        public List<long> Steps { get; } = new();
        public int Completions { get; private set; }
        public Action Done => () => Completions++;
    }

    [Fact]
    public void Counters_of_games_on_two_threads_show_their_own_numbers()
    {
        // Two scenes, each shown from its own thread, as the tests' games and a scene being built are.
        string?[] wrong = new string?[2];
        // Both threads wait here until each has its label, so that their loops overlap. Each
        // writes only its own slot of wrong, which is read after both have been joined; an
        // assertion failing inside a thread would bring down the test process.
        using var together = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            var label = new Bench().Add("Counter", new Vector2(200, 50)).AddComponent<Label>();
            together.SignalAndWait();
            for (long v = 0; v < 200_000 && wrong[t] == null; v++)
            {
                // The two ranges differ in length as well as in digits, so text taken from the
                // other thread cannot pass for the right one.
                long value = t == 0 ? v : 9_000_000_000L + v;
                Number.Show(label, value);
                string expected = Number.Format(value);
                if (label.Text != expected) wrong[t] = $"{label.Text} for {expected}";
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new string?[] { null, null }, wrong);
    }

    [Fact]
    public void A_count_of_one_is_one_step_within_six_frames_then_the_completion_once()
    {
        var c = new Counter(100);

        c.Number.SetNumberWithAnimation(101, c.Done);
        c.Bench.Frames(6);

        Assert.Equal(new long[] { 101 }, c.Steps);
        Assert.Equal(1, c.Completions);
        Assert.Equal(101.ToString("N0", CultureInfo.CurrentCulture), c.Label.Text);
        // Two more seconds show that neither the step nor the completion comes again.
        c.Bench.Frames(120);
        Assert.Equal(1, c.Completions);
        Assert.Single(c.Steps);
    }

    [Fact]
    public void A_target_below_the_value_shown_jumps_and_completes_at_once()
    {
        var c = new Counter(500);

        c.Number.SetNumberWithAnimation(20, c.Done);

        // No frame has run since the call: a downward target is set, shown and completed inside
        // SetNumberWithAnimation itself.
        Assert.Equal(1, c.Completions);
        Assert.Equal(20, c.Number._current);
        Assert.Equal(20.ToString("N0", CultureInfo.CurrentCulture), c.Label.Text);
        c.Bench.Frames(60);
        Assert.Equal(1, c.Completions);
        Assert.Empty(c.Steps);
    }

    /// <summary>
    /// There is nothing to count, so no step comes and the callback is not run, even after two
    /// seconds. Code that continues from the completion needs a target other than the value shown.
    /// </summary>
    [Fact]
    public void A_target_equal_to_the_value_shown_never_completes()
    {
        var c = new Counter(100);
        string shown = c.Label.Text;

        c.Number.SetNumberWithAnimation(100, c.Done);
        c.Bench.Frames(120);

        Assert.Equal(0, c.Completions);
        Assert.Empty(c.Steps);
        Assert.Equal(shown, c.Label.Text);
    }

    /// <summary>
    /// The first two rows interrupt a count from 100 to 200, once with a value short of the target
    /// and once with one past it. Either way the callback runs once and the number stays at the
    /// value given to SetNumber, not at 200. In the last row no count is under way, so SetNumber
    /// leaves the stored callback alone.
    /// </summary>
    [Theory]
    [InlineData(150, 1)]
    [InlineData(500, 1)]
    [InlineData(100, 0)]
    public void A_count_cut_short_by_SetNumber_completes_once_and_one_at_rest_does_not(long jumpTo, int completions)
    {
        var c = new Counter(100);
        // 100 is the value shown: the completion is only stored, the count rests.
        c.Number.SetNumberWithAnimation(jumpTo == 100 ? 100 : 200, c.Done);
        c.Bench.Frames(6);

        c.Number.SetNumber(jumpTo);
        c.Bench.Frames(120);

        Assert.Equal(completions, c.Completions);
        Assert.Equal(jumpTo, c.Number._current);
        Assert.Equal(jumpTo.ToString("N0", CultureInfo.CurrentCulture), c.Label.Text);
    }

    [Fact]
    public void A_new_count_drops_the_completion_of_the_one_before()
    {
        var c = new Counter(100);
        int first = 0;
        c.Number.SetNumberWithAnimation(200, () => first++);

        // The second call replaces both target and callback while the first count is still
        // running, so the number stops at 105 and the first callback is lost, not run early.
        c.Number.SetNumberWithAnimation(105, c.Done);
        c.Bench.Frames(120);

        Assert.Equal(0, first);
        Assert.Equal(1, c.Completions);
        Assert.Equal(105, c.Number._current);
    }

    [Fact]
    public void A_rise_of_ten_thousand_takes_62_growing_steps_over_about_six_seconds()
    {
        var c = new Counter(0);
        c.Number.SetNumberWithAnimation(10_000, c.Done);

        int frames = 0;
        // The limit of 1000 frames turns a count that never completes into a failed assertion
        // instead of an endless loop.
        while (c.Completions == 0 && frames < 1000)
        {
            c.Bench.Frames(1);
            frames++;
        }

        var sizes = c.Steps.Select((v, i) => v - (i == 0 ? 0 : c.Steps[i - 1])).ToArray();
        // Step size follows the distance left, so the steps shrink towards the target: 29 of 321
        // make 9,309 and leave 691, 4 of 123 leave 199, 4 of 31 leave 75, 2 of 13 leave 49, 13 of
        // 3 leave 10, and 10 of 1 finish. That is 62 steps, and the target is met exactly, without
        // passing it.
        var expected = Enumerable.Repeat(321L, 29).Concat(Enumerable.Repeat(123L, 4)).Concat(Enumerable.Repeat(31L, 4))
            .Concat(Enumerable.Repeat(13L, 2)).Concat(Enumerable.Repeat(3L, 13)).Concat(Enumerable.Repeat(1L, 10));
        Assert.Equal(expected, sizes);
        Assert.Equal(10_000, c.Number._current);
        // One step every sixth frame: 62 steps are 6.2 s at 60 frames a second.
        Assert.InRange(frames, 61 * 6 + 1, 62 * 6);
        Assert.Equal(1, c.Completions);
    }

    [Fact]
    public void A_cover_flash_peaks_after_a_second_and_is_gone_after_two()
    {
        var b = new Bench();
        var node = b.Add("ReelCover_0", new Vector2(200, 240));
        var effect = node.AddComponent<Effect>();
        b.Frames(1);

        effect.RunEffect("reel_cover_on");
        // The cover is kept in a local because the effect clears _cover when it ends, and the test
        // still has to see that the node was destroyed.
        var cover = effect._cover!;
        Assert.Equal(0f, cover.Color.A);
        Assert.Same(node, cover.Node.Parent);

        var alphas = new List<float>();
        while (effect.isRunningEffect && alphas.Count < 300)
        {
            b.Frames(1);
            // On the frame that ends the flash _cover is already null; the -1 recorded then can
            // never be taken for the peak.
            alphas.Add(effect._cover?.Color.A ?? -1);
        }

        int peak = alphas.IndexOf(alphas.Max());
        Assert.InRange(alphas.Max(), 0.98f, 1f);
        // Sample 0 is taken after one frame, so sample n stands for n + 1 frames: a peak at index
        // 59 is exactly one second.
        Assert.InRange((peak + 1) * Frame, 0.95f, 1.05f);
        // Thirty frames are half the rise, and an alpha near one half there means that the cover
        // brightens evenly.
        Assert.InRange(alphas[29], 0.45f, 0.55f);
        Assert.InRange(alphas.Count * Frame, 1.98f, 2.1f);
        Assert.False(effect.isRunningEffect);
        Assert.Null(effect._cover);
        Assert.True(cover.Node.IsDestroyed);
        Assert.Equal(0, node.ChildCount);
    }

    [Fact]
    public void StopEffect_ends_a_flash_at_once()
    {
        var b = new Bench();
        var node = b.Add("ReelCover_1", new Vector2(200, 240));
        var effect = node.AddComponent<Effect>();
        effect.RunEffect("reel_cover_on");
        var cover = effect._cover!;
        b.Frames(20);

        effect.StopEffect();

        // No frame runs between the stop and these checks, so StopEffect itself must clear the
        // flag and the timer and take the cover off the node.
        Assert.False(effect.isRunningEffect);
        Assert.Equal(0f, effect.timer);
        Assert.True(cover.Node.IsDestroyed);
        Assert.Equal(0, node.ChildCount);
    }

    private static (Bench Bench, Node Node, Blink Blink) Glow()
    {
        var b = new Bench();
        var node = b.Add("FreeCredit", new Vector2(100, 90));
        node.AddComponent<Image>();
        var blink = node.AddComponent<Blink>();
        return (b, node, blink);
    }

    /// <summary>
    /// Steps the bench and records the cover's alpha after each frame. StartBlink must have been
    /// called before, since the cover is read without a null check.
    /// </summary>
    private static List<float> Alphas(Bench b, Blink blink, int frames)
    {
        var list = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            b.Frames(1);
            list.Add(blink._cover!.Color.A);
        }
        return list;
    }

    [Fact]
    public void A_glow_pulses_once_a_second_and_a_second_start_changes_nothing()
    {
        var (b, node, blink) = Glow();
        blink.StartBlink("bt_free_fire");
        var cover = blink._cover;

        blink.StartBlink("bt_free_fire");

        Assert.Same(cover, blink._cover);
        Assert.Equal(1, node.ChildCount);
        var alphas = Alphas(b, blink, 60);
        // Sixty samples span one whole pulse, so both ends of it are among them. The glow moves in
        // steps that need not land on 0 or 1, hence the margins.
        Assert.InRange(alphas.Max(), 0.97f, 1f);
        Assert.InRange(alphas.Min(), 0f, 0.04f);
        // It moves only at the animation steps: a second of frames changes it that many times, no more.
        int changes = Enumerable.Range(1, alphas.Count - 1).Count(i => alphas[i] != alphas[i - 1]);
        // Sixty samples have only 59 neighbouring pairs, so a change that falls on the first
        // sampled frame is not counted; that is why one fewer is accepted.
        Assert.InRange(changes, FrameTime.AnimationSteps - 1, FrameTime.AnimationSteps);
    }

    [Fact]
    public void A_paused_glow_stays_dark_until_it_is_resumed()
    {
        var (b, _, blink) = Glow();
        // A pause before the glow has started is ignored, so it does not hold back the StartBlink
        // that follows.
        blink.PauseBlink();
        Assert.False(blink.isPaused);
        blink.StartBlink("bt_free_fire");
        b.Frames(15);
        Assert.True(blink._cover!.Color.A > 0.2f);

        blink.PauseBlink();
        // Pauses do not add up: after two of them, the single resume below sets the glow going
        // again.
        blink.PauseBlink();

        Assert.True(blink.isPaused);
        Assert.All(Alphas(b, blink, 60), a => Assert.Equal(0f, a));
        blink.ResumeBlick();
        Assert.False(blink.isPaused);
        Assert.Contains(Alphas(b, blink, 60), a => a > 0.5f);
    }

    [Fact]
    public void Pressing_the_button_pauses_its_glow_and_letting_go_resumes_it()
    {
        var (b, _, blink) = Glow();
        blink.StartBlink("bt_free_fire");
        b.Frames(15);

        // The node was given no position, so a pointer at zero lands on it. The pause works within
        // the Down call, before any frame, and so does the resume on Up.
        b.Scene.Pointer.Down(Vector2.Zero);
        Assert.True(blink.isPaused);
        Assert.Equal(0f, blink._cover!.Color.A);
        Assert.All(Alphas(b, blink, 10), a => Assert.Equal(0f, a));

        b.Scene.Pointer.Up(Vector2.Zero);
        Assert.False(blink.isPaused);
        Assert.Contains(Alphas(b, blink, 60), a => a > 0.5f);
    }

    [Fact]
    public void A_result_pop_up_scales_in_to_exactly_one_and_is_removed_two_seconds_after_SetText()
    {
        var b = new Bench();
        // These frames move the scene's clock off zero, so that a lifetime counted from the
        // scene's start instead of from SetText would end too early.
        b.Frames(3);
        var pop = Node.Instantiate(ResultPopScript.CreateTemplate());
        pop.SetParent(b.Root);
        var script = pop.GetComponent<ResultPopScript>()!;
        var image = script.resultImage!;
        // The copy's resultImage must point at the copy's own child and not at the template's, or
        // SetText would change the wrong node.
        Assert.Same(pop, image.Node.Parent);
        var sprite = new Sprite("txt_triple", new Texture("t.png", 512, 512), 0, 0, 300, 80);

        script.SetText(sprite);

        Assert.Same(sprite, image.Sprite);
        Assert.Equal(new Vector2(300, 80), image.Node.Size);
        // SetText sets the small starting scale itself, so the image is not seen at full size
        // before the first frame.
        Assert.True(image.Node.LocalScale.X < 1f);
        b.Frames(30);
        Assert.Equal(new Vector3(1, 1, 1), image.Node.LocalScale);
        // With the 30 frames above this makes 114, or 1.9 s, and the pop-up must still be there;
        // the 8 below make 122, just over 2 s, and it must be gone.
        b.Frames(84);
        Assert.False(pop.IsDestroyed);
        b.Frames(8);
        Assert.True(pop.IsDestroyed);
        Assert.Equal(0, b.Root.ChildCount);
    }

    [Fact]
    public void The_scale_in_rises_from_below_one_past_it_and_settles_on_it()
    {
        // Samples at 0.00 to 0.39 s, close enough together to catch the short overshoot past 1.
        var samples = Enumerable.Range(0, 40).Select(i => ResultPopScript.ScaleAt(i * 0.01f)).ToArray();

        Assert.True(samples[0] < 0.5f);
        Assert.True(samples.Max() > 1f);
        // The comparison is exact: from the end of the scale-in onwards the curve gives 1 itself
        // and not a value near it, so no leftover scale stays on the image.
        Assert.Equal(1f, ResultPopScript.ScaleAt(ResultPopScript.SCALE_IN_TIME));
        Assert.Equal(1f, ResultPopScript.ScaleAt(5f));
    }
}
