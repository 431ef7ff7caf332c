using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quib.Platform;

/// <summary>
/// What the online services keep between runs, in the data folder: the server the account belongs to, its
/// token and name, the reports not yet taken by the server (the outbox), and what the screens last showed.
/// </summary>
internal sealed class OnlineServicesState
{
    public const string FileName = "onlineservices.json";

    /// <summary>The server that issued <see cref="Token"/>; the token is never sent anywhere else.</summary>
    public string Server { get; set; } = "";

    public string? Token { get; set; }

    public string? Name { get; set; }

    /// <summary>The highest score of each board not yet taken by the server.</summary>
    public Dictionary<string, long> PendingScores { get; } = new(StringComparer.Ordinal);

    /// <summary>Achievements unlocked here and not yet taken by the server, in the order they were unlocked.</summary>
    public List<string> PendingUnlocks { get; } = [];

    /// <summary>When each achievement was unlocked, as far as this install knows.</summary>
    public Dictionary<string, DateTime> Unlocked { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, BoardSnapshot> Boards { get; } = new(StringComparer.Ordinal);

    public List<AchievementStanding>? Achievements { get; set; }

    public byte[] ToJson()
    {
        var pending = new JsonObject();
        foreach (var p in PendingScores) pending[p.Key] = p.Value;
        var unlocks = new JsonArray();
        // Nodes, not the generic Add, which would build its values by reflection.
        foreach (var u in PendingUnlocks) unlocks.Add((JsonNode?)JsonValue.Create(u));
        var unlocked = new JsonObject();
        foreach (var u in Unlocked) unlocked[u.Key] = Time(u.Value);
        var boards = new JsonObject();
        foreach (var (period, b) in Boards) boards[period] = BoardToJson(b);
        JsonArray? achievements = null;
        if (Achievements != null)
        {
            achievements = [];
            foreach (var a in Achievements)
                achievements.Add((JsonNode)new JsonObject { ["id"] = a.Id, ["unlockedAt"] = a.UnlockedUtc is { } at ? Time(at) : null, ["share"] = a.Share });
        }
        var root = new JsonObject
        {
            ["version"] = 1,
            ["server"] = Server,
            ["token"] = Token,
            ["name"] = Name,
            ["pendingScores"] = pending,
            ["pendingUnlocks"] = unlocks,
            ["unlocked"] = unlocked,
            ["boards"] = boards,
            ["achievements"] = achievements,
        };
        return ServicesJson.Write(root);
    }

    /// <summary>Reads a kept state; throws <see cref="FormatException"/> when the text is not one.</summary>
    public static OnlineServicesState FromJson(byte[] json)
    {
        var obj = ServicesJson.ReadVersionOne(json);
        var state = new OnlineServicesState();
        try
        {
            state.Server = obj["server"]?.GetValue<string>() ?? "";
            state.Token = obj["token"]?.GetValue<string>();
            state.Name = obj["name"]?.GetValue<string>();
            if (obj["pendingScores"] is JsonObject pending)
                foreach (var p in pending) state.PendingScores[p.Key] = p.Value?.GetValue<long>() ?? 0;
            if (obj["pendingUnlocks"] is JsonArray unlocks)
                foreach (var u in unlocks)
                    if (u?.GetValue<string>() is { } id && !state.PendingUnlocks.Contains(id)) state.PendingUnlocks.Add(id);
            if (obj["unlocked"] is JsonObject unlocked)
                foreach (var u in unlocked)
                    if (ParseTime(u.Value) is { } at) state.Unlocked[u.Key] = at;
            // What the screens last showed is only a convenience: a part that does not read is left out.
            if (obj["boards"] is JsonObject boards)
                foreach (var b in boards)
                    if (b.Value is JsonObject board && ParseBoard(b.Key, board, null) is { } snapshot) state.Boards[b.Key] = snapshot;
            if (obj["achievements"] is JsonArray achievements) state.Achievements = ParseAchievements(achievements);
        }
        catch (Exception ex) when (ex is InvalidOperationException or JsonException or FormatException)
        {
            throw new FormatException("a value has the wrong type: " + ex.Message, ex);
        }
        return state;
    }

    private static string Time(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    internal static DateTime? ParseTime(JsonNode? node) =>
        node?.GetValueKind() == JsonValueKind.String
        && DateTime.TryParse(node.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : null;

    private static JsonObject BoardToJson(BoardSnapshot b)
    {
        static JsonArray Rows(IReadOnlyList<BoardRowInfo> rows)
        {
            var a = new JsonArray();
            foreach (var r in rows) a.Add((JsonNode)new JsonObject { ["rank"] = r.Rank, ["name"] = r.Name, ["score"] = r.Score, ["you"] = r.You });
            return a;
        }
        return new JsonObject
        {
            ["players"] = b.Players,
            ["you"] = b.YourRank is { } rank ? new JsonObject { ["rank"] = rank, ["score"] = b.YourScore } : null,
            ["top"] = Rows(b.Top),
            ["around"] = Rows(b.Around),
            ["fetchedAt"] = Time(b.FetchedUtc),
        };
    }

    /// <summary>A board as the server (or this file) describes it; null when it does not read as one.</summary>
    internal static BoardSnapshot? ParseBoard(string period, JsonObject board, DateTime? fetched)
    {
        try
        {
            long players = board["players"]?.GetValue<long>() ?? 0;
            long? rank = null, score = null;
            if (board["you"] is JsonObject you)
            {
                rank = you["rank"]?.GetValue<long>();
                score = you["score"]?.GetValue<long>();
            }
            return new BoardSnapshot(period, Math.Max(0, players), rank, score, ParseRows(board["top"]), ParseRows(board["around"]),
                fetched ?? ParseTime(board["fetchedAt"]) ?? DateTime.UnixEpoch);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException)
        {
            return null;
        }
    }

    private static List<BoardRowInfo> ParseRows(JsonNode? node)
    {
        var rows = new List<BoardRowInfo>();
        if (node is not JsonArray array) return rows;
        // The screens show a few dozen rows at most; a longer list is cut, never grown without end.
        foreach (var r in array.Take(64))
        {
            if (r is not JsonObject row) continue;
            string name = row["name"]?.GetValue<string>() ?? "";
            rows.Add(new BoardRowInfo(row["rank"]?.GetValue<long>() ?? 0, name.Length > 64 ? name[..64] : name,
                row["score"]?.GetValue<long>() ?? 0, row["you"]?.GetValue<bool>() ?? false));
        }
        return rows;
    }

    internal static List<AchievementStanding> ParseAchievements(JsonArray array)
    {
        var list = new List<AchievementStanding>();
        foreach (var a in array.Take(64))
        {
            if (a is not JsonObject o || o["id"]?.GetValue<string>() is not { } id) continue;
            double share = o["share"]?.GetValue<double>() ?? 0;
            list.Add(new AchievementStanding(id, ParseTime(o["unlockedAt"]), double.IsFinite(share) ? Math.Clamp(share, 0, 1) : 0));
        }
        return list;
    }
}
