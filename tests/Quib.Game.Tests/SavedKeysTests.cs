/*
 * Pins how each saved key turns stored text into a value, and that game code reaches the store
 * through those keys. The first tests put raw text in a memory store and read it back through the
 * matching key. Another scans the sources under src/Quib.Game for direct store calls. The last
 * starts a whole game on older entries, plays one spin and compares the texts left in the store.
 */
using System.Text.RegularExpressions;
using Quib.Engine;
using Quib.Game.Play;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>The one record of saved keys: what a damaged entry reads as, and that nothing goes around it.</summary>
public class SavedKeysTests
{
    /// <summary>
    /// Credit is a 64-bit value, so 5000000000 is valid and stays, while -1 falls back to 300. Bet
    /// takes 1 or 2 and otherwise reads 2. A reel text is repaired place by place: in "1|x|99" the
    /// 1 is kept and the other two become 0, and "4|5" gets a 0 for its missing third.
    /// </summary>
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        // key, stored text, what the game reads
        { "Credit", "-1", "300" },
        { "Credit", "lots", "300" },
        { "Credit", "5000000000", "5000000000" },
        { "WinAll", "-7", "0" },
        { "SpinCount", "-3", "0" },
        { "Bet", "0", "2" },
        { "Bet", "3", "2" },
        { "Bet", "1", "1" },
        { "OpenCount", "x", "0" },
        { "Reel", "1|x|99", "1|0|0" },
        { "Reel", "4|5", "4|5|0" },
        { "isSound", "maybe", "True" },
        { "isSound", "False", "False" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_or_out_of_bounds_entry_reads_as_the_default(string key, string stored, string read)
    {
        var store = new MemoryPrefStore();
        store.SetString(key, stored);
        var k = SavedKeys.All.Single(x => x.Key == key);
        // Each kind reads a different type, so the values are compared as text. A row whose key is
        // of a kind without an arm here throws instead of passing unnoticed.
        string value = k switch
        {
            SavedLong l => l.Read(store).ToString(System.Globalization.CultureInfo.InvariantCulture),
            SavedInt i => i.Read(store).ToString(System.Globalization.CultureInfo.InvariantCulture),
            SavedFlag f => f.Read(store).ToString(),
            SavedReel r => string.Join("|", r.Read(store)),
            _ => throw new InvalidOperationException(key),
        };
        Assert.Equal(read, value);
    }

    [Fact]
    public void A_clock_reads_its_missing_and_its_damaged_defaults_in_whole_seconds()
    {
        var store = new MemoryPrefStore();
        var missing = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(123);
        // The two defaults lie a day apart, so the result shows which one was used.
        var damaged = missing.AddDays(1);
        Assert.False(SavedKeys.Hourly.IsSet(store));
        Assert.Equal(missing.AddTicks(-123), SavedKeys.Hourly.Read(store, missing, damaged));
        store.SetString("hourly", "not a time");
        // Set means that some text is stored, not that it can be read; the damaged entry counts as
        // set and gets the damaged default.
        Assert.True(SavedKeys.Hourly.IsSet(store));
        Assert.Equal(damaged.AddTicks(-123), SavedKeys.Hourly.Read(store, missing, damaged));
        // Write returns the value cut to whole seconds, the same one that a later read will give.
        Assert.Equal(missing.AddTicks(-123), SavedKeys.Hourly.Write(store, missing));
        Assert.Equal("2026-01-02 03:04:05", store.GetString("hourly", ""));
    }

    [Fact]
    public void The_record_names_every_key_once()
    {
        var keys = SavedKeys.All.Select(k => k.Key).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // The comparison covers order as well as names, so a key added, renamed or moved must be
        // changed here too. The review key ends in the project version and so differs from version
        // to version.
        Assert.Equal(
            new[] { "Credit", "WinAll", "SpinCount", "Bet", "Reel", "PendingWin", "OpenCount", "hourly", "daily", "video", "banner", "isSound", "isReview" + Game.PROJECT_VERSION },
            keys);
        Assert.All(SavedKeys.All, k => Assert.False(string.IsNullOrWhiteSpace(k.Describe())));
    }

    /// <summary>The store's getters and setters are called with a game key only by the record's kinds.</summary>
    [Fact]
    public void No_code_of_the_game_reads_or_writes_the_store_around_the_record()
    {
        var root = Path.Combine(RepoRoot(), "src", "Quib.Game");
        // Matches by method name alone, whatever the object: any call written as .GetString(
        // counts, even one on something other than the store.
        var call = new Regex(@"\.(GetInt|GetLong|GetString|SetInt|SetLong|SetString|HasKey)\(");
        // SavedKey.cs is left out because the kinds make their store calls there, and obj because
        // it holds build output. Lines that begin with // are skipped, but a match in a trailing
        // or block comment still counts. Each hit becomes "path:line: text", so a failure names
        // the places.
        var around = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Where(f => Path.GetFileName(f) != "SavedKey.cs")
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => call.IsMatch(x.line) && !x.line.TrimStart().StartsWith("//", StringComparison.Ordinal))
            .Select(x => $"{Path.GetRelativePath(root, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToArray();
        Assert.Empty(around);
    }

    /// <summary>
    /// A data folder as an older build left it (a clock in a culture's own form, a balance past 32
    /// bits, the review flag of this version) opens with those values, and a spin writes each key in
    /// the form the older build wrote.
    /// </summary>
    [Fact]
    public void An_older_builds_entries_open_unchanged_and_are_written_back_in_their_own_forms()
    {
        var store = new MemoryPrefStore();
        store.SetString("Credit", "5000000000");
        store.SetString("WinAll", "1234");
        store.SetString("SpinCount", "77");
        store.SetString("Bet", "1");
        store.SetString("Reel", "3|4|5");
        store.SetString("OpenCount", "4");
        store.SetString("hourly", "2026-12-23 12:30:00");
        // Month first, unlike the other clocks; 24 cannot be a month, so the text has one possible
        // reading.
        store.SetString("daily", "12/24/2026 11:00:00");
        store.SetString("video", "2026-12-23 11:00:00");
        store.SetString("isSound", "False");
        store.SetString(SavedKeys.REVIEW_KEY, "True");
        var h = new GameHarness(store: store).Start();
        var g = h.Game;

        Assert.Equal((5_000_000_000L, 1, 77), (g.Play.Credit, g.Play.Bet, g.Play.SpinCount));
        Assert.Equal(new[] { 3, 4, 5 }, g.Play.ReelIndex);
        Assert.Equal(new DateTime(2026, 12, 23, 12, 30, 0, DateTimeKind.Utc), g.Play.Hourly);
        Assert.Equal(new DateTime(2026, 12, 24, 11, 0, 0, DateTimeKind.Utc), g.Play.Daily);
        Assert.False(g.isSound);
        Assert.True(g.isReview);
        // Starting the game has already counted this launch, 4 + 1, and rewritten the daily clock
        // in the fixed form, before any spin.
        Assert.Equal("5", store.GetString("OpenCount", ""));
        Assert.Equal("2026-12-24 11:00:00", store.GetString("daily", ""));

        SpinScript.Queue(h, [1, 1, 1], spinCount: 77);
        h.Host.Press(SpinScript.Buttons + "Spin");
        h.RunUntilIdle();
        // The queued 1, 1, 1 pays nothing: 5000000000 less the bet of 1, with WinAll still at 1234
        // and SpinCount up from 77 to 78.
        Assert.Equal("4999999999", store.GetString("Credit", ""));
        Assert.Equal("1234", store.GetString("WinAll", ""));
        Assert.Equal("78", store.GetString("SpinCount", ""));
        Assert.Equal("1", store.GetString("Bet", ""));
        Assert.Equal("1|1|1", store.GetString("Reel", ""));
    }

    /// <summary>
    /// Climbs from the test binaries' folder until one holds Quib.sln, and throws once the drive's
    /// root has been passed. The source scan therefore works only when the tests run from inside
    /// the repository tree.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quib.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository (Quib.sln) is not above " + AppContext.BaseDirectory);
    }
}
