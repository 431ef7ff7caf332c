using Quib.Platform.Web;

namespace Quib.Game.Tests;

/// <summary>A network whose answers the test gives, request by request, in the order they were asked.</summary>
internal sealed class ScriptedWebClient : IWebClient
{
    public List<WebRequest> Requests { get; } = new();

    public IEnumerable<string> Urls => Requests.Select(r => r.Url);

    public WebRequest GetText(string url) => Add(url);

    public WebRequest GetImage(string url) => Add(url);

    private WebRequest Add(string url)
    {
        var request = new WebRequest(url);
        Requests.Add(request);
        return request;
    }

    /// <summary>The pending request for <paramref name="url"/> (the oldest one).</summary>
    public WebRequest Pending(string url) => Requests.First(r => r.Url == url && !r.IsDone && !r.IsReleased);
}

/// <summary>A picture cache in memory, answering at once; names as the real cache makes them.</summary>
internal sealed class MemoryPictureCache : IPictureCache
{
    private readonly FilePictureCache _names = new("/nonexistent", new Quib.Engine.MemoryLog());

    public Dictionary<string, DecodedImage?> Files { get; } = new();

    public PictureEntry? EntryFor(string imageUrl) => _names.EntryFor(imageUrl);

    public WebRequest Load(PictureEntry entry)
    {
        var request = new WebRequest(entry.FileName);
        if (!Files.TryGetValue(entry.FileName, out var image)) request.Fail("not cached");
        else if (image == null) request.Fail("damaged");
        else request.SucceedWithImage(image);
        return request;
    }

    public void Store(PictureEntry entry, DecodedImage image) => Files[entry.FileName] = image;
}

