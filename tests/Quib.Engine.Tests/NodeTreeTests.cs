/*
 * Exercises the node tree: destroying nodes at once, at the end of the frame or after a delay,
 * finding them by path, copying templates and moving nodes in and out of a scene. Probes record
 * which calls reached a component, and an endless counting routine shows whether routines still
 * run. A node made with new Node or Node.Instantiate has no parent and belongs to no scene; it
 * gets its calls only once SetParent has put it below the scene's root.
 */
using System.Numerics;
using Quib.Engine.Headless;

namespace Quib.Engine.Tests;

public class NodeTreeTests
{
    /// <summary>
    /// Never ends by itself, so a counter that stands still means the routine was stopped. The
    /// count sits in an array because an iterator cannot take a ref parameter. The first count is
    /// made inside StartRoutine, before any frame.
    /// </summary>
    private static IEnumerator<Wait> CountFrames(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Destroy_takes_the_subtree_its_components_and_their_routines()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var view = host.Scene.CreateRoot("View");
        var popup = view.Child("Popup");
        var panel = popup.Child("Panel");
        var button = panel.Child("Button");
        popup.AddProbe("popup", journal);
        var buttonProbe = button.AddProbe("button", journal);
        var steps = new int[1];
        var routine = buttonProbe.StartRoutine(CountFrames(steps));
        host.Frames(2);
        // Popup and Button carry one probe each and Panel none, so destroying the popup must lower
        // this count by two.
        int before = host.Scene.ComponentCount;
        journal.Clear();

        popup.Destroy();

        Assert.True(popup.IsDestroyed && panel.IsDestroyed && button.IsDestroyed);
        Assert.Empty(view.Children);
        Assert.Null(popup.Scene);
        // Children are torn down before their parent, so a component's destroy hook can still rely
        // on the nodes above it.
        Assert.Equal(new[] { "button.destroy", "popup.destroy" }, journal);
        Assert.True(buttonProbe.IsDestroyed);
        Assert.True(routine.IsDone);
        // Read after the destroy, so the comparison covers just the three frames that follow.
        int stepsAtDestroy = steps[0];
        host.Frames(3);
        Assert.Equal(stepsAtDestroy, steps[0]);
        Assert.Equal(before - 2, host.Scene.ComponentCount);
        Assert.DoesNotContain(journal, e => e.EndsWith(".update", StringComparison.Ordinal));
        Assert.Null(host.TryNode("View/Popup"));
    }

    [Fact]
    public void Destroy_runs_each_hook_once_even_when_called_again()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var n = host.Scene.CreateRoot("N");
        var p = n.AddProbe("n", journal);
        // The second call on the node, and the call on a component that went down with it, must do
        // nothing. A destroyed node cannot be brought back by giving it a parent either.
        n.Destroy();
        n.Destroy();
        p.Destroy();
        Assert.Equal(1, p.Destroys);
        Assert.Throws<InvalidOperationException>(() => n.SetParent(host.Scene.Root));
    }

    [Fact]
    public void A_component_destroyed_earlier_in_the_frame_never_resumes_its_routine()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var node = host.Scene.CreateRoot("Reel");
        var victim = node.AddProbe("victim", journal);
        var killer = host.Scene.CreateRoot("Other").AddProbe("killer", journal);
        var steps = new int[1];
        victim.StartRoutine(CountFrames(steps));
        Assert.Equal(1, steps[0]);
        // Routines resume after the update pass, so the victim is gone before its second step is
        // due, even in the first frame, and the count stays at 1.
        killer.OnUpdate = _ => victim.Destroy();

        host.Frames(3);

        Assert.Equal(1, steps[0]);
        // Destroying a component leaves its node alive; the node merely no longer finds the
        // component.
        Assert.False(node.IsDestroyed);
        Assert.Null(node.GetComponent<Probe>());
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Fact]
    public void Destroy_at_end_of_frame_leaves_the_node_in_place_for_the_rest_of_the_frame()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var doomed = host.Scene.CreateRoot("Doomed");
        var doomedProbe = doomed.AddProbe("doomed", journal);
        var watcher = host.Scene.CreateRoot("Watcher").AddProbe("watcher", journal);
        bool seenAliveAfterRequest = false;
        doomedProbe.OnUpdate = p => p.Node.DestroyAtEndOfFrame();
        // The watcher ticks after the doomed node in the same pass.
        watcher.OnUpdate = _ => seenAliveAfterRequest |= !doomed.IsDestroyed && host.TryNode("Doomed") != null;

        host.Frames(1);

        Assert.True(seenAliveAfterRequest);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(1, doomedProbe.Updates);
    }

    /// <summary>
    /// Half a second is 30 frames at 60 a second: the node is still there after 29 and gone with
    /// the 30th. Even a delay of zero does not act at once but waits for the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 29, 30)]
    [InlineData(2f, 119, 120)]
    [InlineData(0f, 0, 1)]
    public void Scene_destroy_with_a_delay_waits_that_much_frame_time(float delay, int aliveAfter, int goneAfter)
    {
        var host = Kit.Host();
        var n = host.Scene.CreateRoot("Pop");
        host.Scene.Destroy(n, delay);
        host.Frames(aliveAfter);
        Assert.False(n.IsDestroyed);
        host.Frames(goneAfter - aliveAfter);
        Assert.True(n.IsDestroyed);
    }

    /// <summary>
    /// Empty parts of a path, from a double or trailing slash, are skipped. Names are compared with
    /// their case, and of two equal names the child added first wins. Any part that is not found
    /// makes the whole result null.
    /// </summary>
    [Theory]
    [InlineData("GameView/Button Box/Spin", "Spin#1")]
    [InlineData("GameView//Button Box/Spin/", "Spin#1")]
    [InlineData("GameView/Twin", "Twin#1")]
    [InlineData("GameView/Button Box/Missing", null)]
    [InlineData("Nowhere", null)]
    [InlineData("GameView/button box/Spin", null)]
    public void Find_follows_a_path_of_names_and_takes_the_first_of_equal_names(string path, string? expectedTag)
    {
        var host = Kit.Host();
        var game = host.Scene.CreateRoot("GameView");
        var box = game.Child("Button Box");
        box.Child("Spin").AddProbe("Spin#1", new List<string>());
        game.Child("Twin").AddProbe("Twin#1", new List<string>());
        game.Child("Twin").AddProbe("Twin#2", new List<string>());

        var found = host.Scene.Find(path);

        // The probe's tag tells the two Twin nodes apart, which their names cannot.
        Assert.Equal(expectedTag, found?.GetComponent<Probe>()?.Tag);
        // host.Node throws for a missing path, so it is compared only where a node is expected.
        if (expectedTag != null) Assert.Same(found, host.Node(path));
    }

    [Fact]
    public void Path_names_the_node_from_below_the_root()
    {
        var host = Kit.Host();
        var spin = host.Scene.CreateRoot("GameView").Child("Button Box").Child("Spin");
        // The scene root's own name is left out, so the path can be passed straight back to a
        // lookup.
        Assert.Equal("GameView/Button Box/Spin", spin.Path);
        Assert.Same(spin, host.Node(spin.Path));
    }

    /// <summary>
    /// Holds references to a node and a component, to show what copying does with them. SeenInAwake
    /// keeps the target as it was when Awake ran.
    /// </summary>
    private sealed class Pointing : Component
    {
        public Node? Target { get; set; }
        public Image? Picture { get; set; }
        public Node? SeenInAwake { get; private set; }

        protected internal override void Awake() => SeenInAwake = Target;

        /// <summary>
        /// Remap swaps a reference for its copy if the map has one and otherwise keeps it. Each
        /// reference a component holds must pass through here, or the copy would go on pointing
        /// into the template.
        /// </summary>
        protected internal override void RemapReferences(IReadOnlyDictionary<object, object> map)
        {
            Target = Remap(Target, map);
            Picture = Remap(Picture, map);
        }
    }

    [Fact]
    public void Instantiate_copies_components_and_redirects_references_inside_the_template()
    {
        var host = Kit.Host();
        var outside = host.Scene.CreateRoot("Outside");
        var template = new Node("ResultPop") { LocalPosition = new Vector3(3, 4, 0), Size = new Vector2(50, 20) };
        var image = template.Child("Image");
        var img = image.AddComponent<Image>();
        img.Color = new Color4(1, 0, 0, 1);
        var button = template.AddComponent<Button>();
        button.TargetGraphic = img;
        var pointing = template.AddComponent<Pointing>();
        pointing.Target = image;
        pointing.Picture = img;
        // The second Pointing refers to a node outside the template, which has no copy, so its
        // reference must stay as it is.
        var external = template.AddComponent<Pointing>();
        external.Target = outside;
        template.Child("Hidden").SetActive(false);

        var copy = Node.Instantiate(template);

        Assert.Null(copy.Parent);
        Assert.Equal(template.LocalPosition, copy.LocalPosition);
        Assert.Equal(template.Size, copy.Size);
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
        var copyImage = copy.Find("Image")!;
        Assert.NotSame(image, copyImage);
        var copyImg = copyImage.GetComponent<Image>()!;
        Assert.NotSame(img, copyImg);
        Assert.Equal(img.Color, copyImg.Color);
        Assert.Same(copyImg, copy.GetComponent<Button>()!.TargetGraphic);
        // Components keep the order in which they were added, so index 0 is the one pointing
        // inside the template and index 1 the one pointing outside.
        var copies = copy.GetComponents().OfType<Pointing>().ToArray();
        Assert.Same(copyImage, copies[0].Target);
        Assert.Same(copyImg, copies[0].Picture);
        // Shows the order of the copying: references are redirected before Awake runs, so Awake
        // already sees the copied node.
        Assert.Same(copyImage, copies[0].SeenInAwake);
        Assert.Same(outside, copies[1].Target);
        // The template is untouched.
        Assert.Same(image, pointing.Target);
        Assert.Same(img, button.TargetGraphic);
    }

    [Fact]
    public void Instantiate_copies_listeners_without_sharing_them()
    {
        var clicks = new List<string>();
        var template = new Node("Tpl");
        var b = template.AddComponent<Button>();
        b.AddListener(() => clicks.Add("template listener"));

        // The copy takes over the listener present at this moment. From here on the two lists are
        // separate: adding to the copy does not reach the template, and clearing the template does
        // not reach the copy.
        var copy = Node.Instantiate(template).GetComponent<Button>()!;
        copy.AddListener(() => clicks.Add("copy only"));
        b.Click();
        Assert.Equal(new[] { "template listener" }, clicks);
        clicks.Clear();

        copy.Click();
        Assert.Equal(new[] { "template listener", "copy only" }, clicks);

        clicks.Clear();
        b.RemoveAllListeners();
        copy.Click();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Instantiate_gives_an_audio_source_copy_its_own_sounds()
    {
        var host = Kit.Host();
        var template = host.Scene.CreateRoot("Tpl");
        var src = template.AddComponent<AudioSource>();
        // Started before the copy is made, so a list of sounds shared by both sources would let
        // the copy's Stop silence it. No frame runs in this test, so the clip cannot simply play
        // out.
        src.PlayOneShot(new AudioClip("win", null, 5f));
        var copyNode = Node.Instantiate(template);
        copyNode.SetParent(host.Scene.Root);

        copyNode.GetComponent<AudioSource>()!.Stop();

        Assert.Equal(1, host.Audio.PlayingCount);
        src.Stop();
        Assert.Equal(0, host.Audio.PlayingCount);
    }

    [Fact]
    public void A_node_detached_and_attached_again_ticks_once_a_frame()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var view = host.Scene.CreateRoot("View");
        var n = view.Child("Moving");
        var p = n.AddProbe("moving", journal);
        host.Frames(1);

        // Leaving and rejoining between two frames must not register the probe twice. The updates
        // add up to 1 before, 1 after the rejoin, 0 while detached and 2 at the end, 4 in all,
        // with a single start.
        n.SetParent(null);
        n.SetParent(view);
        host.Frames(1);
        n.SetParent(null);
        host.Frames(1);
        n.SetParent(view);
        host.Frames(2);

        Assert.Equal(4, p.Updates);
        Assert.Single(journal, "moving.start");
    }

    [Fact]
    public void A_detached_node_does_not_tick_until_it_joins_the_scene()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var loose = new Node("Loose");
        var p = loose.AddProbe("loose", journal);
        host.Frames(2);
        Assert.Empty(journal);
        // Joining the scene makes no call by itself; start and the first update both come in the
        // next frame.
        loose.SetParent(host.Scene.Root);
        host.Frames(1);
        Assert.Equal(new[] { "loose.start", "loose.update" }, journal.Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)));
        // The scene root refuses a parent, here one of its own children, which would close the
        // tree into a loop.
        Assert.Throws<InvalidOperationException>(() => host.Scene.Root.SetParent(loose));
        Assert.Equal(1, p.Updates);
    }
}
