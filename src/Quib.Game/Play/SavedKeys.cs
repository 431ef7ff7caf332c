namespace Quib.Game.Play;

/// <summary>
/// The one record of what the game saves: every key in the preference store, its kind, default
/// and bounds. Everything the game reads from or writes to the store goes through these, so a key
/// is spelled once, a damaged entry reads alike wherever it is read, and an old data folder opens
/// as it always has (the keys and their text forms are the ones every earlier build wrote).
/// </summary>
public static class SavedKeys
{
    /// <summary>The balance.</summary>
    public static SavedLong Credit { get; } = new("Credit", Machine.CREDITS, 0, long.MaxValue);

    /// <summary>Everything ever won, the total the leaderboard gets.</summary>
    public static SavedLong WinAll { get; } = new("WinAll", 0, 0, long.MaxValue);

    /// <summary>Spins made, the one in progress included.</summary>
    public static SavedInt SpinCount { get; } = new("SpinCount", 0, 0, int.MaxValue);

    /// <summary>The bet of the last spin.</summary>
    public static SavedInt Bet { get; } = new("Bet", Machine.MAXBET, 1, Machine.MAXBET);

    /// <summary>Where the reels stand.</summary>
    public static SavedReel Reel { get; } = new("Reel");

    /// <summary>
    /// What the spin started last still has to pay: saved with the spin at the press, back to 0 when
    /// it is paid. A run that ends in between leaves it for the next start to pay. Builds before it
    /// never wrote it, so their folders read 0: nothing pending.
    /// </summary>
    public static SavedInt PendingWin { get; } = new("PendingWin", 0, 0, 50 * Machine.MAXBET * Machine.MULTIPLE);

    /// <summary>Launches so far (the cross-promotion waits for the second).</summary>
    public static SavedInt OpenCount { get; } = new("OpenCount", 0, 0, int.MaxValue);

    /// <summary>When the hourly bonus is ready (a new player's: ten minutes after the first start).</summary>
    public static SavedClock Hourly { get; } = new("hourly");

    /// <summary>When the daily bonus is ready (a new player's: an hour after the first start).</summary>
    public static SavedClock Daily { get; } = new("daily");

    /// <summary>When the next rewarded video may be watched.</summary>
    public static SavedClock Video { get; } = new("video");

    /// <summary>When the cross-promotion overlay was last shown or first noted.</summary>
    public static SavedClock Banner { get; } = new("banner");

    /// <summary>Whether the game plays sound.</summary>
    public static SavedFlag Sound { get; } = new("isSound", true);

    /// <summary>Saved key of the review flag; it carries the version text, so each version asks once more.</summary>
    public const string REVIEW_KEY = "isReview" + Game.PROJECT_VERSION;

    /// <summary>Whether the player has rated this version.</summary>
    public static SavedFlag Review { get; } = new(REVIEW_KEY, false);

    /// <summary>Every key, in the order above.</summary>
    public static IReadOnlyList<SavedKey> All { get; } =
        [Credit, WinAll, SpinCount, Bet, Reel, PendingWin, OpenCount, Hourly, Daily, Video, Banner, Sound, Review];
}
