using System.Net;
using System.Text;

namespace Quib.Platform.Web;

/// <summary>Limits the game puts on what it takes from the network.</summary>
public sealed record WebLimits
{
    /// <summary>Longest a request may take, from the first byte sent to the last byte read.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Largest text body read.</summary>
    public int MaxTextBytes { get; init; } = 16 * 1024;

    /// <summary>Largest picture file read.</summary>
    public int MaxImageBytes { get; init; } = ImageCodec.MaxFileBytes;
}

/// <summary>
/// The real network: HttpClient on worker threads, polled by the frame loop through
/// <see cref="WebRequest"/>. Everything from outside is untrusted: only http and https addresses
/// are asked for (redirects to anything else are not followed), bodies are read up to a cap,
/// a silent server times out, and pictures are decoded, within their limits and within the same
/// deadline as the transfer, off the main thread.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly WebLimits _limits;
    private readonly object _gate = new();
    // Made by the first request, on its worker: a run that fetches nothing never loads the HTTP stack
    // (a few MB of the memory the game starts with).
    private HttpClient? _http;
    private bool _disposed;

    public HttpWebClient(WebLimits? limits = null) => _limits = limits ?? new WebLimits();

    private HttpClient Http()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _http ??= NewClient(_limits);
        }
    }

    private static HttpClient NewClient(WebLimits limits)
    {
        var handler = new SocketsHttpHandler
        {
            // The handler follows only http and https redirects; a redirect elsewhere ends as a 3xx answer.
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = limits.Timeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd(AppIdentity.UserAgent);
        return http;
    }

    public WebRequest GetText(string url) => Start(url, _limits.MaxTextBytes, static (request, body, _) =>
    {
        request.SucceedWithText(new UTF8Encoding(false, false).GetString(body));
    });

    public WebRequest GetImage(string url) => Start(url, _limits.MaxImageBytes, static (request, body, deadline) =>
    {
        // Decoding counts within the request's time: a picture still decoding at the deadline is dropped.
        var image = ImageCodec.TryDecode(body, out var error, deadline);
        if (image != null) request.SucceedWithImage(image);
        else request.Fail(error ?? "the picture is damaged");
    });

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private WebRequest Start(string url, int cap, Action<WebRequest, byte[], CancellationToken> finish)
    {
        var request = new WebRequest(url);
        if (!IsWebAddress(url, out var uri))
        {
            request.Fail("only http and https addresses are fetched");
            return request;
        }
        var token = request.Cancellation;
        _ = Task.Run(async () =>
        {
            try
            {
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
                deadline.CancelAfter(_limits.Timeout);
                var body = await ReadCapped(uri!, cap, deadline.Token).ConfigureAwait(false);
                finish(request, body, deadline.Token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                // Released by the game: nobody waits for the answer any more.
            }
            catch (OperationCanceledException)
            {
                request.Fail($"no answer within {_limits.Timeout.TotalSeconds:0} s");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or WebRequestFailure)
            {
                request.Fail(e.Message);
            }
            catch (Exception e)
            {
                // Whatever else goes wrong on the worker ends this request, never the game.
                request.Fail(e.GetType().Name + ": " + e.Message);
            }
        }, CancellationToken.None);
        return request;
    }

    private async Task<byte[]> ReadCapped(Uri uri, int cap, CancellationToken token)
    {
        using var response = await Http().GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new WebRequestFailure($"HTTP {(int)response.StatusCode} from {uri.Host}");
        if (response.Content.Headers.ContentLength is long declared && declared > cap)
            throw new WebRequestFailure($"the answer of {declared} bytes is larger than {cap}");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(cap + 1, 64 * 1024)];
        using var body = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > cap) throw new WebRequestFailure($"the answer is larger than {cap} bytes");
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _http?.Dispose();
        }
    }

    private sealed class WebRequestFailure(string message) : Exception(message);
}
