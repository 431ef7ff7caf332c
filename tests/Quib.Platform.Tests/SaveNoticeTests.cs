using System.Numerics;
using Quib.Engine;
using Quib.Engine.Headless;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// Saving that fails while the game runs: the values stay in memory, the player sees a quiet notice, and
/// the state is saved as soon as the disk takes it again. On a real full disk where the machine allows.
/// </summary>
public sealed class SaveNoticeTests
{
    private const string NoticePath = SaveNotice.RootName + "/" + SaveNotice.PanelName;

    /// <summary>A headless game stand-in: a store committed at each frame's end, a button under the notice.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(string dataDir)
        {
            Host = new HeadlessHost();
            var button = new Node("Under");
            button.AddComponent<Image>();
            button.AddComponent<Button>().AddListener(() => Clicks++);
            button.Size = new Vector2(640, 200);
            button.SetParent(Host.Scene.CreateRoot("GameView"));
            button.LocalPosition = new Vector3(0, 568 - 100, 0); // the top of the canvas, where the notice goes

            Store = PrefStore.Open(dataDir, Log);
            Host.Scene.AddEndOfFrameHook(Store.CommitFrame);
            Notice = SaveNotice.Attach(Host.Scene, Store, Host.Resources);
        }

        public HeadlessHost Host { get; }
        public PrefStore Store { get; }
        public SaveNotice Notice { get; }
        public RecordingLog Log { get; } = new();
        public int Clicks { get; private set; }

        /// <summary>One settled spin: the balance is set in a frame, the frame's commit is given time to land or fail.</summary>
        public void Spin(long credit)
        {
            Store.SetLong("Credit", credit);
            Host.Frames(1);
            Store.Flush();
            Host.Frames(1);
        }

        public bool NoticeShown => Host.TryNode(NoticePath)?.ActiveInHierarchy == true;

        public void Dispose() => Store.Dispose();
    }

    [SmallDiskFact]
    public void A_full_disk_shows_the_notice_keeps_every_settled_spin_and_saves_once_space_is_freed()
    {
        using var disk = new SmallDisk();
        using (var rig = new Rig(disk.Data))
        {
            rig.Spin(300);
            Assert.False(rig.NoticeShown);

            disk.Fill();
            for (long credit = 298; credit >= 294; credit -= 2)
            {
                rig.Spin(credit);
                Assert.True(rig.NoticeShown, $"no notice after the spin to {credit}");
                Assert.Equal("Your progress cannot be saved: the disk is full.\nKeep the game open: it tries again.", rig.Notice.ShownText);
                Assert.Equal(credit, rig.Store.GetLong("Credit", 0));
            }
            // The notice lets the machine under it be played.
            rig.Host.Tap(0, 568 - 40);
            Assert.Equal(1, rig.Clicks);

            disk.Free();
            rig.Store.Flush(); // the waiting retry, made now
            rig.Host.Frames(1);
            Assert.False(rig.NoticeShown);
            Assert.Null(rig.Store.SaveProblem);
            rig.Spin(292);
            Assert.False(rig.NoticeShown);
        }
        Assert.Equal("292", StoreKit.Read(disk.Data, new RecordingLog(), "Credit")["Credit"]);
    }

    [SmallDiskFact]
    public void Closing_on_a_full_disk_tries_once_more_and_tells_what_was_not_saved()
    {
        using var disk = new SmallDisk();
        var store = PrefStore.Open(disk.Data, new RecordingLog());
        store.SetLong("Credit", 10);
        store.CommitFrame();
        store.Flush();

        disk.Fill();
        store.SetLong("Credit", 12);
        store.CommitFrame();
        store.Flush();
        Assert.True(store.HasUnsavedChanges);
        store.Dispose();
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("the disk is full", store.SaveProblem);
        disk.Free();
        Assert.Equal("10", StoreKit.Read(disk.Data, new RecordingLog(), "Credit")["Credit"]);

        // Space freed before closing: the close's own try lands.
        store = PrefStore.Open(disk.Data, new RecordingLog());
        disk.Fill();
        store.SetLong("Credit", 14);
        store.CommitFrame();
        store.Flush();
        Assert.True(store.HasUnsavedChanges);
        disk.Free();
        store.Dispose();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("14", StoreKit.Read(disk.Data, new RecordingLog(), "Credit")["Credit"]);
    }

    /// <summary>
    /// The space freed before the close must really be free for the close's try to land: a process started
    /// anywhere in the test run while the disk was being filled holds a copy of the filler's descriptor for a
    /// moment, and the disk must not stay full because of it.
    /// </summary>
    [SmallDiskFact]
    public void Closing_on_a_disk_freed_while_something_still_holds_the_freed_file_lands_the_last_save()
    {
        using var disk = new SmallDisk();
        var store = PrefStore.Open(disk.Data, new RecordingLog());
        disk.Fill();
        store.SetLong("Credit", 16);
        store.CommitFrame();
        store.Flush();
        Assert.Equal("the disk is full", store.SaveProblem);

        using (disk.HoldFiller())
        {
            disk.Free();
            store.Dispose();
        }
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("16", StoreKit.Read(disk.Data, new RecordingLog(), "Credit")["Credit"]);
    }

    [Fact]
    public void The_notice_takes_the_look_the_game_gives_after_it_was_made_and_is_plain_without_one()
    {
        var host = new HeadlessHost();
        string? problem = null;
        var notice = SaveNotice.Attach(host.Scene, () => problem, host.Resources);
        const string Panel = SaveNotice.RootName + "/" + SaveNotice.PanelName;

        problem = "the disk is full";
        host.Frames(1);
        var plain = host.Node(Panel + "/Text").GetComponent<Label>()!;
        Assert.Null(host.SpriteName(Panel));
        Assert.NotNull(plain.Font);
        Assert.Equal("Your progress cannot be saved: the disk is full.\nKeep the game open: it tries again.", notice.ShownText);

        // The game gives its look once its views are built, after the notice was made.
        var look = new TestLook(host.Resources);
        host.Scene.AddService<IScreenLook>(look);
        problem = null;
        host.Frames(1);
        problem = "the disk is read-only";
        host.Frames(1);

        Assert.Equal("look_noticestrip", host.SpriteName(Panel));
        Assert.Equal(TestLook.Backing, host.Node(Panel).GetComponent<Image>()!.Color);
        Assert.Same(look.Face, plain.Font);
        Assert.Equal(TestLook.Warning, plain.Color);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_shows_the_notice_until_a_save_lands()
    {
        using var folder = new StoreFolder();
        using var rig = new Rig(folder.Path);
        rig.Spin(300);
        Assert.False(rig.NoticeShown);

        using (folder.BlockWrites())
        {
            rig.Spin(298);
            Assert.True(rig.NoticeShown);
            Assert.Equal("Your progress cannot be saved: the data folder cannot be written.\nKeep the game open: it tries again.", rig.Notice.ShownText);
        }
        rig.Spin(296);
        Assert.False(rig.NoticeShown);
        Assert.Equal(296, rig.Store.GetLong("Credit", 0));
    }

    [Fact]
    public void A_start_that_found_every_saved_copy_damaged_says_what_was_recovered_for_a_few_seconds()
    {
        using var folder = new StoreFolder();
        using (var store = PrefStore.Open(folder.Path, new RecordingLog()))
        {
            store.SetLong("Credit", 1234);
            store.SetLong("SpinCount", 56);
            store.CommitFrame();
            store.Flush();
        }
        // One bad byte in the last value's tag and the file check: the first value still proves itself.
        var file = File.ReadAllBytes(folder.FirstSlot);
        file[^(Quib.Platform.Storage.SnapshotCodec.CheckLength + 1)] ^= 0x20;
        File.WriteAllBytes(folder.FirstSlot, file);

        using var rig = new Rig(folder.Path);
        rig.Host.Frames(1);

        Assert.True(rig.NoticeShown);
        Assert.Equal("saved progress was damaged: 1 value recovered, 1 starts fresh", rig.Notice.ShownText);
        rig.Host.Seconds((float)SaveNotice.StartNoticeSeconds + 1);
        Assert.False(rig.NoticeShown);
    }
}
