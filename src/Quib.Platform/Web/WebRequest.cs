using Quib.Engine;

namespace Quib.Platform.Web;

/// <summary>
/// One request of the game to the network or to its picture cache, finished off the main thread
/// and polled by the frame loop (a routine waits for it with <c>Wait.For</c>).
/// </summary>
/// <remarks>
/// Lifecycle: created pending by a client; completed exactly once, from any thread, by
/// <see cref="SucceedWithText"/>, <see cref="SucceedWithImage"/> or <see cref="Fail"/>; read on the main
/// thread only after <see cref="IsDone"/> is true. <see cref="Dispose"/> releases it: work still in
/// flight is cancelled and its late result dropped. A released request never completes.
/// </remarks>
public sealed class WebRequest : IAsyncRequest, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private string _text = "";
    private DecodedImage? _image;
    private string? _error;

    public WebRequest(string url) => Url = url;

    /// <summary>What was asked for: an address, or a cache entry's name.</summary>
    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>Finished with a result (a text body or a decoded picture).</summary>
    public bool Succeeded => _done && _error == null;

    /// <summary>Why it failed, in words for the log; null while pending or on success.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The body of a text request; empty otherwise.</summary>
    public string Text => _done ? _text : "";

    /// <summary>The decoded picture of an image request or a cache load; null otherwise.</summary>
    public DecodedImage? Image => _done ? _image : null;

    /// <summary>Cancelled by <see cref="Dispose"/>; the worker passes it on to the transfer.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    public bool IsReleased { get; private set; }

    public void SucceedWithText(string text) => Complete(() => _text = text);

    public void SucceedWithImage(DecodedImage image) => Complete(() => _image = image);

    public void Fail(string error) => Complete(() => _error = error);

    private void Complete(Action set)
    {
        lock (_cancel)
        {
            if (_done || IsReleased) return;
            set();
            _done = true;
        }
    }

    public void Dispose()
    {
        lock (_cancel)
        {
            if (IsReleased) return;
            IsReleased = true;
        }
        _cancel.Cancel();
        _cancel.Dispose();
    }
}

/// <summary>The network the game fetches from: text and pictures by address, http and https only.</summary>
public interface IWebClient
{
    /// <summary>An HTTP GET whose body is read as UTF-8 text.</summary>
    WebRequest GetText(string url);

    /// <summary>An HTTP GET whose body is decoded as a picture (PNG, JPEG, GIF or BMP).</summary>
    WebRequest GetImage(string url);
}
