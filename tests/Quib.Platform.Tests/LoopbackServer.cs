using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quib.Platform.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, owned by one test: each path answers with the
/// handler the test gives; anything else is a 404. Every request's path is noted.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(async context =>
        {
            lock (Seen) Seen.Add(context.Request.Path + context.Request.QueryString);
            RequestDelegate? handler;
            var path = context.Request.Path.Value ?? "";
            lock (_routes)
            {
                if (!_routes.TryGetValue(path, out handler))
                    handler = _routes.Where(r => r.Key.EndsWith('*') && path.StartsWith(r.Key[..^1], StringComparison.Ordinal)).Select(r => r.Value).FirstOrDefault();
            }
            if (handler == null)
            {
                context.Response.StatusCode = 404;
                return;
            }
            await handler(context);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    /// <summary>Such as http://127.0.0.1:40123.</summary>
    public string BaseUrl { get; }

    public List<string> Seen { get; } = new();

    /// <summary>Cancelled when the server stops, so a handler that never answers can end.</summary>
    public CancellationToken Stopping => _stopping.Token;

    public string Url(string path) => BaseUrl + path;

    /// <summary>Answers <paramref name="path"/>; a path ending in '*' answers every path that starts with the rest.</summary>
    public void Map(string path, RequestDelegate handler)
    {
        lock (_routes) _routes[path] = handler;
    }

    public void MapBytes(string path, byte[] body, string type = "application/octet-stream") => Map(path, async c =>
    {
        c.Response.ContentType = type;
        await c.Response.Body.WriteAsync(body);
    });

    public void MapText(string path, string body) => Map(path, c => c.Response.WriteAsync(body));

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(grace.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
