using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Quib.Engine.Desktop;

/// <summary>
/// Decodes the scene's image files on worker threads while the window and its graphics device are
/// being made, so the first frame only has to upload pixels that are ready. The pixels are the
/// ones <see cref="Texture2D.FromFile(GraphicsDevice, string, Action{byte[]})"/> makes with
/// premultiplied alpha: the same bytes (from <see cref="RgbaPng"/> for the art tool's PNGs, else
/// the same decoder), the same colour step. The art's pixels wait outside the collector's heap and
/// are freed band by band as they are uploaded (<see cref="BandedPixels"/>).
/// </summary>
/// <remarks>
/// <see cref="WatchNewTextures"/> queues every texture as the resources make it (the program calls it
/// before it builds its scene; the host stops watching, and drops what was never taken, once the
/// first frame is on screen);
/// <see cref="Start(Scene)"/> queues every texture a sprite of the scene points at (active or not).
/// Each file is queued once. <see cref="Take"/> hands a file's pixels over once and forgets them: the
/// taker uploads them with <see cref="Pixels.UploadTo"/>, which lets them go; a file never queued, or
/// one whose decoding failed, gives null and the renderer loads it the usual way (so a broken file
/// still gets its usual message). Pixels never taken are freed when the watching stops.
/// </remarks>
public sealed class TexturePrefetch
{
    /// <summary>Decoded, premultiplied RGBA pixels of one file, held until <see cref="UploadTo"/> (or <see cref="Dispose"/>) lets them go.</summary>
    public sealed class Pixels : IDisposable
    {
        private BandedPixels? _banded;
        private byte[]? _rgba;

        internal Pixels(BandedPixels banded) => (_banded, Width, Height) = (banded, banded.Width, banded.Height);

        internal Pixels(int width, int height, byte[] rgba) => (_rgba, Width, Height) = (rgba, width, height);

        public int Width { get; }
        public int Height { get; }

        /// <summary>Puts the pixels into <paramref name="texture"/> (of their size, <see cref="SurfaceFormat.Color"/>) and lets them go.</summary>
        public void UploadTo(Texture2D texture)
        {
            try
            {
                if (_banded != null) _banded.UploadTo(texture);
                else if (_rgba != null) texture.SetData(_rgba);
            }
            finally
            {
                Dispose();
            }
        }

        public void Dispose()
        {
            _banded?.Dispose();
            _banded = null;
            _rgba = null;
        }
    }

    private readonly ConcurrentDictionary<string, Task<Pixels?>> _pending = new(StringComparer.Ordinal);

    /// <summary>A prefetch that starts decoding every texture made from now on, until <see cref="StopWatching"/>.</summary>
    public static TexturePrefetch WatchNewTextures()
    {
        var prefetch = new TexturePrefetch();
        Texture.Made = prefetch.Start;
        return prefetch;
    }

    /// <summary>
    /// Textures made from now on are loaded when first drawn, and decoded pixels nobody took (pages of
    /// another density, say) are let go.
    /// </summary>
    public void StopWatching()
    {
        if (Texture.Made == (Action<Texture>)Start) Texture.Made = null;
        foreach (var path in _pending.Keys)
            if (_pending.TryRemove(path, out var left))
                left.ContinueWith(static t => t.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Starts decoding every texture the sprites of <paramref name="scene"/> use.</summary>
    public void Start(Scene scene) => Visit(scene.Root);

    /// <summary>Starts decoding the file of <paramref name="texture"/> unless it is already queued or loaded.</summary>
    public void Start(Texture texture)
    {
        if (texture.BackendHandle != null || _pending.ContainsKey(texture.FilePath)) return;
        var path = texture.FilePath;
        _pending.TryAdd(path, Task.Run(() => Decode(path)));
    }

    /// <summary>Whether drawing <paramref name="texture"/> would not wait for its file: it is on the GPU, decoded, or was never queued.</summary>
    public bool IsReady(Texture texture) =>
        texture.BackendHandle != null || !_pending.TryGetValue(texture.FilePath, out var task) || task.IsCompleted;

    /// <summary>The decoded pixels of <paramref name="path"/>, waiting for them if they are still on their way; null when not queued or not decodable.</summary>
    public Pixels? Take(string path)
    {
        if (!_pending.TryRemove(path, out var task)) return null;
        return task.GetAwaiter().GetResult();
    }

    private void Visit(Node n)
    {
        foreach (var c in n.GetComponents())
        {
            if (c is not Image image) continue;
            if (image.Sprite != null) Start(image.Sprite.Texture);
            if (image.OverrideSprite != null) Start(image.OverrideSprite.Texture);
        }
        for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
    }

    /// <summary>
    /// A file the art tool did not write, through the general decoder: a method of its own, so a start
    /// that reads only the art's own PNGs never loads that decoder (some 0.3 MB of code).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Pixels? DecodeOther(byte[] bytes)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        DefaultColorProcessors.PremultiplyAlpha(image.Data);
        return new Pixels(image.Width, image.Height, image.Data);
    }

    private static Pixels? Decode(string path)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var bytes = File.ReadAllBytes(path);
            // The art tool's own PNGs take the fast reader; anything else the general decoder.
            if (RgbaPng.TryDecodeBanded(bytes, premultiply: true) is { } banded)
            {
                StartupTrace.Span("decode " + Path.GetFileName(path), start);
                return new Pixels(banded);
            }
            return DecodeOther(bytes);
        }
#pragma warning disable CA1031 // Any failure here only means the renderer loads the file itself and reports why.
        catch (Exception)
#pragma warning restore CA1031
        {
            return null;
        }
    }
}
