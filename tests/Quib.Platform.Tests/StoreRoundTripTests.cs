/*
 * Checks that values set in a store keep their meaning through the int, long and string reads,
 * both while it is open and after it is reopened, and then looks at what a closed store leaves on
 * disk. xUnit creates a new instance for each test case, so each starts with an empty folder and
 * log. Tests that reopen the folder dispose the first store before opening the second.
 */
using System.Globalization;
using Xunit;

namespace Quib.Platform.Tests;

public sealed class StoreRoundTripTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Chooses the setter used for a case; the reads afterwards are the same whichever one it was.
    /// </summary>
    public enum Write { Int, Long, Text }

    /// <summary>What is written, how, and what each typed read must give back (with defaults -1, -1 and "none").</summary>
    public static TheoryData<string, Write, string, int, long, string> Cases => new()
    {
        { "balance beyond 32 bits", Write.Long, "5000000000", -1, 5_000_000_000L, "5000000000" },
        { "long that fits 32 bits", Write.Long, "2147483647", int.MaxValue, int.MaxValue, "2147483647" },
        { "negative long that fits", Write.Long, "-2147483648", int.MinValue, int.MinValue, "-2147483648" },
        { "one past the int range", Write.Long, "2147483648", -1, 2_147_483_648L, "2147483648" },
        { "int read as long", Write.Int, "300", 300, 300, "300" },
        { "digits written as text", Write.Text, "42", 42, 42, "42" },
        { "empty text", Write.Text, "", -1, -1, "none" },
        { "text that is no number", Write.Text, "0|4|17", -1, -1, "0|4|17" },
        { "decimal point is no int", Write.Text, "1.5", -1, -1, "1.5" },
        { "text beyond ASCII", Write.Text, "Grüße ✓ 🎰", -1, -1, "Grüße ✓ 🎰" },
    };

    /// <summary>
    /// A typed read falls back to its default when the stored text does not fit the type:
    /// 2147483648 gives -1 as an int but the full number as a long. An empty text also reads as the
    /// default string, here "none".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Typed_reads_share_one_text_before_and_after_reopening(string name, Write how, string value, int asInt, long asLong, string asText)
    {
        using (var store = PrefStore.Open(_folder.Path, _log))
        {
            Put(store, how, value);
            AssertReads(store);
            // Flush is not called, so disposing the store has to bring the committed frame to disk
            // for the reopened reads to pass.
            store.CommitFrame();
        }
        using (var reopened = PrefStore.Open(_folder.Path, _log))
        {
            AssertReads(reopened);
        }
        Assert.Empty(_log.Warnings);

        void AssertReads(PrefStore store)
        {
            // This must hold for the empty text as well; it is what tells a stored empty value
            // from an absent key, since GetString returns the default for both.
            Assert.True(store.HasKey("K"), name);
            Assert.Equal(asInt, store.GetInt("K", -1));
            Assert.Equal(asLong, store.GetLong("K", -1));
            Assert.Equal(asText, store.GetString("K", "none"));
        }
    }

    /// <summary>
    /// The case's text must parse as the chosen type, or Parse throws before the store is touched.
    /// </summary>
    private static void Put(PrefStore store, Write how, string value)
    {
        switch (how)
        {
            case Write.Int: store.SetInt("K", int.Parse(value, CultureInfo.InvariantCulture)); break;
            case Write.Long: store.SetLong("K", long.Parse(value, CultureInfo.InvariantCulture)); break;
            default: store.SetString("K", value); break;
        }
    }

    /// <summary>
    /// The defaults differ from call to call, so a store returning some fixed value of its own
    /// would be caught.
    /// </summary>
    [Fact]
    public void Absent_keys_read_as_their_defaults()
    {
        using var store = PrefStore.Open(_folder.Path, _log);
        Assert.False(store.HasKey("Credit"));
        Assert.Equal(300L, store.GetLong("Credit", 300));
        Assert.Equal(2, store.GetInt("Bet", 2));
        Assert.Equal("0|0|0", store.GetString("Reel", "0|0|0"));
    }

    [Fact]
    public void Later_sets_replace_earlier_ones_and_keys_stay_apart()
    {
        using (var store = PrefStore.Open(_folder.Path, _log))
        {
            store.SetLong("Credit", 100);
            store.SetInt("Bet", 1);
            store.CommitFrame();
            // The second frame does not set Bet, so reading 1 after the reopen shows that a commit
            // carries over keys it did not change.
            store.SetLong("Credit", 98);
            store.SetString("credit", "lower-case is another key");
            store.CommitFrame();
        }
        using var reopened = PrefStore.Open(_folder.Path, _log);
        Assert.Equal(98, reopened.GetLong("Credit", -1));
        Assert.Equal(1, reopened.GetInt("Bet", -1));
        Assert.Equal("lower-case is another key", reopened.GetString("credit", ""));
    }

    [Fact]
    public void Numbers_are_stored_in_invariant_digits_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish formats negative numbers with U+2212 rather than '-'.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            // Guards the test itself: if the culture data used a plain '-', the checks below would
            // pass even with culture-dependent formatting.
            Assert.Equal("\u2212", CultureInfo.CurrentCulture.NumberFormat.NegativeSign);
            using (var store = PrefStore.Open(_folder.Path, _log))
            {
                store.SetLong("K", -1234567);
                Assert.Equal("-1234567", store.GetString("K", ""));
            }
            // Reading under another culture than the one used for writing shows that the stored
            // text depends on neither.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            using var reopened = PrefStore.Open(_folder.Path, _log);
            Assert.Equal(-1234567, reopened.GetInt("K", 0));
        }
        finally
        {
            // The test thread may go on to run other tests, so its culture is put back even when
            // an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_saved_files_hold_neither_key_names_nor_values_in_plain_text()
    {
        StoreKit.Save(_folder.Path, ("CreditBalanceKey", "SecretValue1234"));
        foreach (var file in Directory.GetFiles(_folder.Path))
        {
            // Latin-1 turns each byte into exactly one character, so no byte is lost in decoding
            // and an ASCII or UTF-8 spelling of the name or value would be found anywhere in the
            // file.
            string bytes = System.Text.Encoding.Latin1.GetString(ReadOnceReleased(file));
            Assert.DoesNotContain("CreditBalanceKey", bytes, StringComparison.Ordinal);
            Assert.DoesNotContain("SecretValue1234", bytes, StringComparison.Ordinal);
        }
    }

    // The lock file's lock goes with the last descriptor of it. A process another test starts at that moment
    // carries a copy of every descriptor from its fork to its exec (close-on-exec closes it only then), so
    // for a moment after the store is closed the lock may still be held by that child, and .NET's own
    // shared-read lock on opening refuses the read. Reading again a little later is what the game's
    // next start would see.
    private static byte[] ReadOnceReleased(string file)
    {
        // Attempts 0 to 49 each sleep 20 ms after a failure, about one second in all. On attempt
        // 50 the filter no longer matches and the IOException reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            try { return File.ReadAllBytes(file); }
            catch (IOException) when (attempt < 50) { Thread.Sleep(20); }
        }
    }

    [Fact]
    public void The_install_key_and_snapshots_are_readable_only_by_the_user()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        StoreKit.Save(_folder.Path, ("K", "v"));
        // The whole mode is compared, so one extra bit, such as group read, fails the test.
        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_folder.Files.KeyFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_folder.FirstSlot));
    }

    [Fact]
    public void Each_install_makes_its_own_key()
    {
        // Both folders save the same entry, so a difference between the key files cannot come from
        // the data.
        using var other = new StoreFolder();
        StoreKit.Save(_folder.Path, ("K", "v"));
        StoreKit.Save(other.Path, ("K", "v"));
        Assert.NotEqual(File.ReadAllBytes(_folder.Files.KeyFile), File.ReadAllBytes(other.Files.KeyFile));
    }
}
