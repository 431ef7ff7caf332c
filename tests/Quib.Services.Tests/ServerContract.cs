/*
 * Holds the HTTP promises of the game-services server as test cases that a backend inherits by
 * saying how StartAsync makes a server on its own empty store. Each case starts a fresh server,
 * makes players, sends requests with their tokens, and checks status, error code and JSON body.
 * Scores are limited by the time that has passed on the server's manual clock, so a case has to
 * advance that clock before a report can be accepted. The rate-limit and body-size cases measure
 * real time and real sockets instead.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quib.Services.Tests;

/// <summary>
/// What the game-services server promises, the same on every backend: each backend's test class says how
/// to start a server, and runs every case here against it.
/// </summary>
public abstract class ServerContract
{
    /// <summary>
    /// The board that the score cases report to; its id must be one the server knows, as other ids
    /// are answered with unknown_board.
    /// </summary>
    protected const string Board = "leaderboard_total_wins";

    /// <summary>A new server on an empty store of this backend, with these settings over the defaults.</summary>
    protected abstract Task<TestServer> StartAsync(IDictionary<string, string?>? settings = null, ManualTime? time = null);

    /// <summary>
    /// Leaves out the time of day to mean noon, which is far from the midnight at which the day and
    /// week boards change.
    /// </summary>
    private static DateTimeOffset Utc(int year, int month, int day, int hour = 12, int minute = 0, int second = 0) =>
        new(year, month, day, hour, minute, second, TimeSpan.Zero);

    /// <summary>Reports that pass the rise check: the clock moves on far enough first.</summary>
    private static async Task<Answer> ReportLaterAsync(TestServer server, string token, long score)
    {
        // The clock belongs to the whole server, so the hour passes for its other players too and
        // may carry the test over a period's end.
        server.Time.Advance(TimeSpan.FromHours(1));
        return await server.ReportAsync(token, score);
    }

    /// <summary>
    /// Keeps the order of the rows, so comparing the result checks both the ranks and how the
    /// server sorted them.
    /// </summary>
    private static long[] Ranks(JsonElement rows) => rows.EnumerateArray().Select(r => r.GetProperty("rank").GetInt64()).ToArray();

    private static string[] Names(JsonElement rows) => rows.EnumerateArray().Select(r => r.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public async Task An_account_is_made_read_renamed_and_deleted_with_everything_of_it()
    {
        await using var server = await StartAsync();
        // The blanks around the name are there to be trimmed; the answer must carry the name as it
        // was kept.
        var made = await server.SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name = "  Lucky Lou " });
        Assert.Equal(HttpStatusCode.Created, made.Status);
        Assert.Equal("Lucky Lou", made.Body.GetProperty("name").GetString());
        string token = made.Body.GetProperty("token").GetString()!;
        // 32 bytes written in Base64 without padding come to 43 characters: 256 bits at 6 bits
        // each, rounded up. The forged tokens in a later case are built to the same length.
        Assert.Equal(43, token.Length);

        var me = await server.SendAsync(HttpMethod.Get, "/v1/account", token);
        Assert.Equal(HttpStatusCode.OK, me.Status);
        Assert.Equal("Lucky Lou", me.Body.GetProperty("name").GetString());

        var renamed = await server.SendAsync(HttpMethod.Put, "/v1/account/name", token, new { name = "Lou" });
        Assert.Equal("Lou", renamed.Body.GetProperty("name").GetString());
        // Read back with the token from before the rename: a new name doesn't change who the token
        // belongs to.
        Assert.Equal("Lou", (await server.SendAsync(HttpMethod.Get, "/v1/account", token)).Body.GetProperty("name").GetString());

        Assert.Equal(HttpStatusCode.OK, (await ReportLaterAsync(server, token, 500)).Status);
        // A score and an unlock give the deletion something to remove beyond the account itself.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, "/v1/achievements/achievement_triple_7", token)).Status);
        string other = await server.NewPlayerAsync("Other");
        Assert.Equal(HttpStatusCode.OK, (await ReportLaterAsync(server, other, 1)).Status);
        Assert.Equal(2, (await server.BoardAsync(other)).Body.GetProperty("players").GetInt64());

        Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(HttpMethod.Delete, "/v1/account", token)).Status);
        // The token is dead, the board has forgotten the player, and the name is free again.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "/v1/account", token)).Status);
        // Each period is asked separately, since a player could vanish from one board and linger
        // on another.
        foreach (var period in new[] { "all", "week", "day" })
        {
            var board = await server.BoardAsync(other, period);
            Assert.Equal(1, board.Body.GetProperty("players").GetInt64());
            Assert.Equal(["Other"], Names(board.Body.GetProperty("top")));
        }
        var achievements = await server.SendAsync(HttpMethod.Get, "/v1/achievements", other);
        Assert.Equal(1, achievements.Body.GetProperty("players").GetInt64());
        // The deleted player was the only one with an unlock, so both the count of players and the
        // shares have to drop with the account.
        Assert.All(achievements.Body.GetProperty("achievements").EnumerateArray(), a => Assert.Equal(0, a.GetProperty("share").GetDouble()));
        // Differs from the deleted "Lou" only by case, so it would clash if the name were still
        // held.
        await server.NewPlayerAsync("LOU");
    }

    [Fact]
    public async Task Names_are_unique_regardless_of_case_and_width_on_making_and_on_renaming()
    {
        await using var server = await StartAsync();
        string quib = await server.NewPlayerAsync("Quib Fan");
        string other = await server.NewPlayerAsync("Other");
        // Lower case, upper case, full-width letters and surrounding blanks: four spellings that
        // come down to the same name.
        foreach (var taken in new[] { "quib fan", "QUIB FAN", "Ｑｕｉｂ Ｆａｎ", " Quib Fan " })
        {
            var made = await server.SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name = taken });
            Assert.Equal(HttpStatusCode.Conflict, made.Status);
            Assert.Equal("name_taken", made.Error);
            // The code is for the program and the message for the player, so the message may not
            // be blank.
            Assert.False(string.IsNullOrWhiteSpace(made.Body.GetProperty("message").GetString()));
            // Renaming goes another way into the server than making an account, so the same rule
            // is checked there too.
            var renamed = await server.SendAsync(HttpMethod.Put, "/v1/account/name", other, new { name = taken });
            Assert.Equal(HttpStatusCode.Conflict, renamed.Status);
        }
        // A player may change the case of their own name.
        var own = await server.SendAsync(HttpMethod.Put, "/v1/account/name", quib, new { name = "QUIB FAN" });
        Assert.Equal(HttpStatusCode.OK, own.Status);
        Assert.Equal("QUIB FAN", own.Body.GetProperty("name").GetString());
    }

    /// <summary>
    /// Each row is a name and the reason it is bad; the reason appears only in the failure message.
    /// The lengths 2 and 21 lie just outside the allowed 3 to 20. A lone surrogate can't be written
    /// as UTF-8 and arrives as the replacement character, so those two rows meet the same rule by
    /// different ways.
    /// </summary>
    public static TheoryData<string?, string> BadNames => new()
    {
        { null, "no name" },
        { "", "empty" },
        { "ab", "too short" },
        { new string('x', 21), "too long" },
        { "Bad\u0000Name", "NUL" },
        { "Bad\nName", "line feed" },
        { "Bad\u001bName", "escape" },
        { "evil\u202Egnp.exe", "right-to-left override" },
        { "\u2066Isolate\u2069", "bidirectional isolate" },
        { "Zero\u200BWidth", "zero-width space" },
        { "Soft\u00ADHyphen", "soft hyphen (format)" },
        { "Private\uE000Use", "private use" },
        { "Two  Spaces", "two spaces" },
        { "Tab\tName", "tab" },
        { "Line\u2028Break", "line separator" },
        { "Broken\uD800", "lone surrogate (arrives as U+FFFD)" },
        { "Broken\uFFFD", "replacement character" },
        { "!!!---!!!", "no letter or digit" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task A_bad_name_is_refused_in_words_on_making_and_on_renaming(string? name, string why)
    {
        await using var server = await StartAsync();
        var made = await server.SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name });
        // A plain condition with a message, because many of these names are invisible in test
        // output and the reason tells which row failed.
        Assert.True(made.Status == HttpStatusCode.UnprocessableEntity, $"{why}: {made.Status}");
        Assert.Equal("bad_name", made.Error);
        Assert.StartsWith("A name", made.Body.GetProperty("message").GetString() ?? "", StringComparison.Ordinal);
        string token = await server.NewPlayerAsync("Good Name");
        var renamed = await server.SendAsync(HttpMethod.Put, "/v1/account/name", token, new { name });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, renamed.Status);
        // The refused rename must leave the old name in place.
        Assert.Equal("Good Name", (await server.SendAsync(HttpMethod.Get, "/v1/account", token)).Body.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_name_is_kept_in_one_normalized_form()
    {
        await using var server = await StartAsync();
        // Each pair is what is typed and what is kept: full-width letters and a no-break space
        // become plain ones, "e" with a combining accent becomes the single character U+00E9, and
        // a ligature is split into its letters. The last pair is already in normal form and must
        // come back unchanged, so the rule doesn't strip accents.
        foreach (var (typed, kept) in new[] { ("  Ｑｕｉｂ\u00A0Ｋｉｎｇ ", "Quib King"), ("Cafe\u0301", "Caf\u00E9"), ("ﬁve Aces", "five Aces"), ("Zoë 7", "Zoë 7") })
        {
            var made = await server.SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name = typed });
            Assert.Equal(HttpStatusCode.Created, made.Status);
            Assert.Equal(kept, made.Body.GetProperty("name").GetString());
        }
        // The capital accented form must meet the name that was typed with a combining accent,
        // which works only if names are normalized before case is ignored.
        Assert.Equal(HttpStatusCode.Conflict, (await server.SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name = "CAF\u00C9" })).Status);
    }

    [Fact]
    public async Task Forged_malformed_and_replayed_tokens_are_refused_everywhere()
    {
        await using var server = await StartAsync();
        string real = await server.NewPlayerAsync("Real One");
        string dead = await server.NewPlayerAsync("Soon Gone");
        Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(HttpMethod.Delete, "/v1/account", dead)).Status);
        // Picks a letter that surely differs from the one at index 10, so the changed token is
        // never the real one by chance.
        char flipped = real[10] == 'A' ? 'B' : 'A';
        // Covers no token, an empty one, a well-formed one that was never issued, one with a
        // single character changed, one too long and one too short, SQL text, a row of wildcards
        // of the right length, and the token of a deleted account.
        var forged = new[]
        {
            null,
            "",
            Convert.ToBase64String(new byte[32]).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            string.Concat(real.AsSpan(0, 10), flipped.ToString(), real.AsSpan(11)),
            real + "A",
            real[..^1],
            "' OR 1=1 --",
            new string('A', 43).Replace('A', '%'),
            dead,
        };
        // The calls that need a player. Those that write carry a valid body, so a refusal can only
        // be about the token.
        var requests = new (HttpMethod, string, object?)[]
        {
            (HttpMethod.Get, "/v1/account", null),
            (HttpMethod.Put, "/v1/account/name", new { name = "Thief" }),
            (HttpMethod.Delete, "/v1/account", null),
            (HttpMethod.Post, $"/v1/boards/{Board}/scores", new { score = 10 }),
            (HttpMethod.Get, $"/v1/boards/{Board}", null),
            (HttpMethod.Put, "/v1/achievements/achievement_triple_7", null),
            (HttpMethod.Get, "/v1/achievements", null),
        };
        // Nine tokens against seven requests make 63 calls, and each has to get the same answer,
        // so the reply doesn't tell a nearly right token from nonsense.
        foreach (var token in forged)
            foreach (var (method, path, body) in requests)
            {
                var a = await server.SendAsync(method, path, token, body);
                Assert.True(a.Status == HttpStatusCode.Unauthorized, $"{method} {path} with '{token}': {a.Status}");
                Assert.Equal("unauthorized", a.Error);
            }
        // A token in another scheme is not a bearer token.
        using var basic = new HttpRequestMessage(HttpMethod.Get, "/v1/account");
        // The token itself is valid and only the scheme is wrong. It is added without validation
        // so that the header goes out as written.
        basic.Headers.TryAddWithoutValidation("Authorization", "Basic " + real);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(basic)).StatusCode);
        // Nothing the forgers sent took hold.
        var me = await server.SendAsync(HttpMethod.Get, "/v1/account", real);
        Assert.Equal("Real One", me.Body.GetProperty("name").GetString());
        // The forged calls tried to set the name "Thief" and the score 10; an unchanged name and
        // an empty board show that neither was stored.
        Assert.Equal(0, (await server.BoardAsync(real)).Body.GetProperty("players").GetInt64());
    }

    [Fact]
    public async Task A_board_ranks_its_top_with_ties_shares_the_count_and_shows_the_rows_around_the_player()
    {
        await using var server = await StartAsync();
        // Fourteen players in falling order, with Bob and Cid tied on 800; the expected ranks and
        // windows below are read off this list.
        var scores = new (string Name, long Score)[]
        {
            ("Ann", 900), ("Bob", 800), ("Cid", 800), ("Dee", 700), ("Eve", 600), ("Fay", 500), ("Gus", 400), ("Hal", 300), ("Ida", 200),
            ("Jon", 100), ("Kim", 90), ("Lee", 80), ("Max", 70), ("Ned", 60),
        };
        var tokens = new Dictionary<string, string>();
        foreach (var (name, score) in scores)
        {
            // Accounts are made in list order and before any score, because the order of two tied
            // players depends on which account is older.
            tokens[name] = await server.NewPlayerAsync(name);
        }
        // One step of the clock serves all fourteen, who then report at the same instant.
        server.Time.Advance(TimeSpan.FromHours(1));
        foreach (var (name, score) in scores)
            Assert.Equal(HttpStatusCode.OK, (await server.ReportAsync(tokens[name], score)).Status);
        // Has an account but no score, for the case of a player who looks at the board without
        // being on it.
        string lurker = await server.NewPlayerAsync("Lurker");

        var board = await server.BoardAsync(tokens["Jon"], top: 5, around: 2);
        Assert.Equal(HttpStatusCode.OK, board.Status);
        Assert.Equal(14, board.Body.GetProperty("players").GetInt64());
        Assert.Equal(["Ann", "Bob", "Cid", "Dee", "Eve"], Names(board.Body.GetProperty("top")));
        // A rank is one more than the number of players with a higher score: the two on 800 are
        // both second, and Dee is fourth because three stand above her.
        Assert.Equal([1L, 2, 2, 4, 5], Ranks(board.Body.GetProperty("top")));
        // Nine players have more than Jon's 100. He is outside the top five, so his rank can't be
        // taken from those rows.
        Assert.Equal(10, board.Body.GetProperty("you").GetProperty("rank").GetInt64());
        Assert.Equal(100, board.Body.GetProperty("you").GetProperty("score").GetInt64());
        var around = board.Body.GetProperty("around");
        // Two rows on each side of Jon and his own in the middle, five in all.
        Assert.Equal(["Hal", "Ida", "Jon", "Kim", "Lee"], Names(around));
        Assert.Equal([8L, 9, 10, 11, 12], Ranks(around));
        Assert.Equal([false, false, true, false, false], around.EnumerateArray().Select(r => r.GetProperty("you").GetBoolean()).ToArray());

        // The tied second place, seen from the tie: both share rank 2, the older account listed first.
        var tie = await server.BoardAsync(tokens["Cid"], top: 0, around: 1);
        Assert.Equal(2, tie.Body.GetProperty("you").GetProperty("rank").GetInt64());
        Assert.Equal(["Bob", "Cid", "Dee"], Names(tie.Body.GetProperty("around")));
        Assert.Equal([2L, 2, 4], Ranks(tie.Body.GetProperty("around")));
        Assert.Empty(tie.Body.GetProperty("top").EnumerateArray());

        // The top and the bottom: the window is cut at the board's ends.
        Assert.Equal(["Ann", "Bob", "Cid"], Names((await server.BoardAsync(tokens["Ann"], around: 2)).Body.GetProperty("around")));
        Assert.Equal(["Lee", "Max", "Ned"], Names((await server.BoardAsync(tokens["Ned"], around: 2)).Body.GetProperty("around")));

        // A player who never reported is not on the board, but sees it.
        var unseen = await server.BoardAsync(lurker);
        Assert.Equal(JsonValueKind.Null, unseen.Body.GetProperty("you").ValueKind);
        Assert.Empty(unseen.Body.GetProperty("around").EnumerateArray());
        // No size is given here, and ten of the fourteen rows come back.
        Assert.Equal(10, unseen.Body.GetProperty("top").GetArrayLength());

        // A rise moves the player up past those it overtakes.
        Assert.Equal(HttpStatusCode.OK, (await ReportLaterAsync(server, tokens["Ned"], 850)).Status);
        var risen = await server.BoardAsync(tokens["Ned"], top: 3);
        Assert.Equal(2, risen.Body.GetProperty("you").GetProperty("rank").GetInt64());
        Assert.Equal(["Ann", "Ned", "Bob"], Names(risen.Body.GetProperty("top")));
    }

    [Fact]
    public async Task A_score_only_rises_and_a_repeated_report_changes_nothing()
    {
        await using var server = await StartAsync();
        string token = await server.NewPlayerAsync("Steady");
        var first = await ReportLaterAsync(server, token, 1200);
        Assert.True(first.Body.GetProperty("raised").GetBoolean());
        // The same total twice, a lower one and zero, all without moving the clock: a report that
        // doesn't raise the best is answered with OK and is not held to the time limit.
        foreach (long again in new long[] { 1200, 1200, 5, 0 })
        {
            var a = await server.ReportAsync(token, again);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.False(a.Body.GetProperty("raised").GetBoolean());
            // The answer names the best score on record and not the one just sent.
            Assert.Equal(1200, a.Body.GetProperty("best").GetInt64());
        }
        // Five reports must still make one row on each board.
        foreach (var period in new[] { "all", "week", "day" })
        {
            var board = await server.BoardAsync(token, period);
            Assert.Equal(1, board.Body.GetProperty("players").GetInt64());
            Assert.Equal(1200, board.Body.GetProperty("you").GetProperty("score").GetInt64());
        }
    }

    [Fact]
    public async Task The_day_and_the_week_start_afresh_at_midnight_and_on_monday_in_utc_while_all_time_stays()
    {
        // Wednesday 23 December 2026, noon UTC.
        var time = new ManualTime(Utc(2026, 12, 23));
        await using var server = await StartAsync(time: time);
        string early = await server.NewPlayerAsync("Early Bird");
        string late = await server.NewPlayerAsync("Night Owl");
        // The last second of Wednesday; nearly twelve hours after sign-up leave enough time for
        // both scores.
        time.Set(Utc(2026, 12, 23, 23, 59, 59));
        await server.ReportAsync(early, 3000);
        await server.ReportAsync(late, 1000);

        // Thursday 00:00:00: a new day, the same week.
        time.Set(Utc(2026, 12, 24, 0, 0, 0));
        var day = await server.BoardAsync(early, "day");
        Assert.Equal(0, day.Body.GetProperty("players").GetInt64());
        Assert.Equal("2026-12-24T00:00:00Z", day.Body.GetProperty("periodStart").GetString());
        // The end is the first instant of the next day and doesn't belong to the period, so one
        // day ends exactly where the next begins.
        Assert.Equal("2026-12-25T00:00:00Z", day.Body.GetProperty("periodEnd").GetString());
        // Wednesday's scores are gone from the day board but count for the week, which runs on.
        Assert.Equal(2, (await server.BoardAsync(early, "week")).Body.GetProperty("players").GetInt64());
        await server.ReportAsync(late, 1500);
        day = await server.BoardAsync(early, "day");
        Assert.Equal(["Night Owl"], Names(day.Body.GetProperty("top")));
        // The day's board holds the player's running total as reported that day, not the 500
        // gained since the day before.
        Assert.Equal(1500, day.Body.GetProperty("top")[0].GetProperty("score").GetInt64());

        // Sunday 23:59:59 is still the week; Monday 00:00:00 starts the next.
        time.Set(Utc(2026, 12, 27, 23, 59, 59));
        var week = await server.BoardAsync(early, "week");
        // The Monday of that week, although the first score came on the Wednesday.
        Assert.Equal("2026-12-21T00:00:00Z", week.Body.GetProperty("periodStart").GetString());
        Assert.Equal(["Early Bird", "Night Owl"], Names(week.Body.GetProperty("top")));
        time.Set(Utc(2026, 12, 28, 0, 0, 0));
        week = await server.BoardAsync(early, "week");
        Assert.Equal("2026-12-28T00:00:00Z", week.Body.GetProperty("periodStart").GetString());
        Assert.Equal(0, week.Body.GetProperty("players").GetInt64());
        // A repeated report of the same total puts the player on the new week's board, not higher on all time.
        var again = await server.ReportAsync(early, 3000);
        // Raised speaks of the all-time best, so it is false even though the report creates a new
        // row on the week's board.
        Assert.False(again.Body.GetProperty("raised").GetBoolean());
        Assert.Equal(["Early Bird"], Names((await server.BoardAsync(early, "week")).Body.GetProperty("top")));
        var all = await server.BoardAsync(early, "all");
        Assert.Equal(["Early Bird", "Night Owl"], Names(all.Body.GetProperty("top")));
        // The change of day and week has cost nothing here: both players keep their highest
        // totals.
        Assert.Equal([3000L, 1500], all.Body.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()).ToArray());
    }

    [Fact]
    public async Task A_score_that_rises_faster_than_the_machine_pays_is_refused_and_taken_once_time_allows()
    {
        var time = new ManualTime(Utc(2026, 12, 23));
        // A spin of one second that pays at most 10,000 makes the sums easy: a score may rise by
        // 10,000 for each second that has passed.
        await using var server = await StartAsync(new Dictionary<string, string?>
        {
            ["Services:MaxWinPerSpin"] = "10000",
            ["Services:QuickestSpinSeconds"] = "1",
        }, time);
        string token = await server.NewPlayerAsync("Speedy");
        // Right after sign-up no spin has had time to pay.
        Assert.Equal("score_too_fast", (await server.ReportAsync(token, 1)).Error);
        // One second on, one spin has: 10,000 is possible, 10,001 is not.
        time.Advance(TimeSpan.FromSeconds(1));
        // Refused first and then followed by a report that just fits: a refusal must not use up
        // the time that has been earned.
        Assert.Equal("score_too_fast", (await server.ReportAsync(token, 10_001)).Error);
        Assert.Equal(HttpStatusCode.OK, (await server.ReportAsync(token, 10_000)).Status);
        // Reports at the same instant gain nothing more, however many are sent.
        for (int i = 0; i < 5; i++) Assert.Equal("score_too_fast", (await server.ReportAsync(token, 10_001 + i)).Error);
        // From 10,000 this is a rise of 10,001, one more than a single spin can pay, so it needs
        // two spins and therefore two seconds.
        var tooFast = await server.ReportAsync(token, 20_001);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, tooFast.Status);
        Assert.Equal("score_too_fast", tooFast.Error);
        Assert.Equal(2, tooFast.Body.GetProperty("retryAfterSeconds").GetDouble());
        // The wait is given in the body and in the standard Retry-After header, and the two must
        // agree.
        Assert.Equal("2", tooFast.Response.Headers.RetryAfter?.ToString());
        // None of the refused reports has moved the best score.
        Assert.Equal(10_000, (await server.BoardAsync(token)).Body.GetProperty("you").GetProperty("score").GetInt64());
        // Two seconds later two spins fit: the same report is taken.
        time.Advance(TimeSpan.FromSeconds(2));
        // Two seconds allow a rise of up to 20,000, and this one needs 10,001.
        var later = await server.ReportAsync(token, 20_001);
        Assert.Equal(HttpStatusCode.OK, later.Status);
        Assert.Equal(20_001, later.Body.GetProperty("best").GetInt64());
    }

    /// <summary>
    /// The expected status depends on how far the body gets. Whole numbers that fit in 64 signed
    /// bits are read and then refused as out of range with 422; 9007199254740992 is 2 to the power
    /// of 53. A number too large for 64 bits, a fraction, a string, a null, a missing field or
    /// broken JSON can't be read as a score and gives 400.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> HostileScores => new()
    {
        { "{\"score\":9223372036854775807}", HttpStatusCode.UnprocessableEntity, "bad_score" },
        { "{\"score\":9007199254740992}", HttpStatusCode.UnprocessableEntity, "bad_score" },
        { "{\"score\":-1}", HttpStatusCode.UnprocessableEntity, "bad_score" },
        { "{\"score\":-9223372036854775808}", HttpStatusCode.UnprocessableEntity, "bad_score" },
        { "{\"score\":18446744073709551616}", HttpStatusCode.BadRequest, "bad_request" },
        { "{\"score\":1.5}", HttpStatusCode.BadRequest, "bad_request" },
        { "{\"score\":\"100\"}", HttpStatusCode.BadRequest, "bad_request" },
        { "{\"score\":null}", HttpStatusCode.BadRequest, "bad_request" },
        { "{}", HttpStatusCode.BadRequest, "bad_request" },
        { "{\"score\":", HttpStatusCode.BadRequest, "bad_request" },
        { "[1,2,3]", HttpStatusCode.BadRequest, "bad_request" },
    };

    [Theory]
    [MemberData(nameof(HostileScores))]
    public async Task A_hostile_score_body_is_refused_and_never_stored(string body, HttpStatusCode status, string error)
    {
        await using var server = await StartAsync(time: new ManualTime(Utc(2026, 12, 23)));
        string token = await server.NewPlayerAsync("Hostile");
        // Ten years go by so that lack of time can't be the reason for a refusal; only the body
        // itself is left.
        server.Time.Advance(TimeSpan.FromDays(3650));
        // Sent as raw text, because a serializer would not produce broken JSON or a number beyond
        // 64 bits.
        var a = await server.SendAsync(HttpMethod.Post, $"/v1/boards/{Board}/scores", token,
            content: new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, a.Status);
        Assert.Equal(error, a.Error);
        // The player count shows whether anything was stored, even a score that was cut or wrapped
        // to another value.
        Assert.Equal(0, (await server.BoardAsync(token)).Body.GetProperty("players").GetInt64());
    }

    [Fact]
    public async Task Only_the_games_boards_and_achievements_exist()
    {
        await using var server = await StartAsync();
        string token = await server.NewPlayerAsync("Prober");
        // An unknown id, the right id in the wrong case, an encoded path that climbs upwards, and
        // the right id with SQL added. Both writing and reading must refuse them.
        foreach (var board in new[] { "leaderboard_other", "LEADERBOARD_TOTAL_WINS", "..%2F..%2Fetc", "leaderboard_total_wins'--" })
        {
            Assert.Equal("unknown_board", (await server.ReportAsync(token, 1, board)).Error);
            Assert.Equal("unknown_board", (await server.BoardAsync(token, board: board)).Error);
        }
        foreach (var id in new[] { "achievement_other", "ACHIEVEMENT_TRIPLE_7", "achievement_triple_7;DROP TABLE unlocks" })
        {
            // Escaped so that the blank and the semicolon stay within one path segment and reach
            // the server as part of the id.
            var a = await server.SendAsync(HttpMethod.Put, "/v1/achievements/" + Uri.EscapeDataString(id), token);
            Assert.Equal(HttpStatusCode.NotFound, a.Status);
            Assert.Equal("unknown_achievement", a.Error);
        }
        // The board is real and only the period is wrong, which counts as a bad request and not as
        // something not found.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.BoardAsync(token, "year")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Get, "/v2/account", token)).Status);
        var list = await server.SendAsync(HttpMethod.Get, "/v1/achievements", token);
        // The list still has just the game's eight, so asking for unknown ids has not added any.
        Assert.Equal(8, list.Body.GetProperty("achievements").GetArrayLength());
    }

    [Fact]
    public async Task An_achievement_unlocks_once_with_its_time_and_each_shows_the_share_of_players_who_have_it()
    {
        var time = new ManualTime(Utc(2026, 12, 23, 9, 30));
        await using var server = await StartAsync(time: time);
        var players = new List<string>();
        // Four players make the shares quarters. They count as soon as they have an account, with
        // or without an unlock or a score.
        foreach (var name in new[] { "One", "Two", "Three", "Four" }) players.Add(await server.NewPlayerAsync(name));
        var first = await server.SendAsync(HttpMethod.Put, "/v1/achievements/achievement_triple_1bar", players[0]);
        Assert.True(first.Body.GetProperty("new").GetBoolean());
        Assert.Equal(Utc(2026, 12, 23, 9, 30), first.Body.GetProperty("unlockedAt").GetDateTimeOffset());
        time.Advance(TimeSpan.FromHours(2));
        var again = await server.SendAsync(HttpMethod.Put, "/v1/achievements/achievement_triple_1bar", players[0]);
        // Sending the same unlock again is harmless: it succeeds, says that it is not new, and
        // keeps the first time although two hours have passed.
        Assert.False(again.Body.GetProperty("new").GetBoolean());
        Assert.Equal(Utc(2026, 12, 23, 9, 30), again.Body.GetProperty("unlockedAt").GetDateTimeOffset());
        // The first three of the four, so this achievement's share becomes 0.75 while the other
        // stays with one player at 0.25.
        foreach (var p in players.Take(3))
            await server.SendAsync(HttpMethod.Put, "/v1/achievements/achievement_triple_2bar", p);

        var mine = await server.SendAsync(HttpMethod.Get, "/v1/achievements", players[0]);
        Assert.Equal(4, mine.Body.GetProperty("players").GetInt64());
        var byId = mine.Body.GetProperty("achievements").EnumerateArray().ToDictionary(a => a.GetProperty("id").GetString()!);
        Assert.Equal(0.25, byId["achievement_triple_1bar"].GetProperty("share").GetDouble(), 6);
        Assert.Equal(0.75, byId["achievement_triple_2bar"].GetProperty("share").GetDouble(), 6);
        // An achievement nobody has is still listed, with a share of zero and no time.
        Assert.Equal(0, byId["achievement_super_quib"].GetProperty("share").GetDouble());
        Assert.Equal(JsonValueKind.Null, byId["achievement_super_quib"].GetProperty("unlockedAt").ValueKind);
        Assert.Equal(Utc(2026, 12, 23, 9, 30), byId["achievement_triple_1bar"].GetProperty("unlockedAt").GetDateTimeOffset());
        var last = await server.SendAsync(HttpMethod.Get, "/v1/achievements", players[3]);
        var hers = last.Body.GetProperty("achievements").EnumerateArray().ToDictionary(a => a.GetProperty("id").GetString()!);
        // The share is about all players and the time about the one who asks: the fourth player
        // sees 0.75 but no time of her own.
        Assert.Equal(JsonValueKind.Null, hers["achievement_triple_2bar"].GetProperty("unlockedAt").ValueKind);
        Assert.Equal(0.75, hers["achievement_triple_2bar"].GetProperty("share").GetDouble(), 6);
    }

    [Fact]
    public async Task Bodies_beyond_the_cap_are_refused_before_they_are_read()
    {
        await using var server = await StartAsync();
        string token = await server.NewPlayerAsync("Big Sender");
        var uri = new Uri(server.BaseUrl);
        // The account call needs no token, so its entry is null and no Authorization line is
        // written for it.
        foreach (var (method, path, auth) in new[]
        {
            ("POST", "/v1/accounts", (string?)null),
            ("PUT", "/v1/account/name", token),
            ("POST", $"/v1/boards/{Board}/scores", token),
        })
        {
            foreach (bool chunked in new[] { false, true })
            {
                // A 10 MB body announced by its length is refused on the headers alone; one sent in chunks once
                // the cap is passed. Either way the server answers before the sender is done.
                using var tcp = new System.Net.Sockets.TcpClient();
                // A raw socket, because the test must announce a body it never sends, or keep
                // sending while the answer is already due.
                await tcp.ConnectAsync(uri.Host, uri.Port);
                var stream = tcp.GetStream();
                // The request head is written by hand, and the blank line at its end is what
                // completes it. It then declares either chunks or a length of 10,485,760 bytes.
                string head = $"{method} {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\n"
                    + (auth != null ? $"Authorization: Bearer {auth}\r\n" : "")
                    + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {10 * 1024 * 1024}\r\n") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                // With a declared length nothing more is sent, so an answer can only come from the
                // headers.
                if (chunked)
                {
                    // Nine characters of JSON and 8,192 letters make 8,201 bytes; sent 1,280
                    // times, that is a little over 10 MB.
                    var chunk = Encoding.ASCII.GetBytes("{\"name\":\"" + new string('x', 8192));
                    try
                    {
                        for (int i = 0; i < 1280; i++)
                        {
                            // A chunk starts with its size in hexadecimal, here 2009 for 8,201
                            // bytes. The closing chunk of size zero is never sent, so the body has
                            // no end and the server can't wait for one.
                            await stream.WriteAsync(Encoding.ASCII.GetBytes(chunk.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n"));
                            await stream.WriteAsync(chunk);
                            await stream.WriteAsync("\r\n"u8.ToArray());
                        }
                    }
                    catch (IOException)
                    {
                        // The server closed its side after refusing: what a flood should meet.
                    }
                }
                var reader = new StreamReader(stream, Encoding.ASCII);
                // The time limit turns a server that waits for the rest of the body into a failure
                // and not a hanging test.
                string? status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.True(status?.StartsWith("HTTP/1.1 413", StringComparison.Ordinal) == true, $"{method} {path} chunked={chunked}: {status}");
            }
        }
        // The server still answers, and the oversized rename has not changed the name.
        Assert.Equal("Big Sender", (await server.SendAsync(HttpMethod.Get, "/v1/account", token)).Body.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_thousand_requests_a_second_from_one_account_are_held_to_its_limit_while_others_are_served()
    {
        // A burst of 30 and then 5 a second, low enough that a thousand requests in about a second
        // run far over it.
        await using var server = await StartAsync(new Dictionary<string, string?>
        {
            ["Services:RequestsPerSecondPerAccount"] = "5",
            ["Services:BurstPerAccount"] = "30",
        });
        string flooder = await server.NewPlayerAsync("Flooder");
        string bystander = await server.NewPlayerAsync("Bystander");
        // Real time and not the server's manual clock, since the upper bound below depends on how
        // long the flood truly took.
        var started = DateTime.UtcNow;
        var answers = new List<Answer>();
        // 1,000 requests, 50 at a time, for about a second.
        for (int wave = 0; wave < 20; wave++)
            answers.AddRange(await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => server.SendAsync(HttpMethod.Get, "/v1/account", flooder))));
        double seconds = (DateTime.UtcNow - started).TotalSeconds;
        int served = answers.Count(a => a.Status == HttpStatusCode.OK);
        int limited = answers.Count(a => a.Status == HttpStatusCode.TooManyRequests);
        // Nothing but served and limited: the flood may not cause errors of another kind.
        Assert.Equal(1000, served + limited);
        // At least the burst of 30 is served. The upper bound adds 5 for each second begun, plus
        // one second of slack: a flood of 1.2 seconds gives 30 + 3 × 5 = 45.
        Assert.InRange(served, 30, 30 + (int)Math.Ceiling(seconds + 1) * 5);
        var refusal = answers.First(a => a.Status == HttpStatusCode.TooManyRequests);
        Assert.Equal("too_many_requests", refusal.Error);
        // A refused caller is told when to come back.
        Assert.NotNull(refusal.Response.Headers.RetryAfter);
        // Same address, other account: the flooder's limit must not be charged to the neighbour.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/account", bystander)).Status);
    }

    [Fact]
    public async Task One_address_is_held_to_its_request_and_account_limits()
    {
        // Three accounts an hour, and a burst of 40 requests with one more each second, counted
        // for the address as a whole.
        await using var server = await StartAsync(new Dictionary<string, string?>
        {
            ["Services:AccountsPerAddressPerHour"] = "3",
            ["Services:RequestsPerSecondPerAddress"] = "1",
            ["Services:BurstPerAddress"] = "40",
        });
        for (int i = 0; i < 3; i++) await server.NewPlayerAsync("Sock Puppet " + i);
        // The name is valid and unused, so only the limit on new accounts can refuse it.
        var fourth = await server.SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name = "Sock Puppet 3" });
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Status);
        // Forged tokens each make an account partition of their own, but the address runs dry for all of them.
        var statuses = new List<HttpStatusCode>();
        // "forged" and 37 digits give 43 characters, the length of a real token, and the number
        // makes each one different.
        for (int i = 0; i < 60; i++)
            statuses.Add((await server.SendAsync(HttpMethod.Get, "/v1/account", "forged" + i.ToString("D37", System.Globalization.CultureInfo.InvariantCulture))).Status);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Answers of 401 are the forged calls that got past the address limit. Four of the burst
        // of 40 went to the sign-ups, which leaves 36, and 5 more allow for what is refilled while
        // the loop runs.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.Unauthorized), 1, 40 - 4 + 5);
    }
}
