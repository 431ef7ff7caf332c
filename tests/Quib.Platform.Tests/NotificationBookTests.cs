/*
 * Checks the set of reminders held in a NotificationBook and the file it is saved to. The book
 * tests pass the time into Schedule and TakeDue, so the machine's clock plays no part. They follow
 * reminders from scheduling through being taken when due to delivered or dropped. The file tests
 * go through NotificationFile in a temporary folder: something unfit is put where
 * notifications.json belongs, then they check that Load or Save moves it to a ".damaged-N" name
 * and carries on. Apart from constant test data the tests share nothing, so they can run in any
 * order.
 */
using System.Text;
using Quib.Engine;
using Xunit;

namespace Quib.Platform.Tests;

public class NotificationBookTests
{
    /// <summary>
    /// The instant the book tests count from: 09:00 at offset zero. Fire times are given relative
    /// to it, so the lateness in each case can be worked out by hand.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 5, 3, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Builds a reminder in which the fire time and, where wanted, the title are the parts that
    /// vary.
    /// </summary>
    private static NotificationRecord At(DateTimeOffset fire, string title = "t") => new() { Title = title, Text = "m", SmallIcon = "icon_0", LargeIcon = "icon_1", FireTime = fire };

    [Fact]
    public void The_file_form_keeps_every_reminder_its_local_offset_status_and_the_choice()
    {
        // Fills a book with something for each saved part: a channel, a choice, a waiting reminder
        // with a +09:00 offset and a delivered one with a desktop id.
        var book = new NotificationBook();
        book.RegisterChannel(new NotificationChannel("default_channel", "Default Channel", "Generic notifications", NotificationImportance.Default));
        book.SetChoice(NotificationPermission.DeniedDontAskAgain);
        book.Schedule(1003, At(new DateTimeOffset(2028, 3, 17, 15, 0, 0, TimeSpan.FromHours(9)), "☘ St. Patrick's Day🍀! "), "default_channel", Now);
        book.Schedule(201, At(Now.AddMinutes(1), "Let's enjoy lucky 7️⃣"), "default_channel", Now);
        // At 09:01 reminder 201 is exactly due and is taken, while 1003 waits for 2028. MarkShown
        // then records 77 as the desktop's id, so both a delivered and a scheduled entry go
        // through the file.
        book.TakeDue(Now.AddMinutes(1), allowed: true);
        book.MarkShown(201, 77);

        var back = NotificationBook.FromJson(book.ToJson());
        Assert.Equal(book.List(), back.List());
        // DateTimeOffset equality compares the instant alone: 15:00 at +09:00 equals 06:00 at
        // +00:00. A lost offset would therefore slip through the list comparison and needs its own
        // check.
        Assert.Equal(TimeSpan.FromHours(9), back.List().Single(r => r.Id == 1003).FireTime.Offset);
        Assert.Equal(NotificationPermission.DeniedDontAskAgain, back.Choice);
        Assert.Equal(book.Channels, back.Channels);
        // Cancel hands back the desktop id noted by MarkShown, which proves the id was saved. It
        // changes the book it is called on, so it follows the comparisons.
        Assert.Equal(77u, back.Cancel(201));
        Assert.Contains("\"fireTime\": \"2028-03-17T15:00:00.0000000+09:00\"", Encoding.UTF8.GetString(book.ToJson()), StringComparison.Ordinal);
    }

    // How late a reminder is found, and whether it is shown (allowed) or dropped unseen.
    [Theory]
    [InlineData(0, true)]
    [InlineData(14 * 60 + 59, true)]
    [InlineData(15 * 60, true)]
    [InlineData(15 * 60 + 1, false)]
    [InlineData(2 * 86400, false)]
    public void A_reminder_found_more_than_a_quarter_hour_late_is_dropped_unseen(int lateSeconds, bool shown)
    {
        var book = new NotificationBook();
        book.Schedule(201, At(Now.AddMinutes(1)), "c", Now);
        var dropped = new List<int>();
        // The reminder fires at 09:01:00. With 900 seconds the book is asked at 09:16:00 and still
        // shows it; with 901, at 09:16:01, it is dropped. The limit itself counts as in time.
        var due = book.TakeDue(Now.AddMinutes(1).AddSeconds(lateSeconds), allowed: true, dropped);
        Assert.Equal(shown, due.Count == 1);
        // A dropped reminder leaves the book, so its status reads Unknown, the same as an id that
        // was never scheduled.
        Assert.Equal(shown ? NotificationStatus.Delivered : NotificationStatus.Unknown, book.GetStatus(201));
        Assert.Equal(shown ? Array.Empty<int>() : new[] { 201 }, dropped);
    }

    [Fact]
    public void After_days_off_only_what_is_due_now_is_shown_and_never_a_burst()
    {
        var book = new NotificationBook();
        // The game went to the background, then the machine was off for ten days.
        int id = 0;
        // Ids 1 to 5 get fire times 1, 3, 7, 10 and 15 days ahead, in that order.
        foreach (var days in new[] { 1, 3, 7, 10, 15 })
            book.Schedule(++id, At(Now.AddDays(days)), "c", Now);
        var wake = Now.AddDays(10).AddMinutes(5);
        // On waking, id 4 is five minutes late and is shown. Ids 1 to 3 are days late and are
        // dropped, and id 5 has five days to go and stays scheduled.
        var due = book.TakeDue(wake, allowed: true);
        Assert.Equal(new[] { 4 }, due.Select(d => d.Id));
        Assert.Equal(new[] { 5 }, book.List().Where(r => r.Status == NotificationStatus.Scheduled).Select(r => r.Id));
    }

    [Fact]
    public void Nothing_already_past_is_kept_and_not_allowed_reminders_are_dropped_when_due()
    {
        var book = new NotificationBook();
        Assert.False(book.Schedule(1003, At(Now.AddSeconds(-1)), "c", Now));
        // A fire time equal to now is refused like a past one: it must lie strictly ahead.
        Assert.False(book.Schedule(1003, At(Now), "c", Now));
        Assert.Equal(NotificationStatus.Unknown, book.GetStatus(1003));
        // A refused reminder must not count as a change.
        Assert.Equal(0, book.Changes);

        Assert.True(book.Schedule(1003, At(Now.AddHours(1)), "c", Now));
        // The reminder is exactly due but not allowed. It is dropped at that moment, not kept
        // until permission comes.
        Assert.Empty(book.TakeDue(Now.AddHours(1), allowed: false));
        Assert.Equal(NotificationStatus.Unknown, book.GetStatus(1003));
    }

    [Fact]
    public void A_frame_with_nothing_due_takes_nothing_and_allocates_nothing()
    {
        var book = new NotificationBook();
        book.Schedule(1, At(Now.AddHours(1)), "c", Now);
        // One call before measuring, so that one-time costs of the first call are not counted.
        book.TakeDue(Now, allowed: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) book.TakeDue(Now, allowed: true);
        // The counter covers this thread alone, so tests running beside this one cannot disturb
        // it, and equality means not one byte in 100 calls.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(Now.AddHours(1), book.NextFireTime);
    }

    /// <summary>
    /// Pairs of a case name, used in the failure message, and the file's content. Some rows are
    /// well-formed JSON with a value that has no place in a saved file: RequestPending is a real
    /// permission state but not an answer the player gave, and Unknown is the status of a reminder
    /// the book does not hold.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "{ this is not json" },
        { "another version", """{"version":2,"permission":"Allowed","reminders":[]}""" },
        { "unknown permission", """{"version":1,"permission":"Maybe","reminders":[]}""" },
        { "pending is no choice", """{"version":1,"permission":"RequestPending","reminders":[]}""" },
        { "no list", """{"version":1,"permission":"Allowed"}""" },
        { "id twice", """{"version":1,"permission":"Allowed","reminders":[{"id":1,"fireTime":"2027-05-03T10:00:00.0000000+00:00","status":"Scheduled"},{"id":1,"fireTime":"2027-05-03T10:00:00.0000000+00:00","status":"Scheduled"}]}""" },
        { "unread fire time", """{"version":1,"permission":"Allowed","reminders":[{"id":1,"fireTime":"tomorrow","status":"Scheduled"}]}""" },
        { "unknown status", """{"version":1,"permission":"Allowed","reminders":[{"id":1,"fireTime":"2027-05-03T10:00:00.0000000+00:00","status":"Unknown"}]}""" },
        { "a number where text goes", """{"version":1,"permission":"Allowed","reminders":[{"id":1,"title":5,"fireTime":"2027-05-03T10:00:00.0000000+00:00","status":"Scheduled"}]}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_whole_and_the_game_starts_with_an_empty_set(string what, string content)
    {
        using var folder = new StoreFolder();
        var path = Path.Combine(folder.Path, "notifications.json");
        File.WriteAllText(path, content);
        var log = new MemoryLog();
        var book = NotificationFile.Load(folder.Path, log, out bool canSave);
        // Saving stays permitted because the bad file has been moved away, so a later save cannot
        // overwrite it.
        Assert.True(canSave, what);
        Assert.Equal(0, book.Count);
        Assert.Equal(content, File.ReadAllText(path + ".damaged-1"));
        Assert.False(File.Exists(path));
        Assert.Contains(log.Lines, l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_or_a_folder_in_the_files_place_is_never_read_through_and_saving_goes_on()
    {
        using var folder = new StoreFolder();
        var path = Path.Combine(folder.Path, "notifications.json");
        var elsewhere = Path.Combine(folder.Path, "elsewhere.json");
        File.WriteAllText(elsewhere, """{"version":1,"permission":"Allowed","reminders":[]}""");
        File.CreateSymbolicLink(path, elsewhere);
        var log = new MemoryLog();
        var book = NotificationFile.Load(folder.Path, log, out _);
        // The link's target is a valid file that says Allowed. Had the link been followed, the
        // choice would be Allowed, so NotRequested shows that it was not read.
        Assert.Equal(NotificationPermission.NotRequested, book.Choice);
        Assert.NotNull(new FileInfo(path + ".damaged-1").LinkTarget);

        // A folder now blocks the name. Save has to move it away too, and since ".damaged-1" is
        // taken by the link it becomes ".damaged-2".
        Directory.CreateDirectory(path);
        book.SetChoice(NotificationPermission.Allowed);
        NotificationFile.Save(folder.Path, book.ToJson(), log);
        Assert.Equal(NotificationPermission.Allowed, NotificationBook.FromJson(File.ReadAllBytes(path)).Choice);
        Assert.True(Directory.Exists(path + ".damaged-2"));
        Assert.Equal("""{"version":1,"permission":"Allowed","reminders":[]}""", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void A_file_larger_than_the_game_ever_writes_is_set_aside_unread()
    {
        using var folder = new StoreFolder();
        var path = Path.Combine(folder.Path, "notifications.json");
        // MaxBytes + 1 is the smallest size over the limit.
        File.WriteAllBytes(path, new byte[NotificationFile.MaxBytes + 1]);
        var book = NotificationFile.Load(folder.Path, new MemoryLog(), out _);
        Assert.Equal(0, book.Count);
        Assert.True(File.Exists(path + ".damaged-1"));
    }
}
