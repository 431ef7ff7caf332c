/*
 * Exercises the headless host that runs a scene without a screen, and the services it hands to
 * that scene. ScriptedRandom is tested by itself: queued values answer first, then a seeded
 * generator takes over. The host tests cover the clock, which moves with the frames or by an
 * explicit advance, the lookup of nodes by path with its error messages, and the readers that
 * return what a node's widgets show.
 */
using System.Numerics;
using Quib.Engine.Headless;

namespace Quib.Engine.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void Scripted_draws_come_first_then_the_seeded_generator_answers()
    {
        var dice = new ScriptedRandom(seed: 7);
        // Has the same seed as the fallback, so equal sequences prove that the scripted draws used
        // up none of the seeded ones.
        var same = new SeededRandom(7);
        dice.Enqueue(3, 0);
        dice.Enqueue(37);
        Assert.Equal(3, dice.Pending);

        Assert.Equal(3, dice.Range(0, 5));
        Assert.Equal(0, dice.Range(0, 1));
        Assert.Equal(37, dice.Range(0, 38));
        // ToArray makes the five draws once, here; a lazy query would draw again each time it was
        // enumerated and upset the count of draws below.
        var fallback = Enumerable.Range(0, 5).Select(_ => dice.Range(0, 1000)).ToArray();

        Assert.Equal(Enumerable.Range(0, 5).Select(_ => same.Range(0, 1000)), fallback);
        Assert.Equal(0, dice.Pending);
        // Draws keeps lower bound, upper bound and result for scripted and seeded draws alike: 3 +
        // 5 = 8 entries, the third being Range(0, 38) with 37.
        Assert.Equal((0, 38, 37), dice.Draws[2]);
        Assert.Equal(8, dice.Draws.Count);
    }

    /// <summary>
    /// The upper bound is exclusive, so 5 does not fit 0 to 5. With both bounds at 10 just the
    /// value 10 is accepted, and 11 and 3 both fail. A refused draw changes nothing: the value
    /// stays queued and no draw is recorded.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(-1, 0, 5)]
    [InlineData(11, 10, 10)]
    [InlineData(3, 10, 10)]
    public void A_scripted_draw_outside_the_asked_range_fails_and_stays_queued(int value, int min, int max)
    {
        var dice = new ScriptedRandom();
        dice.Enqueue(value);
        var e = Assert.Throws<InvalidOperationException>(() => dice.Range(min, max));
        Assert.Contains(value.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message, StringComparison.Ordinal);
        Assert.Equal(1, dice.Pending);
        Assert.Empty(dice.Draws);
    }

    [Fact]
    public void An_empty_range_accepts_its_lower_bound()
    {
        var dice = new ScriptedRandom();
        dice.Enqueue(4);
        Assert.Equal(4, dice.Range(4, 4));
        // The queue is empty by now, so this answer comes from the seeded generator, which also
        // returns the lower bound when the upper one lies below it.
        Assert.Equal(4, dice.Range(4, 2));
    }

    [Fact]
    public void The_clocks_move_with_the_frames_and_local_time_keeps_its_offset()
    {
        var start = new DateTime(2025, 12, 24, 23, 59, 0, DateTimeKind.Utc);
        var host = new HeadlessHost(utcStart: start, resourcesRoot: Path.GetTempPath());
        host.Clock.LocalOffset = TimeSpan.FromHours(2);
        // 23:59 UTC plus two hours falls on the next day, so the date has to move along with the
        // time.
        Assert.Equal(new DateTime(2025, 12, 25, 1, 59, 0), host.Clock.Now);

        host.Seconds(60f);

        // The millisecond of tolerance takes up the rounding of 3600 added frame times.
        Assert.Equal(start.AddMinutes(1), host.Clock.UtcNow, TimeSpan.FromMilliseconds(1));
        Assert.Equal(DateTimeKind.Utc, host.Clock.UtcNow.Kind);
        Assert.Equal(new DateTime(2025, 12, 25, 2, 0, 0), host.Clock.Now, TimeSpan.FromMilliseconds(1));
        // Advance moves the clock without running a frame, so the frame count below is still 3600.
        host.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(start.AddMinutes(61), host.Clock.UtcNow, TimeSpan.FromMilliseconds(1));
        Assert.Equal(3600, host.Scene.Time.FrameCount);
    }

    /// <summary>
    /// The count is rounded up to whole frames: 0.25 s at 0.1 s a frame is 2.5, so 3, and 0.001 s
    /// still costs one. Exact multiples must not gain a frame through float error: 0.3 s is 18
    /// frames, not 19.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 0.5f, 30)]
    [InlineData(1f / 60, 0.3f, 18)]
    [InlineData(1f / 60, 0.001f, 1)]
    [InlineData(1f / 60, 0f, 0)]
    [InlineData(0.1f, 0.25f, 3)]
    public void Seconds_runs_whole_frames_until_that_much_time_has_passed(float frameTime, float seconds, int frames)
    {
        var host = Kit.Host();
        host.FrameTime = frameTime;
        host.Seconds(seconds);
        Assert.Equal(frames, host.Scene.Time.FrameCount);
        Assert.True(host.Scene.Time.TimeSinceStart + 1e-5 >= seconds);
    }

    [Fact]
    public void A_missing_node_is_reported_with_the_children_that_are_there()
    {
        var host = Kit.Host();
        var game = host.Scene.CreateRoot("GameView").Child("GameView");
        game.Child("Button Box").Child("Spin");
        game.Child("Info Box");

        // "Buton Box" is misspelt on purpose. The search stops there, and the message names the
        // last node reached, the missing name and the children to choose from.
        var e = Assert.Throws<KeyNotFoundException>(() => host.Node("GameView/GameView/Buton Box/Spin"));

        Assert.Contains("\"GameView/GameView\" has no child \"Buton Box\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("[\"Button Box\", \"Info Box\"]", e.Message, StringComparison.Ordinal);
        Assert.Null(host.TryNode("GameView/GameView/Buton Box/Spin"));
        // When the first name of a path is missing there is no parent path to quote, so the
        // message speaks of the scene root.
        Assert.Contains("the scene root", Assert.Throws<KeyNotFoundException>(() => host.Node("BannerView")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readers_show_the_widgets_of_a_node()
    {
        var host = Kit.Host();
        var view = host.Scene.CreateRoot("View");
        var credit = view.Child("Credit");
        credit.LocalPosition = new Vector3(-120, 40, 0);
        var label = credit.AddComponent<Label>();
        label.Text = "1,000";
        label.Color = new Color4(1, 1, 0.75f, 0.75f);
        var icon = view.ImageAt("Icon", 0, 0, 10, 10);
        icon.GetComponent<Image>()!.Sprite = Kit.Sprite("bt_free", 0, 0, 10, 10);
        view.ImageAt("Blank", 0, 0, 10, 10);
        // Switched off before the reads, to show that the readers also find inactive nodes.
        icon.SetActive(false);

        Assert.Equal("1,000", host.Text("View/Credit"));
        Assert.Equal(new Vector2(-120, 40), host.Position("View/Credit"));
        Assert.Equal(new Color4(1, 1, 0.75f, 0.75f), host.Color("View/Credit"));
        Assert.Equal("bt_free", host.SpriteName("View/Icon"));
        // An Image without a sprite reads as null, while asking for the text of a node that has no
        // Label throws.
        Assert.Null(host.SpriteName("View/Blank"));
        Assert.False(host.Active("View/Icon"));
        Assert.True(host.Active("View/Credit"));
        var e = Assert.Throws<InvalidOperationException>(() => host.Text("View/Icon"));
        Assert.Contains("has no Label", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scene_is_given_the_host_services()
    {
        var host = new HeadlessHost(ScreenInfo.Full(1080, 1920, 420), resourcesRoot: "/nonexistent");
        Assert.Same(host.Clock, host.Scene.Clock);
        Assert.Same(host.Random, host.Scene.Random);
        Assert.Same(host.Audio, host.Scene.Audio);
        Assert.Same(host.Log, host.Scene.Log);
        Assert.IsType<ApproximateTextMeasurer>(host.Scene.TextMeasurer);
        Assert.Equal(1080, host.Scene.Screen.Width);
        Assert.Same(host.Resources, host.Scene.GetService<ResourceLoader>());
        // The resources folder does not exist; loading an atlas from it gives null instead of an
        // exception.
        Assert.Null(host.Resources.LoadAtlas("SpriteAtlas"));
        Assert.Equal(0, host.Scene.Time.FrameCount);
    }
}
