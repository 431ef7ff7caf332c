/*
 * Hosts the services app inside the test process and lets tests talk to it over real HTTP.
 * `StartAsync` merges settings, builds and starts the app, reads the address it bound and only
 * then creates the `TestServer` with its client. Requests made through the helpers go through
 * `SendAsync`, which turns a response into an `Answer`. The test and the server share one
 * `ManualTime`, so moving `Time` between two requests changes what the server sees as now.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quib.Services.Server;

namespace Quib.Services.Tests;

/// <summary>A clock the test sets; the server asks it for every "now".</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    /// <summary>
    /// Only this member is overridden, so timers and timestamps taken from this provider still run
    /// on real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Set(DateTimeOffset now) => _now = now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>An answer of the server: its status and its JSON body (or none).</summary>
public sealed record Answer(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)
{
    /// <summary>
    /// Empty when there is no JSON object, no "error" property, or a null one. The kind is checked
    /// first because `TryGetProperty` throws on anything but an object.
    /// </summary>
    public string Error => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "";
}

/// <summary>
/// The real server, on Kestrel on 127.0.0.1 and a free port, in this test process, with the settings a
/// test gives over generous defaults (limits high enough that only a test of the limits meets them).
/// </summary>
public sealed class TestServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private bool _disposed;

    private TestServer(WebApplication app, ManualTime time, string baseUrl)
    {
        _app = app;
        Time = time;
        BaseUrl = baseUrl;
        Http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public ManualTime Time { get; }

    public string BaseUrl { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// Port 0 lets the system choose; pass a port from `FreePort` to start a second server where
    /// the first one was.
    /// </summary>
    public static async Task<TestServer> StartAsync(IDictionary<string, string?> settings, ManualTime? time = null, int port = 0)
    {
        time ??= new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var all = new Dictionary<string, string?>
        {
            ["Services:RequestsPerSecondPerAddress"] = "100000",
            ["Services:BurstPerAddress"] = "100000",
            ["Services:RequestsPerSecondPerAccount"] = "100000",
            ["Services:BurstPerAccount"] = "100000",
            ["Services:AccountsPerAddressPerHour"] = "100000",
            ["Services:ShareCacheSeconds"] = "0",
        };
        // Applied last so that the test's value wins. Keys are case-sensitive here, so one must be
        // spelled as above to replace its default.
        foreach (var (k, v) in settings) all[k] = v;
        var app = await ServicesApp.BuildAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(all);
            builder.Services.AddSingleton<TimeProvider>(time);
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        });
        await app.StartAsync();
        // With port 0 the real port is known only once the app has started, so the address is read
        // back from the server.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, time, address.TrimEnd('/'));
    }

    /// <summary>
    /// `content` wins over `body`, and with neither the request has no content. Error statuses are
    /// returned, not thrown. The request disposes its content, so a caller can't send the same
    /// `content` twice.
    /// </summary>
    public async Task<Answer> SendAsync(HttpMethod method, string path, string? token = null, object? body = null, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (content != null) request.Content = content;
        else if (body != null) request.Content = JsonContent.Create(body);
        var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty or non-JSON reply leaves `Body` with kind Undefined. `Clone` detaches the
        // element from its document.
        var json = text.Length > 0 && response.Content.Headers.ContentType?.MediaType?.Contains("json", StringComparison.Ordinal) == true
            ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return new Answer(response.StatusCode, json, response);
    }

    /// <summary>Makes an account and returns its token.</summary>
    public async Task<string> NewPlayerAsync(string name)
    {
        var a = await SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name });
        // Checked before the token is read, so a refusal shows the server's answer rather than a
        // missing property.
        Assert.True(a.Status == HttpStatusCode.Created, $"account {name}: {a.Status} {a.Body}");
        return a.Body.GetProperty("token").GetString()!;
    }

    public Task<Answer> ReportAsync(string token, long score, string board = "leaderboard_total_wins") =>
        SendAsync(HttpMethod.Post, $"/v1/boards/{board}/scores", token, new { score });

    public Task<Answer> BoardAsync(string token, string period = "all", int top = 10, int around = 3, string board = "leaderboard_total_wins") =>
        SendAsync(HttpMethod.Get, $"/v1/boards/{board}?period={period}&top={top}&around={around}", token);

    /// <summary>A free port on 127.0.0.1, for a server that must come back on the same address.</summary>
    public static int FreePort()
    {
        // The system picks the port at `Start`; leaving the method releases it for the server to
        // bind.
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        // Set before the first await, so a repeated call returns at once. The client goes first,
        // closing its connections before the server stops.
        _disposed = true;
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
