using System.Numerics;

namespace Quib.Engine.Tests;

/// <summary>
/// The scene's redraw flag: every change that can alter the picture raises it by itself, writing a
/// value that is already there does not, and frames in which nothing changes leave it down.
/// </summary>
public class RedrawTests
{
    /// <summary>A small machine: a parent, an image, a label with an outline, a masked box, a clip and an audio source.</summary>
    private sealed class Fixture
    {
        public Fixture()
        {
            Host = Kit.Host();
            Root = Host.Scene.CreateRoot("Root");
            Image = Root.ImageAt("Image", 10, 20, 30, 40).GetComponent<Image>()!;
            var text = Root.Child("Text");
            text.Size = new Vector2(200, 40);
            Label = text.AddComponent<Label>();
            Label.Text = "1,000";
            Outline = text.AddComponent<Outline>();
            Mask = Root.Child("Box").AddComponent<Mask>();
            Source = Root.AddComponent<AudioSource>();
            Clip = new AudioClip("click", null, 0.1f);
            Sprite = new Sprite("s", new Texture("none.png", 8, 8), 0, 0, 8, 8);
            Probe = Root.AddProbe("probe", new List<string>());
            // The first frame is always drawn; after it the scene is at rest.
            Settle();
        }

        public Headless.HeadlessHost Host { get; }
        public Node Root { get; }
        public Image Image { get; }
        public Label Label { get; }
        public Outline Outline { get; }
        public Mask Mask { get; }
        public AudioSource Source { get; }
        public AudioClip Clip { get; }
        public Sprite Sprite { get; }
        public Probe Probe { get; }

        public void Settle()
        {
            Host.Frames(1);
            Host.Scene.TakeRedraw();
        }
    }

    public static TheoryData<string> Changes() => new(ChangeTable.Keys);

    private static readonly Dictionary<string, Action<Fixture>> ChangeTable = new()
    {
        ["position"] = f => f.Image.Node.LocalPosition += new Vector3(1, 0, 0),
        ["scale"] = f => f.Root.LocalScale = new Vector3(2, 2, 1),
        ["size"] = f => f.Image.Node.Size = new Vector2(31, 40),
        ["pivot"] = f => f.Image.Node.Pivot = Vector2.Zero,
        ["deactivate"] = f => f.Image.Node.SetActive(false),
        ["new child"] = f => f.Root.Child("Late"),
        ["detach"] = f => f.Image.Node.SetParent(null),
        ["destroy node"] = f => f.Image.Node.Destroy(),
        ["destroy at end of frame"] = f => f.Image.Node.DestroyAtEndOfFrame(),
        ["add component"] = f => f.Root.Child("Late2").AddComponent<Image>(),
        ["disable component"] = f => f.Image.Enabled = false,
        ["destroy component"] = f => f.Image.Destroy(),
        ["image colour"] = f => f.Image.Color = new Color4(1, 0, 0, 1),
        ["image sprite"] = f => f.Image.Sprite = f.Sprite,
        ["image override"] = f => f.Image.OverrideSprite = f.Sprite,
        ["image type"] = f => f.Image.Type = ImageType.Sliced,
        ["image fill"] = f => f.Image.FillAmount = 0.5f,
        ["label text"] = f => f.Label.Text = "1,001",
        ["label size"] = f => f.Label.FontSize = 30,
        ["label alignment"] = f => f.Label.Alignment = 4,
        ["label best fit"] = f => f.Label.BestFit = true,
        ["label spacing"] = f => f.Label.LineSpacing = 1.5f,
        ["outline colour"] = f => f.Outline.EffectColor = Color4.White,
        ["outline distance"] = f => f.Outline.EffectDistance = new Vector2(2, -2),
        ["mask graphic"] = f => f.Mask.ShowMaskGraphic = false,
        ["sound"] = f => f.Source.PlayOneShot(f.Clip),
        ["sound stopped"] = f => f.Source.Stop(),
        ["pointer"] = f => f.Host.Scene.Pointer.Down(new Vector2(500, 500)),
        ["screen"] = f => f.Host.Scene.Screen = ScreenInfo.Full(100, 200, 160),
        ["pause"] = f => f.Host.Scene.ReportPause(true),
        ["explicit request"] = f => f.Host.Scene.RequestRedraw(),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_can_alter_the_picture_asks_for_a_redraw(string change)
    {
        var f = new Fixture();
        Assert.False(f.Host.Scene.RedrawNeeded);
        ChangeTable[change](f);
        f.Host.Frames(1);
        Assert.True(f.Host.Scene.TakeRedraw(), $"{change} did not ask for a redraw");
        // Taken once: the next quiet frame is at rest again.
        f.Host.Frames(1);
        Assert.False(f.Host.Scene.TakeRedraw(), $"the frame after {change} still asks for a redraw");
    }

    [Fact]
    public void Writing_the_values_already_there_every_frame_leaves_the_scene_at_rest()
    {
        var f = new Fixture();
        f.Probe.OnUpdate = _ =>
        {
            f.Image.Node.LocalPosition = f.Image.Node.LocalPosition;
            f.Image.Node.Size = f.Image.Node.Size;
            f.Image.Node.SetActive(true);
            f.Image.Color = f.Image.Color;
            f.Image.FillAmount = 1f;
            f.Label.Text = "1,000";
            f.Label.FontSize = f.Label.FontSize;
            f.Image.Enabled = true;
        };
        for (int i = 0; i < 10; i++)
        {
            f.Host.Frames(1);
            Assert.False(f.Host.Scene.TakeRedraw(), $"frame {i} asked for a redraw");
        }
    }

    [Fact]
    public void A_new_scene_asks_for_its_first_frame()
    {
        var host = Kit.Host();
        Assert.True(host.Scene.TakeRedraw());
        Assert.False(host.Scene.TakeRedraw());
    }

    [Fact]
    public void A_routine_or_a_delayed_call_asks_for_a_redraw_only_through_what_it_changes()
    {
        var f = new Fixture();
        int polls = 0;
        IEnumerator<Wait> Polling()
        {
            // A routine that only looks, every frame, as a question waiting for its answer does.
            while (true)
            {
                polls++;
                yield return Wait.NextFrame;
            }
        }
        IEnumerator<Wait> Moving()
        {
            yield return Wait.ForSeconds(0.5f);
            f.Image.Color = new Color4(1, 0, 0, 1);
        }
        f.Probe.StartRoutine(Polling());
        f.Probe.StartRoutine(Moving());
        Action idle = () => { };
        Action paint = () => f.Label.Text = "2,000";
        f.Probe.CallAfter(0.75f, idle);
        f.Probe.CallAfter(1f, paint);
        f.Host.Scene.TakeRedraw();

        var drawn = new List<int>();
        for (int frame = 1; frame <= 90; frame++)
        {
            f.Host.Frames(1);
            if (f.Host.Scene.TakeRedraw()) drawn.Add(frame);
        }
        // 0.5 s and 1 s at 60 frames a second: the thirtieth and the sixtieth frame, and no others,
        // though the polling routine stepped in every frame and the idle call ran in the 45th.
        Assert.True(polls >= 90, $"the polling routine stepped {polls} times");
        Assert.Equal(new[] { 30, 60 }, drawn);
    }

    [Fact]
    public void Stepped_time_moves_at_the_animation_steps_and_holds_between_them()
    {
        var host = Kit.Host();
        var seen = new List<float>();
        for (int frame = 0; frame < 120; frame++)
        {
            host.Frames(1);
            var t = host.Scene.Time;
            Assert.InRange(t.TimeSinceStart - t.Stepped, -1e-4, 1.0 / FrameTime.AnimationSteps + 1e-4);
            if (seen.Count == 0 || seen[^1] != t.Stepped) seen.Add(t.Stepped);
        }
        // Two seconds of 1/60 s frames: the steps of 1/12 s, each held for five frames.
        Assert.InRange(seen.Count, 2 * FrameTime.AnimationSteps, 2 * FrameTime.AnimationSteps + 1);
        for (int i = 1; i < seen.Count; i++) Assert.Equal(1.0 / FrameTime.AnimationSteps, seen[i] - seen[i - 1], 4);
    }
}
