/*
 * Builds the web server in a fixed order and turns each HTTP request into one call on the game
 * core. BuildAsync reads the settings, opens the store and the rank index, creates the core around
 * them and then sets up the middleware and routes. A request goes through the forwarded headers,
 * the Refusals wrapper and the rate limiter to its route in Map, where Authenticated finds the
 * account before the handler runs. Handlers get either data or a Refusal from the core. Refusals
 * from handlers, middleware and the limiter all end in WriteRefusal, so they share one JSON form.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;

namespace Quib.Services.Server;

/// <summary>
/// The game-services server's HTTP face, version 1 of its interface: JSON over HTTP, every request but
/// account creation carrying "Authorization: Bearer TOKEN".
/// </summary>
/// <remarks>
/// <code>
/// POST   /v1/accounts                 {"name"}  -> 201 {"id","name","token"}
/// GET    /v1/account                            -> {"id","name","created"}
/// PUT    /v1/account/name             {"name"}  -> {"name"}
/// DELETE /v1/account                            -> 204
/// POST   /v1/boards/{board}/scores    {"score"} -> {"best","raised"}
/// GET    /v1/boards/{board}?period=all|week|day&amp;top=10&amp;around=3
///                                               -> {"board","period","periodStart","periodEnd","players","top","you","around"}
/// PUT    /v1/achievements/{id}                  -> {"id","unlockedAt","new"}
/// GET    /v1/achievements                       -> {"players","achievements":[{"id","unlockedAt","share"}]}
/// </code>
/// A refusal is {"error": code, "message": words for the player} with its status: 400 malformed,
/// 401 no or unknown token, 404 unknown board or achievement, 409 name taken, 413 body too large,
/// 422 bad name or score (score_too_fast carries "retryAfterSeconds" and Retry-After), 429 too many requests.
/// Built once by <see cref="BuildAsync"/>; the store and the rank index are disposed with the app.
/// </remarks>
internal static class ServicesApp
{
    /// <summary>
    /// Never ignoring values keeps null fields in the answer, such as "you" for a player without a
    /// standing. Strict undoes the web default of reading numbers from strings, so {"score":"5"}
    /// raises a JsonException and is answered with 400.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>
    /// Nullable because the reader accepts a body without the field; the core then receives null
    /// and decides.
    /// </summary>
    private sealed record NameBody(string? Name);

    /// <summary>
    /// Nullable so that a missing score can be told from a reported 0.
    /// </summary>
    private sealed record ScoreBody(long? Score);

    /// <summary>Builds the server from its configuration; <paramref name="configure"/> lets tests change the builder (time, addresses).</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // A later source wins over an earlier one, so these variables override the settings file
        // and the command line. The prefix is stripped: QUIB_SERVICES_Services__Backend becomes
        // Services:Backend.
        builder.Configuration.AddEnvironmentVariables("QUIB_SERVICES_");
        // Has to run before the settings are bound and the clock is registered, or its changes to
        // either would come too late.
        configure?.Invoke(builder);
        // With no "Services" section Get returns null, and the defaults of ServerOptions apply.
        var options = builder.Configuration.GetSection("Services").Get<ServerOptions>() ?? new ServerOptions();
        // The slim builder leaves HTTPS out; an https address with a configured certificate needs it.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Reading a body beyond this limit throws a BadHttpRequestException with status 413,
            // which Refusals turns into "too_large".
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.TryAddTimeProvider();
        builder.Services.AddSingleton(options);
        builder.Services.AddRateLimiter(limits => ConfigureLimits(limits, options));
        builder.Services.Configure<ForwardedHeadersOptions>(f =>
        {
            // Only the load balancers named in the settings may say who the client is.
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            f.KnownProxies.Clear();
            f.KnownIPNetworks.Clear();
            foreach (var proxy in builder.Configuration.GetSection("Services:KnownProxies").Get<string[]>() ?? [])
                if (IPAddress.TryParse(proxy, out var ip)) f.KnownProxies.Add(ip);
        });

        // The core is created by hand before the app exists, so the clock is resolved here: the
        // one configure registered, or else the system clock.
        var time = builder.Services.BuildServiceProvider().GetRequiredService<TimeProvider>();
        // The schema is in place when this returns, which the rank filling and the pruning below
        // rely on. A failure here stops the start and is reported by Program.Main.
        var store = await SqlStore.OpenAsync(options).ConfigureAwait(false);
        IRankIndex ranks = options.Backend == StorageBackend.Postgres
            ? await RedisRankIndex.ConnectAsync(RequireRedis(options), options.RedisPrefix).ConfigureAwait(false)
            : new MemoryRankIndex();
        var core = new GameServicesCore(options, store, ranks, time);
        // An in-memory index is empty after every start and is filled before the first request can
        // ask for a rank. Redis keeps its sets across restarts.
        if (ranks is MemoryRankIndex) await core.FillRanksAsync().ConfigureAwait(false);
        // The store prunes by the time of a row's last rise, not by the end of its span. A week's
        // row last raised on Monday at 00:00 is still current almost 7 days later, so the cut-off
        // must stay above 7 days; 15 leaves room.
        await store.PruneAsync(time.GetUtcNow().AddDays(-15)).ConfigureAwait(false);
        builder.Services.AddSingleton(core);

        var app = builder.Build();
        // Stopped comes after the server has finished its requests, so none loses its store
        // midway. The callback is synchronous, hence the blocking waits.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            ranks.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        // Comes first because the limiter partitions by the remote address, which this step may
        // replace with the client's own.
        app.UseForwardedHeaders();
        // Placed outside the limiter and the routes, so it catches what either throws.
        app.Use(Refusals);
        app.UseRateLimiter();
        Map(app, core);
        return app;
    }

    /// <summary>
    /// The exception is one of the kinds Program.Main catches, so a blank setting ends the start
    /// with a readable message and exit code 1.
    /// </summary>
    private static string RequireRedis(ServerOptions options) => string.IsNullOrWhiteSpace(options.Redis)
        ? throw new InvalidOperationException("The Postgres backend needs Services:Redis, a Redis configuration such as 127.0.0.1:6379.")
        : options.Redis;

    private static void TryAddTimeProvider(this IServiceCollection services)
    {
        if (!services.Any(s => s.ServiceType == typeof(TimeProvider))) services.AddSingleton(TimeProvider.System);
    }

    /// <summary>
    /// A request needs a permit from both chained limiters. The account's partition key is the hash
    /// of the token in the header, so no database lookup is made before limiting; a request without
    /// a token is held only to its address's limit.
    /// </summary>
    private static void ConfigureLimits(RateLimiterOptions limits, ServerOptions options)
    {
        limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limits.OnRejected = async (context, cancel) =>
        {
            // Rounded up, so a wait of 0.2 seconds is sent as 1 and not as 0.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await WriteRefusal(context.HttpContext, new Refusal(429, "too_many_requests", "Too many requests; try again in a moment.")).ConfigureAwait(false);
        };
        // Every request counts against its address; one that names a token also against that account.
        limits.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetTokenBucketLimiter(
                Address(http), _ => Bucket(options.RequestsPerSecondPerAddress, options.BurstPerAddress))),
            PartitionedRateLimiter.Create<HttpContext, string>(http =>
                Tokens.Hash(Tokens.FromHeader(http.Request.Headers.Authorization)) is { } account
                    ? RateLimitPartition.GetTokenBucketLimiter(account, _ => Bucket(options.RequestsPerSecondPerAccount, options.BurstPerAccount))
                    : RateLimitPartition.GetNoLimiter("")));
        // Applies on top of the global limits, and only to the route that names this policy. With
        // the default of 20, the 21st request from one address within a window is refused, whether
        // or not the earlier ones made an account.
        limits.AddPolicy("accounts", http => RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, options.AccountsPerAddressPerHour),
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));
    }

    /// <summary>
    /// An address at the defaults of 50 and 200 can send 200 requests at once after a pause, then
    /// 50 a second. A queue of 0 refuses at once instead of holding the request. The limiter
    /// rejects limits below 1, hence the Math.Max.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int perSecond, int burst) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perSecond),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// Connections without a remote address share the one "unknown" partition.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Turns what Kestrel and the JSON reader throw at a bad request into a refusal in the server's own form.</summary>
    private static async Task Refusals(HttpContext http, Func<Task> next)
    {
        // Once a response has started its status can no longer change, so the filters let the
        // exception pass on.
        try
        {
            await next().ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex) when (!http.Response.HasStarted)
        {
            await WriteRefusal(http, ex.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new Refusal(413, "too_large", "The request is too large.")
                : new Refusal(400, "bad_request", "The request could not be read.")).ConfigureAwait(false);
        }
        catch (JsonException) when (!http.Response.HasStarted)
        {
            // Reached from ReadAsync for broken JSON and for values of the wrong type.
            await WriteRefusal(http, new Refusal(400, "bad_request", "The request could not be read.")).ConfigureAwait(false);
        }
    }

    private static Task WriteRefusal(HttpContext http, Refusal refusal)
    {
        http.Response.StatusCode = refusal.Status;
        // Without a wait the header stays untouched, which keeps the value OnRejected has already
        // set. Status and headers must precede the body, since writing it starts the response.
        if (refusal.RetryAfterSeconds is { } after)
            http.Response.Headers.RetryAfter = ((long)Math.Max(1, after)).ToString(CultureInfo.InvariantCulture);
        return http.Response.WriteAsJsonAsync(new { error = refusal.Code, message = refusal.Message, retryAfterSeconds = refusal.RetryAfterSeconds }, Json);
    }

    private static IResult Refuse(Refusal refusal) => new RefusalResult(refusal);

    /// <summary>
    /// Lets a route return a refusal as its result while the writing stays in WriteRefusal, shared
    /// with the middleware.
    /// </summary>
    private sealed class RefusalResult(Refusal refusal) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => WriteRefusal(httpContext, refusal);
    }

    private static readonly Refusal Unauthorized = new(401, "unauthorized", "This game is not signed in; sign in again.");

    /// <summary>
    /// Returns null for an empty body and for the JSON literal null; callers treat both like a
    /// missing field.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpContext http) where T : class
    {
        if (http.Request.ContentLength > 0 || http.Request.Headers.TransferEncoding.Count > 0)
            return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Json, http.RequestAborted).ConfigureAwait(false);
        return null;
    }

    private static void Map(WebApplication app, GameServicesCore core)
    {
        var v1 = app.MapGroup("/v1");

        // Handler matters for lambdas that take only the HttpContext: they would otherwise bind as
        // a RequestDelegate, and the returned IResult would be dropped unwritten. Routes with
        // further parameters don't need it.
        v1.MapPost("/accounts", Handler(async http =>
        {
            var body = await ReadAsync<NameBody>(http).ConfigureAwait(false);
            var (account, token, refusal) = await core.CreateAccountAsync(body?.Name).ConfigureAwait(false);
            if (refusal != null) return Refuse(refusal);
            // The token is handed out here and in no other answer; the accounts table has a column
            // only for its hash.
            return Results.Json(new { id = account!.Id, name = account.Name, token }, Json, statusCode: 201);
        })).RequireRateLimiting("accounts");

        v1.MapGet("/account", Handler(http => Authenticated(http, core, account =>
            Task.FromResult(Results.Json(new { id = account.Id, name = account.Name, created = account.Created }, Json)))));

        v1.MapPut("/account/name", Handler(http => Authenticated(http, core, async account =>
        {
            var body = await ReadAsync<NameBody>(http).ConfigureAwait(false);
            var (name, refusal) = await core.RenameAsync(account, body?.Name).ConfigureAwait(false);
            return refusal != null ? Refuse(refusal) : Results.Json(new { name }, Json);
        })));

        v1.MapDelete("/account", Handler(http => Authenticated(http, core, async account =>
        {
            await core.DeleteAsync(account).ConfigureAwait(false);
            return Results.NoContent();
        })));

        v1.MapPost("/boards/{board}/scores", (HttpContext http, string board) => Authenticated(http, core, async account =>
        {
            // Checked before the body is read, so an unknown board gives 404 even when the body is
            // malformed.
            if (!core.IsBoard(board)) return Refuse(GameServicesCore.UnknownBoard);
            var body = await ReadAsync<ScoreBody>(http).ConfigureAwait(false);
            // Catches a missing body, a missing score and a null one; 0 and negative numbers go on
            // to the core.
            if (body?.Score is not { } score) return Refuse(new Refusal(400, "bad_request", "A score report needs a score."));
            var (best, raised, refusal) = await core.ReportScoreAsync(account, board, score).ConfigureAwait(false);
            return refusal != null ? Refuse(refusal) : Results.Json(new { best, raised }, Json);
        }));

        v1.MapGet("/boards/{board}", (HttpContext http, string board, string? period, int? top, int? around) => Authenticated(http, core, async account =>
        {
            // An omitted or empty period means all time; "month", for example, is refused.
            if (!Periods.TryParse(period, out var span)) return Refuse(new Refusal(400, "bad_request", "A board's period is all, week or day."));
            var (view, refusal) = await core.BoardAsync(account, board, span, top ?? 10, around ?? 3).ConfigureAwait(false);
            if (refusal != null) return Refuse(refusal);
            return Results.Json(new
            {
                board = view!.Board,
                period = view.Period,
                periodStart = view.PeriodStart,
                periodEnd = view.PeriodEnd,
                players = view.Players,
                top = view.Top,
                you = view.You is { } you ? new { rank = you.Rank, score = you.Score } : null,
                around = view.Around,
            }, Json);
        }));

        v1.MapPut("/achievements/{id}", (HttpContext http, string id) => Authenticated(http, core, async account =>
        {
            // The store's insert does nothing on a conflict, so repeating the PUT keeps the first
            // unlock time and reports "new" as false.
            var (at, isNew, refusal) = await core.UnlockAsync(account, id).ConfigureAwait(false);
            return refusal != null ? Refuse(refusal) : Results.Json(new { id, unlockedAt = at, @new = isNew }, Json);
        }));

        v1.MapGet("/achievements", Handler(http => Authenticated(http, core, async account =>
        {
            var (players, achievements) = await core.AchievementsAsync(account).ConfigureAwait(false);
            return Results.Json(new { players, achievements }, Json);
        })));

        // Needs no token, so an unknown path gives 404 and not 401. The default fallback pattern
        // skips paths whose last segment looks like a file name.
        app.MapFallback(() => Refuse(new Refusal(404, "not_found", "There is nothing here.")));
    }

    /// <summary>Keeps a handler that takes only the request a route handler whose result is written.</summary>
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handle) => handle;

    /// <summary>
    /// Runs the handler only for a known account, so the body of an unauthenticated request is not
    /// read here.
    /// </summary>
    private static async Task<IResult> Authenticated(HttpContext http, GameServicesCore core, Func<Account, Task<IResult>> handle)
    {
        var account = await core.FindAsync(Tokens.FromHeader(http.Request.Headers.Authorization)).ConfigureAwait(false);
        if (account == null)
        {
            // HTTP requires a 401 to name the scheme the client should use.
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return Refuse(Unauthorized);
        }
        return await handle(account).ConfigureAwait(false);
    }
}
