using System.Net.Http.Headers;
using System.Text;

namespace Quib.Platform;

/// <summary>
/// One call to the game-services server, made on a worker and polled by the frame loop.
/// </summary>
/// <remarks>
/// Lifecycle: pending when made; completed exactly once from the worker (an answer with its status, or a
/// failure to reach the server); read on the main thread only once <see cref="IsDone"/> is true. A call
/// that is dropped (<see cref="Dispose"/>) is cancelled and never completes.
/// </remarks>
internal sealed class ServicesCall : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;

    public bool IsDone => _done;

    /// <summary>The HTTP status of the answer; 0 when the server could not be reached.</summary>
    public int Status { get; private set; }

    public string Body { get; private set; } = "";

    /// <summary>Seconds the server asked to wait (Retry-After), or 0.</summary>
    public double RetryAfterSeconds { get; private set; }

    /// <summary>Why the server could not be reached, for the log.</summary>
    public string? Failure { get; private set; }

    public bool Reached => _done && Status != 0;

    internal CancellationToken Cancellation => _cancel.Token;

    internal void Answer(int status, string body, double retryAfter)
    {
        if (_done) return;
        Status = status;
        Body = body;
        RetryAfterSeconds = retryAfter;
        _done = true;
    }

    internal void Fail(string why)
    {
        if (_done) return;
        Failure = why;
        _done = true;
    }

    public void Dispose()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}

/// <summary>
/// The client's HTTP: JSON requests to one server, with the account's token, on the thread pool. Answers
/// are read up to a cap and a silent server is given up after a time-out; redirects are not followed, so
/// the token only ever goes to the address the player's settings name.
/// </summary>
internal sealed class ServicesHttp : IDisposable
{
    public const int MaxAnswerBytes = 64 * 1024;

    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly TimeSpan _timeout;

    public ServicesHttp(Uri baseUrl, TimeSpan timeout)
    {
        _base = baseUrl;
        _timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = timeout,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd(AppIdentity.UserAgent);
    }

    public ServicesCall Send(HttpMethod method, string path, string? token, string? json)
    {
        var call = new ServicesCall();
        var cancel = call.Cancellation;
        _ = Task.Run(async () =>
        {
            try
            {
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                deadline.CancelAfter(_timeout);
                using var request = new HttpRequestMessage(method, new Uri(_base, path));
                if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                double retry = response.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0;
                if (response.Content.Headers.ContentLength > MaxAnswerBytes)
                {
                    call.Fail($"the server's answer of {response.Content.Headers.ContentLength} bytes is too large");
                    return;
                }
                await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                var buffer = new byte[8192];
                using var body = new MemoryStream();
                int read;
                while ((read = await stream.ReadAsync(buffer, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > MaxAnswerBytes)
                    {
                        call.Fail("the server's answer is too large");
                        return;
                    }
                    body.Write(buffer, 0, read);
                }
                call.Answer((int)response.StatusCode, new UTF8Encoding(false, false).GetString(body.GetBuffer(), 0, (int)body.Length), retry);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // Dropped by the game: nobody waits for the answer.
            }
            catch (OperationCanceledException)
            {
                call.Fail($"no answer within {_timeout.TotalSeconds:0} s");
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                call.Fail(e.Message);
            }
            catch (Exception e)
            {
                // Whatever else goes wrong on the worker ends this call, never the game.
                call.Fail(e.GetType().Name + ": " + e.Message);
            }
        }, CancellationToken.None);
        return call;
    }

    public void Dispose() => _http.Dispose();
}
