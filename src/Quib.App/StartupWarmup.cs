using System.Globalization;
using Quib.Game.Play;

namespace Quib.App;

/// <summary>
/// One-time work of the runtime that the first frame would otherwise wait for, done on a worker
/// while the main thread reads the settings and opens the window.
/// </summary>
/// <remarks>
/// Started once, first thing in <see cref="Program.Main"/>, and never waited for: whatever it has
/// not finished when the game gets there is simply done again by the game, at its usual cost.
/// It touches no game state, only the runtime's own lazily loaded parts: the system's crypto
/// library (about 10 ms to load), the culture data behind the saved dates (the collation library
/// loads on the first culture-aware comparison, about 10 ms), and the JSON writer the reminders
/// file is written with in the first frame.
/// </remarks>
internal static class StartupWarmup
{
    /// <summary>Queues each warm-up as its own work item, so they run side by side.</summary>
    public static void Begin()
    {
        // The data folder's write probe and the store's keys draw on the system's crypto library.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => System.Security.Cryptography.RandomNumberGenerator.GetBytes(8), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Cultures(), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => JsonWriter(), null);
    }

    private static void Cultures()
    {
        // The saved clock is read with this pattern in the game's first update.
        _ = DateTime.TryParseExact("2000-01-01 00:00:00", Quib.Game.Play.SavedText.DATE_TIME_PATTERN, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "B", CompareOptions.IgnoreCase);
    }

    private static void JsonWriter()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using var writer = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true });
        new System.Text.Json.Nodes.JsonObject { ["warm"] = 1 }.WriteTo(writer);
    }
}
