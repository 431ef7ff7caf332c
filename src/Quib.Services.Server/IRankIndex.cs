namespace Quib.Services.Server;

/// <summary>One row of a board: who, their score, and their rank (1 + the players strictly ahead).</summary>
internal readonly record struct RankedEntry(long AccountId, long Score, long Rank);

/// <summary>Where one player stands on a board: rank (ties share one), score and place in the board's order.</summary>
internal readonly record struct Standing(long Rank, long Score, long Position);

/// <summary>
/// The ranks of every board: each board and span ("all", a week, a day) is one ordered set of players,
/// highest score first and, among equal scores, the older account first. A score only rises: setting a
/// lower or equal score changes nothing, so a repeated report is harmless. Every operation costs about
/// log n in the number of players on the board.
/// </summary>
/// <remarks>
/// The data of record is the SQL store; an index can always be filled again from it. The in-process
/// index serves one instance on SQLite; the Redis index is shared by every instance on PostgreSQL.
/// </remarks>
internal interface IRankIndex : IAsyncDisposable
{
    /// <summary>Raises the player's score on one board span; <paramref name="expires"/> is when the span is no longer asked for.</summary>
    Task RaiseAsync(string board, string period, long accountId, long score, DateTime? expires);

    Task<long> CountAsync(string board, string period);

    Task<Standing?> StandingAsync(string board, string period, long accountId);

    /// <summary>Up to <paramref name="count"/> rows from place <paramref name="start"/> (0 is the top).</summary>
    Task<IReadOnlyList<RankedEntry>> RangeAsync(string board, string period, long start, int count);

    /// <summary>Takes the player off the given board spans.</summary>
    Task RemoveAsync(long accountId, IReadOnlyList<(string Board, string Period)> spans);
}
