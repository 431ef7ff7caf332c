using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quib.Engine.Desktop.Text;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quib.Engine.Desktop;

/// <summary>
/// Draws a scene's node tree into the current render target (one device-screen pixel a target
/// pixel): parents before children, children in list order; images through their quads, labels
/// with FontStashSharp, masks as scissor rectangles.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly SpriteRecorder _recorder;
    private readonly System.Text.StringBuilder _runText = new(64);
    private readonly Texture2D _white;
    private readonly DesktopFonts _fonts;
    private readonly FontStashTextMeasurer _measurer;
    private readonly ILog _log;
    private readonly List<Quad> _quads = new(64);
    private readonly RasterizerState _rasterizer = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly HashSet<string> _badTextures = new(StringComparer.Ordinal);
    private Scene _scene = null!;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private float _ppu = 1f;
    private int _width, _height;

    public SceneRenderer(GraphicsDevice device, DesktopFonts fonts, FontStashTextMeasurer measurer, ILog log)
    {
        _device = device;
        _fonts = fonts;
        _measurer = measurer;
        _log = log;
        _batch = new SpriteBatch(device);
        _recorder = new SpriteRecorder(device, _batch);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
        fonts.UsePage(device);
    }

    /// <summary>Image files being decoded ahead of the first frame; the renderer takes their pixels when it first needs them.</summary>
    public TexturePrefetch? Prefetch { get; set; }

    /// <summary>Device pixels per canvas unit for <paramref name="scene"/>.</summary>
    public static float PixelsPerUnit(Scene scene) =>
        scene.Camera.OrthographicSize > 0 ? scene.Screen.Height / (scene.Camera.OrthographicSize * 2f) : 1f;

    /// <summary>The size of the target a frame of <paramref name="scene"/> is drawn into at <paramref name="renderScale"/>.</summary>
    public static (int Width, int Height) TargetSize(Scene scene, float renderScale) =>
        (Math.Max(1, (int)MathF.Round(scene.Screen.Width * renderScale)), Math.Max(1, (int)MathF.Round(scene.Screen.Height * renderScale)));

    /// <summary>
    /// Draws <paramref name="scene"/> into a target of the device-screen size times <paramref name="renderScale"/>
    /// (see <see cref="TargetSize"/>), all of it. Text is still laid out at the device screen's own scale,
    /// so a larger target changes only how many pixels the same picture gets.
    /// </summary>
    public void Draw(Scene scene, float renderScale = 1f)
    {
        _recorder.Invalidate();
        Record(scene, renderScale);
        _recorder.Flush(_changes, _white);
    }

    /// <summary>
    /// Walks <paramref name="scene"/> and compares what it would draw with the picture the target holds
    /// (the last <see cref="Flush"/>); returns the rectangles that differ, none when the target
    /// already shows this frame. Nothing is drawn yet.
    /// </summary>
    public IReadOnlyList<Rectangle> Record(Scene scene, float renderScale = 1f)
    {
        _scene = scene;
        var (width, height) = TargetSize(scene, renderScale);
        _measurer.PixelsPerUnit = PixelsPerUnit(scene);
        float ppu = PixelsPerUnit(scene) * renderScale;
        // At one pixel a unit, texels land on pixels and point sampling keeps edges exact.
        var sampler = MathF.Abs(ppu - 1f) < 0.001f ? SamplerState.PointClamp : SamplerState.LinearClamp;
        // Another size or sampling makes every pixel another: the whole picture is drawn again.
        if (width != _width || height != _height || ppu != _ppu || sampler != _sampler) _recorder.Invalidate();
        (_width, _height, _ppu, _sampler) = (width, height, ppu, sampler);
        _recorder.Begin(_width, _height, _sampler, _rasterizer);
        Visit(scene.Root);
        _changes = _recorder.FindChanges();
        return _changes;
    }

    private IReadOnlyList<Rectangle> _changes = Array.Empty<Rectangle>();

    /// <summary>
    /// Draws the recorded frame's changed rectangles into <paramref name="target"/>, which must be the
    /// one every earlier flush drew into (its contents preserved), or one made new after <see cref="Invalidate"/>.
    /// A rectangle drawn before with the very same sprites is copied back from a picture kept of it.
    /// The device ends with <paramref name="target"/> bound.
    /// </summary>
    public void Flush(RenderTarget2D target)
    {
        _device.SetRenderTarget(target);
        _recorder.Flush(_changes, _white, target);
    }

    /// <summary>Forgets what the target shows (a new target): the next frame is drawn whole.</summary>
    public void Invalidate() => _recorder.Invalidate();

    /// <summary>Whether the target holds no picture the next frame could build on.</summary>
    public bool NeedsWholeFrame => !_recorder.ShowsPicture;

    /// <summary>The rectangles the last recorded frame redraws (target pixels).</summary>
    public IReadOnlyList<Rectangle> LastChanges => _changes;

    /// <summary>Pixels the last recorded frame redraws.</summary>
    public long ChangedPixels
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _changes.Count; i++) sum += (long)_changes[i].Width * _changes[i].Height;
            return sum;
        }
    }

    /// <summary>Draw calls of the last drawn scene.</summary>
    public int LastDrawCalls => _recorder.LastCalls;

    /// <summary>Draw calls the last drawn scene takes drawn whole.</summary>
    public int LastWholeFrameCalls => _recorder.LastWholeCalls;

    /// <summary>Changed rectangles of the last drawn scene put back from kept pictures instead of drawn.</summary>
    public int LastRegionsPutBack => _recorder.LastPutBack;

    private void Visit(Node n)
    {
        if (!n.ActiveSelf) return;
        var mask = n.GetComponent<Mask>();
        bool masking = mask != null && mask.Enabled;
        var image = n.GetComponent<Image>();
        if (image != null && image.Enabled && (!masking || mask!.ShowMaskGraphic)) DrawImage(n, image);
        var label = n.GetComponent<Label>();
        if (label != null && label.Enabled) DrawLabel(n, label);
        if (n.ChildCount == 0) return;
        if (masking) PushClip(n.WorldRect);
        for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
        if (masking) PopClip();
    }

    private void PushClip(Rect canvas)
    {
        var r = ToPixels(canvas);
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.X + r.Width), y1 = (int)MathF.Round(r.Y + r.Height);
        _recorder.PushClip(new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }

    private void PopClip() => _recorder.PopClip();

    /// <summary>A canvas rectangle (y up) as a pixel rectangle (top-left origin, y down).</summary>
    private RectangleF ToPixels(Rect r) =>
        new(r.X * _ppu + _width * 0.5f, _height * 0.5f - r.YMax * _ppu, r.Width * _ppu, r.Height * _ppu);

    private void DrawImage(Node n, Image image)
    {
        var rect = n.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = ToXna(image.DrawColor);
        if (color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        var sprite = image.ActiveSprite;
        var texture = sprite != null ? TextureOf(sprite.Texture) : null;
        if (sprite == null || texture == null)
        {
            var p = ToPixels(rect);
            // Plain rectangles take white from the text page, so they join the text's draw calls.
            if (_fonts.Page is { } page) _recorder.Add(page, new XnaVector2(p.X, p.Y), DesktopFonts.WhiteTexels, color, new XnaVector2(p.Width, p.Height));
            else _recorder.Add(_white, new XnaVector2(p.X, p.Y), new Rectangle(0, 0, 1, 1), color, new XnaVector2(p.Width, p.Height));
            return;
        }
        var scale = n.WorldScale;
        _quads.Clear();
        ImageGeometry.Build(sprite, image.Type, rect, MathF.Abs(scale.X), MathF.Abs(scale.Y), image.FillAmount, _quads);
        for (int i = 0; i < _quads.Count; i++)
        {
            var q = _quads[i];
            var d = ToPixels(q.Dest);
            int sx = (int)MathF.Round(q.Source.X), sy = (int)MathF.Round(q.Source.Y);
            int sw = Math.Max(1, (int)MathF.Round(q.Source.X + q.Source.Width) - sx);
            int sh = Math.Max(1, (int)MathF.Round(q.Source.Y + q.Source.Height) - sy);
            _recorder.Add(texture, new XnaVector2(d.X, d.Y), new Rectangle(sx, sy, sw, sh), color, new XnaVector2(d.Width / sw, d.Height / sh));
        }
    }

    private Texture2D? TextureOf(Texture texture)
    {
        if (texture.BackendHandle is Texture2D t) return t;
        if (texture.Pixels is { } pixels)
        {
            // A picture decoded at run time: only the upload happens here, on the frame.
            var uploaded = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            uploaded.SetData(pixels);
            texture.BackendHandle = uploaded;
            texture.ReleasePixels();
            return uploaded;
        }
        if (_badTextures.Contains(texture.FilePath)) return null;
        try
        {
            Texture2D loaded;
            var ready = Prefetch?.Take(texture.FilePath);
            if (ready != null)
            {
                loaded = new Texture2D(_device, ready.Width, ready.Height, false, SurfaceFormat.Color);
                // The decoded pixels go as they are uploaded: the device's copy is the only one kept.
                ready.UploadTo(loaded);
            }
            else
            {
                loaded = Texture2D.FromFile(_device, texture.FilePath, DefaultColorProcessors.PremultiplyAlpha);
            }
            texture.BackendHandle = loaded;
            return loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            _badTextures.Add(texture.FilePath);
            _log.Error($"Texture '{texture.FilePath}' cannot be read ({e.Message}); its sprites draw as plain rectangles");
            return null;
        }
    }

    private void DrawLabel(Node n, Label label)
    {
        if (label.TextSpan.IsEmpty) return;
        var faces = _fonts.Faces(label.Font);
        if (faces == null) return;
        var layout = label.GetLayout(_measurer);
        var rect = n.WorldRect;
        var scale = n.WorldScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        int pixelSize = Math.Max(1, (int)MathF.Round(layout.FontSize * _ppu * sy));
        // Upper-left corner of the box in pixels.
        float left = rect.X * _ppu + _width * 0.5f;
        float top = _height * 0.5f - rect.YMax * _ppu;
        var color = ToXna(label.DrawColor);
        var outline = n.GetComponent<Outline>();
        var runs = layout.Runs;
        if (outline != null && outline.Enabled)
        {
            var oc = outline.EffectColor;
            var ocx = ToXna(oc with { A = oc.A * label.DrawColor.A });
            float dx = outline.EffectDistance.X * _ppu * sx, dy = -outline.EffectDistance.Y * _ppu * sy;
            for (int k = 0; k < 4; k++)
            {
                float ox = (k & 1) == 0 ? dx : -dx;
                float oy = (k & 2) == 0 ? dy : -dy;
                for (int i = 0; i < runs.Count; i++) DrawRun(faces, runs[i], layout, pixelSize, left + ox, top + oy, sx, sy, ocx);
            }
        }
        for (int i = 0; i < runs.Count; i++) DrawRun(faces, runs[i], layout, pixelSize, left, top, sx, sy, color);
    }

    private void DrawRun(FontFaces faces, TextRun run, TextLayout layout, int pixelSize, float left, float top, float sx, float sy, XnaColor color)
    {
        var font = faces.For(run.Italic).GetFont(pixelSize);
        float x = left + run.X * _ppu * sx;
        float y = top + (layout.Top + run.Line * layout.LineHeight) * _ppu * sy;
        // The run's characters go through a builder the renderer keeps, so drawing makes no strings.
        _runText.Clear().Append(layout.RunChars(run));
        font.DrawText(_recorder, _runText, new XnaVector2(MathF.Round(x), MathF.Round(y)), color);
    }

    /// <summary>An engine colour as a premultiplied XNA colour.</summary>
    public static XnaColor ToXna(Color4 c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _recorder.Dispose();
        _batch.Dispose();
        _white.Dispose();
        _rasterizer.Dispose();
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height);
}
