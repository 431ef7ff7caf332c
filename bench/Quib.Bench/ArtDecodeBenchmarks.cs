using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework.Graphics;
using Quib.Engine.Desktop;
using Quib.Engine.Headless;
using StbImageSharp;

namespace Quib.Bench;

/// <summary>
/// Decoding one page of the art, as the window reads it ahead for its first frame: the general
/// decoder against the fast reader of the art tool's PNGs, each with the premultiplying step.
/// The 3× atlas page (4096 × 2424) is what a high-resolution screen waits for.
/// </summary>
[MemoryDiagnoser]
public class ArtDecodeBenchmarks
{
    private byte[] _file = [];

    [Params("SpriteAtlas.png", "SpriteAtlas@3x.png")]
    public string Page { get; set; } = "SpriteAtlas.png";

    [GlobalSetup]
    public void Setup() => _file = File.ReadAllBytes(Path.Combine(new HeadlessHost().Resources.Root, Page));

    [Benchmark(Baseline = true)]
    public int GeneralDecoder()
    {
        var image = ImageResult.FromMemory(_file, ColorComponents.RedGreenBlueAlpha);
        DefaultColorProcessors.PremultiplyAlpha(image.Data);
        return image.Data.Length;
    }

    [Benchmark]
    public int FastReader()
    {
        if (!RgbaPng.TryDecode(_file, out _, out _, out var rgba)) throw new InvalidOperationException("the page was refused");
        DefaultColorProcessors.PremultiplyAlpha(rgba);
        return rgba.Length;
    }
}
