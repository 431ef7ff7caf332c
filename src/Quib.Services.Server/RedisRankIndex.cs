using System.Globalization;
using StackExchange.Redis;

namespace Quib.Services.Server;

/// <summary>
/// The ranks shared by every instance: one Redis sorted set per board span, member = the account id
/// written so that Redis's order among equal scores is the board's (older account first), score = the
/// player's score. "GT" makes a write raise only; ZCOUNT gives the players strictly ahead, ZREVRANK the
/// place (both in one server-side script with the score), ZRANGE REV a page: all about log n. Spans of a week or a day expire a week after they end.
/// </summary>
/// <remarks>
/// Scores are kept exactly as long as they stay below 2^53, which the server enforces. The multiplexer
/// is thread-safe and shared by every request.
/// </remarks>
internal sealed class RedisRankIndex : IRankIndex
{
    // Ids are written as (Flip - id) in fixed width: Redis orders equal scores by member, and in reverse
    // order (highest first) that puts the lowest id, the older account, first.
    private const long Flip = 999_999_999_999_999_999;

    private readonly ConnectionMultiplexer _redis;
    private readonly string _prefix;

    private RedisRankIndex(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _prefix = prefix;
    }

    public static async Task<RedisRankIndex> ConnectAsync(string configuration, string prefix)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        return new RedisRankIndex(await ConnectionMultiplexer.ConnectAsync(options), prefix);
    }

    private IDatabase Db => _redis.GetDatabase();

    private RedisKey Key(string board, string period) => _prefix + "board:" + board + ":" + period;

    private static RedisValue Member(long id) => (Flip - id).ToString("D18", CultureInfo.InvariantCulture);

    private static long Id(RedisValue member) => Flip - long.Parse(member.ToString(), NumberStyles.None, CultureInfo.InvariantCulture);

    public async Task RaiseAsync(string board, string period, long accountId, long score, DateTime? expires)
    {
        var key = Key(board, period);
        var db = Db;
        await db.SortedSetAddAsync(key, Member(accountId), score, SortedSetWhen.GreaterThan | SortedSetWhen.Always).ConfigureAwait(false);
        if (expires != null)
            await db.KeyExpireAsync(key, expires.Value.AddDays(7), ExpireWhen.HasNoExpiry).ConfigureAwait(false);
    }

    public Task<long> CountAsync(string board, string period) => Db.SortedSetLengthAsync(Key(board, period));

    // The player's score, place and the count ahead of them, read in one step on the server: one round trip
    // instead of three, and all three from the same state of the set.
    private const string StandingScript = """
        local score = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if not score then return false end
        local place = redis.call('ZREVRANK', KEYS[1], ARGV[1])
        local ahead = redis.call('ZCOUNT', KEYS[1], '(' .. score, '+inf')
        return {score, place, ahead}
        """;

    public async Task<Standing?> StandingAsync(string board, string period, long accountId)
    {
        var result = await Db.ScriptEvaluateAsync(StandingScript, [Key(board, period)], [Member(accountId)]).ConfigureAwait(false);
        if (result.IsNull || result.Resp2Type != ResultType.Array) return null;
        var parts = (RedisResult[])result!;
        if (parts.Length != 3) return null;
        long score = (long)double.Parse((string)parts[0]!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return new Standing((long)parts[2] + 1, score, (long)parts[1]);
    }

    public async Task<IReadOnlyList<RankedEntry>> RangeAsync(string board, string period, long start, int count)
    {
        if (count <= 0) return [];
        var db = Db;
        var key = Key(board, period);
        var page = await db.SortedSetRangeByRankWithScoresAsync(key, Math.Max(0, start), Math.Max(0, start) + count - 1, Order.Descending).ConfigureAwait(false);
        if (page.Length == 0) return [];
        long firstAhead = await db.SortedSetLengthAsync(key, page[0].Score, double.PositiveInfinity, Exclude.Start).ConfigureAwait(false);
        var rows = new List<RankedEntry>(page.Length);
        long place = Math.Max(0, start);
        foreach (var e in page)
        {
            long score = (long)e.Score;
            long rank = rows.Count == 0 ? firstAhead + 1 : rows[^1].Score == score ? rows[^1].Rank : place + 1;
            rows.Add(new RankedEntry(Id(e.Element), score, rank));
            place++;
        }
        return rows;
    }

    public async Task RemoveAsync(long accountId, IReadOnlyList<(string Board, string Period)> spans)
    {
        var db = Db;
        foreach (var (board, period) in spans)
            await db.SortedSetRemoveAsync(Key(board, period), Member(accountId)).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);
}
