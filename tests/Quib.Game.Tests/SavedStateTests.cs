/*
 * Checks that balance, bet, reels and bonus clocks come back from the store after a restart, a
 * change of culture or damage to their text. SaveFolder gives a test its own temporary folder, and
 * each Run on it is one launch with the store closed afterwards, so two Runs make a restart. Other
 * tests reuse one memory store across harnesses or plant a raw text before starting the game.
 * InCulture runs a step under a chosen culture.
 */
using System.Globalization;
using Quib.Engine;
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>A data folder of its own for one test, with the real store opened on it.</summary>
public sealed class SaveFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor's body, so Path already has its value here.
    /// </summary>
    public SaveFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The new Guid keeps tests that run at the same time out of each other's folders.
    /// System.IO.Path is spelled out because Path alone means this property inside the class.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quib-game-tests-" + Guid.NewGuid().ToString("N"));

    public MemoryLog Log { get; } = new();

    /// <summary>
    /// The caller owns the returned store and must dispose it.
    /// </summary>
    public PrefStore Open() => PrefStore.Open(Path, Log);

    /// <summary>Runs one launch of the game on the real store; the store is closed (and on the disk) afterwards.</summary>
    public T Run<T>(Func<GameHarness, T> play, DateTime? utcStart = null)
    {
        // The store is disposed after play has returned, or thrown, so play should hand back plain
        // values and not something that reads the store later.
        using var store = Open();
        var h = new GameHarness(store: store, utcStart: utcStart).Start();
        return play(h);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test; other exceptions still come through.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public class SavedStateTests
{
    [Fact]
    public void A_balance_beyond_32_bits_survives_a_spin_and_a_restart()
    {
        using var folder = new SaveFolder();
        const long big = 5_000_000_000L;
        // Closed before the first launch opens the same folder, so the game finds the balance on
        // the disk.
        using (var store = folder.Open()) SavedKeys.Credit.Write(store, big);

        var (afterSpin, bet, win) = folder.Run(h =>
        {
            var g = h.Game;
            Assert.Equal(big, g.Play.Credit);
            g.StartSpin();
            h.RunUntilIdle();
            Assert.False(g.isSpinning);
            return (g.Play.Credit, g.Play.Bet, g.Play.Win);
        });

        // The reels are not queued, so the win is not known beforehand and is taken from the game.
        // With a bet of 2 and no win the balance would be 4,999,999,998.
        Assert.Equal(big - bet + win, afterSpin);
        long reread = folder.Run(h => h.Game.Play.Credit);
        Assert.Equal(afterSpin, reread);
        Assert.True(reread > int.MaxValue);
    }

    public static TheoryData<string> Stores => new() { "memory", "disk" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Ints_and_longs_of_one_key_share_one_stored_text(string kind)
    {
        using var folder = new SaveFolder();
        // For "memory" this is null, which a using declaration accepts and ignores at the end.
        using var disk = kind == "disk" ? folder.Open() : null;
        IPrefStore store = disk ?? (IPrefStore)new MemoryPrefStore();

        store.SetLong("Credit", 123_456);
        Assert.Equal(123_456, store.GetInt("Credit", -1));
        store.SetLong("Credit", int.MaxValue);
        Assert.Equal(int.MaxValue, store.GetInt("Credit", -1));
        // One past the int range, 2,147,483,648: GetInt must give the caller's default and not a
        // wrapped negative number, while GetLong still reads the full value.
        store.SetLong("Credit", int.MaxValue + 1L);
        Assert.Equal(-1, store.GetInt("Credit", -1));
        Assert.Equal(int.MaxValue + 1L, store.GetLong("Credit", -1));
        store.SetInt("Credit", -5);
        Assert.Equal(-5L, store.GetLong("Credit", 0));
        Assert.Equal("-5", store.GetString("Credit", ""));
    }

    [Fact]
    public void A_bonus_clock_survives_a_restart_without_its_fraction_of_a_second()
    {
        using var folder = new SaveFolder();
        // 7,654,321 ticks are about 0.77 of a second, so rounding would give the next second; the
        // expected values show that the fraction is cut off.
        var start = GameHarness.DefaultStart.AddTicks(7_654_321);
        var whole = GameHarness.DefaultStart;

        var first = folder.Run(h => (h.Game.Play.Hourly, h.Game.Play.Daily, h.Game.Play.AdCoolTime), start);
        // Three hours on, all three clocks are in the past. They must still equal the first run's,
        // which shows that they were read and not drawn anew.
        var second = folder.Run(h => (h.Game.Play.Hourly, h.Game.Play.Daily, h.Game.Play.AdCoolTime), start.AddHours(3));

        Assert.Equal((whole.AddMinutes(10), whole.AddHours(1), whole), first);
        Assert.Equal(first, second);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, second.Hourly.Kind);
    }

    /// <summary>
    /// The cultures differ in the order of day, month and year, and ar-SA in its calendar as well.
    /// </summary>
    public static TheoryData<string, string> CulturePairs => new()
    {
        { "de-DE", "ar-SA" },
        { "ar-SA", "ja-JP" },
        { "ja-JP", "de-DE" },
        { "de-DE", "en-US" },
    };

    [Theory]
    [MemberData(nameof(CulturePairs))]
    public void Date_time_text_written_under_one_culture_reads_back_under_another(string writeCulture, string readCulture)
    {
        // Day 3 and month 12 can be swapped without an error, so a reader with the wrong order
        // would give 12 March and fail the comparison.
        var value = new DateTime(2026, 12, 3, 21, 4, 5, DateTimeKind.Utc);

        string text = InCulture(writeCulture, () => SavedText.FormatDateTime(value));
        var (ok, read) = InCulture(readCulture, () => (SavedText.TryParseDateTime(text, out var v), v));

        Assert.True(ok, $"\"{text}\" written under {writeCulture} did not read under {readCulture}");
        Assert.Equal(value, read);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
        Assert.Equal(InCulture("en-US", () => SavedText.FormatDateTime(value)), text);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("en-US")]
    [InlineData("ar-SA")]
    public void A_clock_in_the_cultures_default_form_is_still_read(string culture)
    {
        var value = new DateTime(2026, 12, 3, 21, 4, 5, DateTimeKind.Utc);

        var (text, ok, read) = InCulture(culture, () =>
        {
            // Written in the culture's general form rather than by SavedText, and parsed under
            // that same culture.
            string t = value.ToString(CultureInfo.CurrentCulture);
            return (t, SavedText.TryParseDateTime(t, out var v), v);
        });

        Assert.True(ok, $"\"{text}\" ({culture}) was not read");
        Assert.Equal(value, read);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
    }

    [Fact]
    public void The_bonus_clocks_keep_their_values_when_the_system_language_changes_between_runs()
    {
        var store = new MemoryPrefStore();
        var first = InCulture("de-DE", () => new GameHarness(store: store).Start().Game.Play.Daily);

        // Two days later, a clock that failed to read would fall back to a time after this new
        // start, so equality with the first run proves that the text was understood.
        var second = InCulture("ja-JP", () => new GameHarness(store: store, utcStart: GameHarness.DefaultStart.AddDays(2)).Start().Game.Play.Daily);

        Assert.Equal(GameHarness.DefaultStart.AddHours(1), first);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The second text has the right shape but an impossible month, day and time.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("2026-13-45 99:99:99")]
    public void A_damaged_clock_reads_as_its_default(string text)
    {
        var store = new MemoryPrefStore();
        store.SetString("hourly", text);

        var g = new GameHarness(store: store).Start().Game;

        Assert.Equal(GameHarness.DefaultStart.AddMinutes(10), g.Play.Hourly);
        // Starting the game also replaces the damaged text with the default it used.
        Assert.Equal(SavedText.FormatDateTime(g.Play.Hourly), store.GetString("hourly", ""));
    }

    /// <summary>
    /// Each place is judged alone: 37 is kept, while 38, negative, unreadable, overflowing and
    /// missing places become 0. A fourth place is ignored.
    /// </summary>
    [Theory]
    [InlineData("5|17|37", 5, 17, 37)]
    [InlineData("", 0, 0, 0)]
    [InlineData("garbage", 0, 0, 0)]
    [InlineData("4|9", 4, 9, 0)]
    [InlineData("5|x|7", 5, 0, 7)]
    [InlineData("-1|38|2147483647", 0, 0, 0)]
    [InlineData("99999999999|1|2", 0, 1, 2)]
    [InlineData("1|2|3|4", 1, 2, 3)]
    [InlineData("||", 0, 0, 0)]
    public void A_damaged_reel_text_falls_back_to_safe_indexes(string text, int r0, int r1, int r2)
    {
        var store = new MemoryPrefStore();
        store.SetString("Reel", text);

        var g = new GameHarness(store: store).Start().Game;

        Assert.Equal(new[] { r0, r1, r2 }, g.Play.ReelIndex);
        // The machine is built on them: each reel shows its index at the payline.
        for (int r = 0; r < 3; r++)
        {
            // Single also fails when no item, or more than one, sits at height 0.
            var onLine = g.reelReels[r]._items.Single(i => i.Node.LocalPosition.Y == 0);
            Assert.Equal(g.Play.ReelIndex[r], onLine.index);
        }
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 2)]
    [InlineData("3", 2)]
    [InlineData("-1", 2)]
    [InlineData("1000", 2)]
    [InlineData("two", 2)]
    public void A_saved_bet_other_than_1_or_2_reads_as_the_default(string text, int bet)
    {
        var store = new MemoryPrefStore();
        store.SetString("Bet", text);

        var g = new GameHarness(store: store).Start().Game;

        Assert.Equal(bet, g.Play.Bet);
        Assert.Equal(bet.ToString(CultureInfo.CurrentCulture), g.betNumber!.Text);
        g.StartSpin();
        // Read before the spin has run out: the bet is taken at the start, and no win has been
        // added yet.
        Assert.Equal(Machine.CREDITS - bet, g.Play.Credit);
    }

    [Fact]
    public void A_bet_changed_and_not_played_is_not_saved()
    {
        using var folder = new SaveFolder();
        folder.Run(h =>
        {
            Assert.Equal(2, h.Game.Play.Bet);
            // Moves the bet from 2 to 1 in the running game alone; the 0 returned below is there
            // because Run needs a result.
            h.Game.OnBetOne();
            Assert.Equal(1, h.Game.Play.Bet);
            return 0;
        });

        int next = folder.Run(h => h.Game.Play.Bet);
        Assert.Equal(2, next);

        // Played, the bet is kept.
        folder.Run(h =>
        {
            // The store still holds no bet of 1, so this launch starts at 2 again and one press
            // gives 1. This time the spin saves it.
            h.Game.OnBetOne();
            h.Game.StartSpin();
            h.RunUntilIdle();
            return 0;
        });
        Assert.Equal(1, folder.Run(h => h.Game.Play.Bet));
    }

    private static T InCulture<T>(string name, Func<T> body)
    {
        // The old culture is put back even when body throws, since later tests may use the same
        // thread. Body must finish its work before returning, as anything deferred would run under
        // the restored culture.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return body(); }
        finally { CultureInfo.CurrentCulture = old; }
    }
}
