using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quib.Engine.Desktop.Text;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quib.Engine.Desktop;

/// <summary>
/// The desktop window: runs a scene's frames from MonoGame's loop, draws each frame into a target
/// of the device-screen size and shows it scaled and letterboxed in the window, turns mouse and
/// touch into pointer events and focus changes into pause reports.
/// </summary>
/// <remarks>
/// A machine at rest is not drawn, and a frame in which a little changed draws only that little.
/// After each frame the host asks the scene whether anything shown may have changed
/// (<see cref="Scene.TakeRedraw"/>, raised by every drawn property, see <see cref="Scene"/>) or
/// something only the window sees did (a key, a mouse button or a touch, a resize, fullscreen, a
/// change of screen or camera). Then the renderer walks the scene and compares its sprites with
/// the picture the kept render target holds (<see cref="SceneRenderer.Record"/>): only the
/// rectangles where they differ are drawn again, into the same target, with the very pixels a
/// whole redraw would give. When nothing differs, or nobody asked, the frame's drawing and present
/// are skipped and the window keeps its last picture; a window event such as exposure, focus or a
/// screenshot request presents the kept target without drawing the scene. The frame loop runs on
/// at its rate, so timed changes (a countdown's next second, a glow's next step) are drawn in the
/// frame they happen. The host keeps that rate itself (<see cref="FrameSchedule"/>): after each
/// frame, drawn or not, it sleeps in SDL until the next one is due, and an event that wakes it
/// earlier is read and the sleep goes on; MonoGame's own fixed step, which spins through the last
/// milliseconds of every frame, is not used.
/// <para>
/// A change of the window itself (its first showing, a size set by the game or by the window
/// manager, an exposure, focus, fullscreen) is presented twice: in the frame it is seen and in the
/// next one. The window system applies a size in its own time, and the GL drawable may take the new
/// size only at the next buffer swap (Mesa's software GL does), so the first frame after a change
/// can be presented into buffers of the old size: under a window manager the very first frame
/// showed only the lower half of the machine in the top 480 rows of the window, and with the
/// machine at rest nothing ever drew it again. The second frame goes out after that swap, into
/// buffers of the size the window has.
/// </para>
/// </remarks>
public sealed class DesktopHost : Game
{
    /// <summary>The environment variable that makes the game's window check its redraws (<see cref="DesktopOptions.CheckRedraws"/>).</summary>
    public const string CheckRedrawsVariable = "QUIB_CHECK_REDRAWS";

    /// <summary>Frame time of every frame when frame time is fixed.</summary>
    public const float FixedFrameSeconds = 1f / 60f;

    private readonly Scene _scene;
    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopFonts _fonts;
    private readonly FontStashTextMeasurer _measurer;
    private SceneRenderer? _renderer;
    private SpriteBatch? _present;
    private RenderTarget2D? _target;
    private string? _screenshotPath;
    private bool _mouseDown;
    // Keys held down now, so a key that repeats while held is heard once where a repeat would do harm.
    private readonly HashSet<Keys> _held = new();
    private GamePadState _pad;
    // The pointer where it was last seen in the window, to hear it move.
    private int _mouseX = int.MinValue, _mouseY = int.MinValue;
    private bool _pointerInside;
    private bool _quitReported;
    private bool _resizing;
    private bool _started;
    private long _framesPresented;
    // A look at the scene the window owes (input, a resize): set by events, cleared once recorded.
    private bool _drawOwed = true;
    // A present the window owes without the scene having changed (exposure, focus, a screenshot).
    private bool _presentOwed = true;
    // Frames still to present for the last change of the window (see the remarks): the first showing counts as one.
    private int _settleDraws = SettleDraws;
    private const int SettleDraws = 2;
    // A recorded frame whose changed rectangles the next draw puts into the target.
    private bool _frameRecorded;
    // The target a checked frame is drawn into whole, and the two targets' pixels.
    private RenderTarget2D? _checkTarget;
    private Color[]? _checkShown, _checkWhole;
    private float _drawnCameraSize = float.NaN;
    // When frames are due, and the frame time each one accounts for.
    private readonly FrameSchedule _schedule;
    private readonly float _frameSeconds;
    // A frame being drawn: the sleep until the next one follows its present.
    private bool _sleepAfterPresent;
    private ScreenInfo? _drawnScreen;
    private TexturePrefetch? _prefetch;
    // The scene's build and the fitting of its art, when they run beside the making of the window.
    private Task? _artReady;

    private DesktopHost(Scene scene, DesktopOptions options)
    {
        _scene = scene;
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth > 0 ? options.WindowWidth : scene.Screen.Width,
            PreferredBackBufferHeight = options.WindowHeight > 0 ? options.WindowHeight : scene.Screen.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // The back buffer keeps its pixels when the target is drawn into and the window's turn comes
        // again: MonoGame would otherwise clear all of it at every switch back to it (XNA's rule for
        // buffers whose contents are discarded), a whole window of pixels for a frame that changed a
        // button, and a frame put on the window in parts builds on what it holds.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        _fonts = new DesktopFonts(scene.Log);
        // The measurer reaches the scene once it is built (see UseMeasurer), as it always has.
        _measurer = new FontStashTextMeasurer(_fonts, 1f);
        int fps = scene.Time.TargetFrameRate > 0 ? scene.Time.TargetFrameRate : 60;
        _frameSeconds = 1f / fps;
        _schedule = FrameSchedule.PerSecond(fps);
        // The host keeps the frame rate itself (see FrameSchedule): MonoGame runs a turn whenever
        // asked and never waits, nor sleeps while the window is in the background.
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += (_, e) => _held.Remove(e.Key);
        Window.TextInput += OnTextInput;
        Activated += (_, _) =>
        {
            WindowChanged();
            _scene.ReportPause(false);
        };
        Deactivated += (_, _) =>
        {
            WindowChanged();
            _scene.ReportPause(true);
        };
        Exiting += (_, _) => ReportQuit();
        StartupTrace.Mark("host");
    }

    /// <summary>
    /// Opens the window and runs <paramref name="scene"/> until the window closes. With
    /// <see cref="DesktopOptions.Building"/> the scene may still be in the making: the window and the
    /// graphics device are made meanwhile, and the first frame waits for it.
    /// </summary>
    public static void Run(Scene scene, DesktopOptions options)
    {
        var prefetch = options.Prefetch ?? new TexturePrefetch();
        // The art is fitted as soon as the scene is complete, on the thread that completed it, so the
        // right pages decode while the window is still being made.
        var artReady = options.Building is { } building
            ? building.ContinueWith(b =>
            {
                b.GetAwaiter().GetResult();
                FitArt(scene, prefetch);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default)
            : null;
        if (artReady == null) FitArt(scene, prefetch);
        using var host = new DesktopHost(scene, options) { _prefetch = prefetch, _artReady = artReady };
        if (artReady == null) host.UseMeasurer();
        host.Run();
        host.ReportQuit();
    }

    /// <summary>
    /// The art of the complete <paramref name="scene"/> at the density it is drawn at, its files
    /// starting to decode on worker threads, so the pages the first frame draws are the ones read.
    /// </summary>
    private static void FitArt(Scene scene, TexturePrefetch prefetch)
    {
        scene.FindService<ResourceLoader>()?.FitDensity(SceneRenderer.PixelsPerUnit(scene));
        prefetch.Start(scene);
    }

    /// <summary>The complete scene measures its text with the window's fonts from now on.</summary>
    private void UseMeasurer()
    {
        _measurer.PixelsPerUnit = SceneRenderer.PixelsPerUnit(_scene);
        _scene.TextMeasurer = _measurer;
    }

    public Scene Scene => _scene;

    /// <summary>The text measurer set on the scene.</summary>
    public ITextMeasurer TextMeasurer => _measurer;

    /// <summary>True until a requested screenshot has been written (or failed).</summary>
    public bool ScreenshotPending => _screenshotPath != null;

    /// <summary>
    /// Writes the next drawn frame of the device screen to <paramref name="path"/>, at the window's
    /// resolution when the window shows the screen larger than its own size: JPEG for a name ending in
    /// .jpg or .jpeg, PNG otherwise. <see cref="ScreenshotError"/> says afterwards whether it failed.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ScreenshotError = null;
        _screenshotPath = path;
        _presentOwed = true;
    }

    /// <summary>Why the last screenshot could not be written, or null when it was.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Whether a screenshot named <paramref name="path"/> is written as JPEG (else PNG).</summary>
    public static bool IsJpegName(string path) =>
        path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Typed text from the window (SDL's text input, with the keyboard layout applied) goes to the scene's
    /// focused field. Backspace arrives here too; Enter, Escape and Tab are keys the game hears (see
    /// <see cref="GameKeys"/>), so they are not taken twice.
    /// </summary>
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        _drawOwed = true;
        if (e.Key == Keys.Back) _scene.Text.Press(TextKey.Backspace);
        else if (e.Key is not (Keys.Enter or Keys.Escape or Keys.Tab)) _scene.Text.Type(e.Character);
    }

    /// <summary>Reports a key as if it had been pressed.</summary>
    public void InjectKey(string name)
    {
        // F11 belongs to the window itself, as when it is pressed.
        if (name == "f11") ToggleFullScreen();
        else _options.OnKey?.Invoke(name);
    }

    /// <summary>Where the device screen sits in the window: its offset and its scale.</summary>
    public (float OffsetX, float OffsetY, float Scale) Letterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Fit(pp.BackBufferWidth, pp.BackBufferHeight, _scene.Screen.Width, _scene.Screen.Height);
    }

    /// <summary>The largest scale at which a <paramref name="w"/> × <paramref name="h"/> frame fits the window, centred.</summary>
    public static (float OffsetX, float OffsetY, float Scale) Fit(int windowW, int windowH, int w, int h)
    {
        if (w <= 0 || h <= 0 || windowW <= 0 || windowH <= 0) return (0, 0, 1);
        float s = MathF.Min(windowW / (float)w, windowH / (float)h);
        return ((windowW - w * s) * 0.5f, (windowH - h * s) * 0.5f, s);
    }

    /// <summary>A window point as a device-screen pixel.</summary>
    public static System.Numerics.Vector2 WindowToScreen(float x, float y, (float OffsetX, float OffsetY, float Scale) box) =>
        new((x - box.OffsetX) / box.Scale, (y - box.OffsetY) / box.Scale);

    protected override void LoadContent()
    {
        StartupTrace.Mark("device");
        SdlWindowWatch.Install();
        _renderer = new SceneRenderer(GraphicsDevice, _fonts, _measurer, _scene.Log) { Prefetch = _prefetch };
        _present = new SpriteBatch(GraphicsDevice);
        _target = new RenderTarget2D(GraphicsDevice, _scene.Screen.Width, _scene.Screen.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        StartupTrace.Mark("content");
        if (_artReady != null)
        {
            // Rethrows what stopped the build: the run ends here, before the window is shown.
            _artReady.GetAwaiter().GetResult();
            UseMeasurer();
            StartupTrace.Mark("scene-wait");
        }
    }

    protected override void Update(GameTime gameTime)
    {
        int frames = _schedule.Take(System.Diagnostics.Stopwatch.GetTimestamp());
        if (frames == 0)
        {
            // An event woke the loop before the frame is due: MonoGame has read it, the frame waits its turn.
            SuppressDraw();
            SleepUntilNextFrame();
            return;
        }
        for (int i = 0; i < frames; i++) RunFrame(gameTime);
        if (!_frameRecorded && !_presentOwed)
        {
            SuppressDraw();
            SleepUntilNextFrame();
        }
        else
        {
            // The frame is drawn first; the sleep comes after its present (see EndDraw).
            _sleepAfterPresent = true;
        }
        if (_scene.Time.FrameCount == 1) StartupTrace.Mark("first-update");
    }

    /// <summary>One frame of the scene, with the input and window changes heard since the last.</summary>
    private void RunFrame(GameTime gameTime)
    {
        if (!_started)
        {
            _started = true;
            _options.OnStart?.Invoke(this);
        }
        ReadInput();
        _options.OnFrame?.Invoke(this);
        float dt = _options.FixedFrameTime ? FixedFrameSeconds : _frameSeconds;
        _scene.Frame(dt);
        base.Update(gameTime);
        if (_scene.TakeRedraw() || _scene.Camera.OrthographicSize != _drawnCameraSize || _scene.Screen != _drawnScreen)
            _drawOwed = true;
        if (SdlWindowWatch.TakeChange()) WindowChanged();
        if (_settleDraws > 0) _presentOwed = true;
        // Frames caught up in one turn add up: each records against the picture in the target, and
        // the draw puts in the last one.
        if (_drawOwed) RecordFrame();
    }

    /// <summary>
    /// Sleeps until input or a window event arrives, or until the next frame is due (see
    /// <see cref="FrameSchedule"/>): the time between frames costs nothing, drawn or not.
    /// </summary>
    private void SleepUntilNextFrame()
    {
        int sleep = _schedule.SleepMilliseconds(System.Diagnostics.Stopwatch.GetTimestamp());
        if (sleep <= 0) return;
        if (!SdlWindowWatch.WaitForEvent(sleep)) Thread.Sleep(sleep);
    }

    // The keys the game hears, by the names the scene's owner knows; those that move the focus repeat while held.
    private static readonly (Keys Key, string Name, bool Repeats)[] GameKeys =
    [
        (Keys.Space, "space", false), (Keys.Enter, "enter", false), (Keys.Escape, "escape", false),
        (Keys.Up, "up", true), (Keys.Down, "down", true), (Keys.Left, "left", true), (Keys.Right, "right", true),
        (Keys.Tab, "tab", true),
    ];

    /// <summary>
    /// A key went down, from the window's own key events: each press is heard even when it comes and
    /// goes between two frames (a quick tap on a busy machine), where reading the keyboard's state once
    /// a frame would miss it.
    /// </summary>
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        bool repeat = !_held.Add(e.Key);
        if (e.Key == Keys.F11)
        {
            if (!repeat) ToggleFullScreen();
            return;
        }
        foreach (var (key, name, repeats) in GameKeys)
        {
            if (key != e.Key) continue;
            if (repeat && !repeats) return;
            var state = Keyboard.GetState();
            bool shift = state.IsKeyDown(Keys.LeftShift) || state.IsKeyDown(Keys.RightShift);
            Key(key == Keys.Tab && shift ? "shift+tab" : name);
            return;
        }
    }

    // A controller's buttons as keys: A presses, B closes, Start as Space, the pad as the arrows.
    private static readonly (Buttons Button, string Name)[] PadKeys =
    [
        (Buttons.A, "enter"), (Buttons.B, "escape"), (Buttons.Start, "start"),
        (Buttons.DPadUp, "up"), (Buttons.DPadDown, "down"), (Buttons.DPadLeft, "left"), (Buttons.DPadRight, "right"),
        (Buttons.LeftThumbstickUp, "up"), (Buttons.LeftThumbstickDown, "down"), (Buttons.LeftThumbstickLeft, "left"), (Buttons.LeftThumbstickRight, "right"),
    ];

    private void ReadInput()
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        if (pad.IsConnected && IsActive)
            foreach (var (button, name) in PadKeys)
                if (pad.IsButtonDown(button) && !_pad.IsButtonDown(button)) Key(name);
        _pad = pad;

        var mouse = Mouse.GetState();
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (down != _mouseDown && (IsActive || !down))
        {
            var p = _scene.PixelToCanvas(WindowToScreen(mouse.X, mouse.Y, Letterbox()));
            if (down)
            {
                _scene.FindService<FocusNavigator>()?.PointerPressed();
                _scene.Pointer.Down(p);
            }
            else
            {
                _scene.Pointer.Up(p);
            }
            _mouseDown = down;
            _drawOwed = true;
        }
        ReadHover(mouse);

        var touches = TouchPanel.GetState();
        if (touches.Count > 0) _drawOwed = true;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = _scene.PixelToCanvas(WindowToScreen(t.Position.X, t.Position.Y, Letterbox()));
            // Touch ids are kept clear of the mouse's pointer 0.
            int id = t.Id + 1;
            if (t.State == TouchLocationState.Pressed) _scene.Pointer.Down(p, id);
            else if (t.State == TouchLocationState.Released) _scene.Pointer.Up(p, id);
        }
    }

    private void Key(string name)
    {
        _drawOwed = true;
        _options.OnKey?.Invoke(name);
    }

    /// <summary>
    /// The pointer's hover: told to the scene's navigator only when the pointer moved or left the
    /// window, so a still pointer costs nothing and draws nothing.
    /// </summary>
    private void ReadHover(MouseState mouse)
    {
        var navigator = _scene.FindService<FocusNavigator>();
        if (navigator == null) return;
        bool inside = SdlWindowWatch.PointerInside && IsActive;
        if (!inside)
        {
            if (_pointerInside) navigator.PointerLeft();
            _pointerInside = false;
            return;
        }
        if (_pointerInside && mouse.X == _mouseX && mouse.Y == _mouseY) return;
        // Where the pointer happens to rest as the window opens is no hover: it starts with a move.
        bool first = _mouseX == int.MinValue;
        _pointerInside = true;
        _mouseX = mouse.X;
        _mouseY = mouse.Y;
        if (first) return;
        navigator.PointerMoved(_scene.PixelToCanvas(WindowToScreen(mouse.X, mouse.Y, Letterbox())));
    }

    // The window's place and size before it went fullscreen, to come back to.
    private Rectangle? _windowed;

    /// <summary>
    /// F11: fullscreen on the desktop's own mode, and back to the window as it was, at its size and
    /// place. The fullscreen size never becomes the window's preferred size.
    /// </summary>
    private void ToggleFullScreen()
    {
        _resizing = true;
        try
        {
            if (!_graphics.IsFullScreen)
            {
                var b = Window.ClientBounds;
                _windowed = new Rectangle(Window.Position.X, Window.Position.Y, b.Width, b.Height);
                _graphics.IsFullScreen = true;
                _graphics.ApplyChanges();
            }
            else
            {
                _graphics.IsFullScreen = false;
                if (_windowed is { } w)
                {
                    _graphics.PreferredBackBufferWidth = w.Width;
                    _graphics.PreferredBackBufferHeight = w.Height;
                }
                _graphics.ApplyChanges();
                if (_windowed is { } p) Window.Position = new Point(p.X, p.Y);
                _windowed = null;
            }
        }
        finally
        {
            _resizing = false;
        }
        WindowChanged();
    }

    /// <summary>The window's place and size on the desktop, for scripts that check what F11 did.</summary>
    public (int X, int Y, int Width, int Height, bool FullScreen) WindowBounds()
    {
        var b = Window.ClientBounds;
        return (Window.Position.X, Window.Position.Y, b.Width, b.Height, _graphics.IsFullScreen);
    }

    /// <summary>The window changed (size, exposure, focus, fullscreen): it is presented in this frame and the next, its scene looked at again.</summary>
    private void WindowChanged()
    {
        _settleDraws = SettleDraws;
        _drawOwed = true;
        _presentOwed = true;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        WindowChanged();
        // A size the user drags to becomes the window's size; the fullscreen size is only borrowed.
        if (_resizing || _graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>
    /// Target pixels per device-screen pixel. Above 1 when the window shows the screen larger than its
    /// own size (fullscreen on a big monitor, a window dragged larger): the frame is then drawn at the
    /// window's resolution rather than stretched afterwards, up to the largest target a GPU takes.
    /// </summary>
    private float RenderScale() => RenderScaleFor(Letterbox().Scale, _scene.Screen.Width, _scene.Screen.Height);

    /// <summary>The render scale for a window that shows a <paramref name="screenW"/> × <paramref name="screenH"/> screen at <paramref name="windowScale"/>.</summary>
    public static float RenderScaleFor(float windowScale, int screenW, int screenH)
    {
        if (!(windowScale > 1f) || screenW <= 0 || screenH <= 0) return 1f;
        float limit = MaxTargetSize / (float)Math.Max(screenW, screenH);
        return MathF.Max(1f, MathF.Min(windowScale, limit));
    }

    /// <summary>The largest render target side: every GPU the game runs on takes 4096.</summary>
    public const int MaxTargetSize = 4096;

    /// <summary>Makes the render target again when the render scale asks for another size.</summary>
    private void FitTarget(float renderScale)
    {
        var (w, h) = SceneRenderer.TargetSize(_scene, renderScale);
        if (_target != null && _target.Width == w && _target.Height == h) return;
        _target?.Dispose();
        _target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _renderer?.Invalidate();
    }

    /// <summary>
    /// Moves the art to the density that suits the pixels it is drawn at; only those pages get decoded.
    /// Once the game is on screen, the pages of a new density (fullscreen on a big monitor, say) are
    /// first decoded on worker threads and the frames keep the density they have until the pages are
    /// ready, so a switch never holds a frame up while files are decoded.
    /// </summary>
    private void FitDensity(float renderScale)
    {
        var loader = _scene.FindService<ResourceLoader>();
        if (loader == null) return;
        float ppu = SceneRenderer.PixelsPerUnit(_scene) * renderScale;
        int wanted = loader.WantedDensity(ppu);
        if (wanted == loader.Density || _prefetch == null || _framesPresented == 0)
        {
            _densityComing = 0;
            if (loader.FitDensity(ppu)) _scene.Log.Debug($"Art at {loader.Density}x for {ppu:0.00} pixels a canvas unit");
            return;
        }
        var pages = loader.PagesAt(wanted);
        if (_densityComing != wanted)
        {
            _densityComing = wanted;
            foreach (var page in pages) _prefetch.Start(page);
        }
        foreach (var page in pages)
            if (!_prefetch.IsReady(page)) return;
        _densityComing = 0;
        if (loader.FitDensity(ppu)) _scene.Log.Debug($"Art at {loader.Density}x for {ppu:0.00} pixels a canvas unit, its pages read ahead");
    }

    /// <summary>The density whose pages are being read ahead, or 0.</summary>
    private int _densityComing;

    /// <summary>
    /// Fits the target and the art to the window and records the scene's frame against the picture
    /// in the target; a frame that differs somewhere is drawn by the next <see cref="Draw"/>.
    /// </summary>
    private void RecordFrame()
    {
        if (_renderer == null) return;
        float renderScale = RenderScale();
        FitTarget(renderScale);
        FitDensity(renderScale);
        // while a density's pages are still being read, the frame is looked at again until they are in
        _drawOwed = _densityComing != 0;
        _drawnCameraSize = _scene.Camera.OrthographicSize;
        _drawnScreen = _scene.Screen;
        _renderScale = renderScale;
        _frameRecorded = _renderer.Record(_scene, renderScale).Count > 0;
    }

    private float _renderScale = 1f;

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer == null || _target == null || _present == null) return;
        // A window event alone (exposure, a screenshot) presents the target as it is; a target made
        // new since (the window grew) has no picture yet, so the scene is recorded whole first.
        if (!_frameRecorded && _renderer.NeedsWholeFrame) RecordFrame();
        // Only the scene changed, in places: those places alone go to the window (see PresentParts).
        bool sceneOnly = _frameRecorded && !_presentOwed && _settleDraws == 0 && _framesPresented > 0 && _screenshotPath == null;
        if (_frameRecorded)
        {
            _frameRecorded = false;
            var before = GraphicsDevice.Metrics;
            _renderer.Flush(_target);
            GraphicsDevice.SetRenderTarget(null);
            var after = GraphicsDevice.Metrics;
            var stats = _scene.Drawing;
            stats.FramesDrawn++;
            stats.DrawCalls = after.DrawCount - before.DrawCount;
            stats.TextureBinds = after.TextureCount - before.TextureCount;
            stats.Sprites = after.SpriteCount - before.SpriteCount;
            stats.PixelsDrawn = _renderer.ChangedPixels;
            stats.WholeFrameCalls = _renderer.LastWholeFrameCalls;
            stats.RegionsPutBack += _renderer.LastRegionsPutBack;
            _presentParts.Clear();
            if (sceneOnly) WindowParts(_renderer.LastChanges);
            if (_options.CheckRedraws) CheckAgainstWholeFrame();
        }
        _presentOwed = false;
        if (_settleDraws > 0) _settleDraws--;
        if (_screenshotPath != null) WriteScreenshot();

        if (!sceneOnly) _presentParts.Clear();
        if (!PresentParts())
        {
            GraphicsDevice.Clear(Color.Black);
            PresentTarget(RasterizerState.CullNone);
        }
        base.Draw(gameTime);
        if (_framesPresented == 0) StartupTrace.Mark("first-draw");
    }

    /// <summary>The target, letterboxed and scaled, into the window's back buffer (cut by the rasterizer's scissor, if it has one).</summary>
    private void PresentTarget(RasterizerState rasterizer)
    {
        var (ox, oy, s) = Letterbox();
        s /= _renderScale;
        _present!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, MathF.Abs(s - 1f) < 0.001f ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, rasterizer);
        _present.Draw(_target, new XnaVector2(MathF.Round(ox), MathF.Round(oy)), null, Color.White, 0f, XnaVector2.Zero, s, SpriteEffects.None, 0f);
        _present.End();
    }

    // Whether the back buffer holds the whole picture of the window (drawn whole, not swapped since).
    private bool _backBufferWhole;
    // The window rectangles a frame drawn in part puts on the window without a swap (see EndDraw).
    private readonly List<Rectangle> _presentParts = new(SpriteRecorder.MaxChangedRectangles);
    private readonly RasterizerState _presentScissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    /// <summary>
    /// A frame that changed only in places, on a window whose GL can copy parts of the back buffer
    /// (<see cref="GlxSubBuffer"/>): the back buffer gets the changed places again (or all of the
    /// target, when it may not still hold the last frame), and only those places are copied to the
    /// window, with a margin for the scaling's filter. False when the frame has to be swapped whole.
    /// </summary>
    private bool PresentParts()
    {
        if (_presentParts.Count == 0 || !GlxSubBuffer.Available)
        {
            _presentParts.Clear();
            return false;
        }
        // The back buffer holds the whole picture when no swap has happened since it was last drawn
        // whole (GL keeps a back buffer until it is swapped), or when the driver says a swap kept it.
        if (_backBufferWhole || GlxSubBuffer.BackBufferKept)
        {
            for (int i = 0; i < _presentParts.Count; i++)
            {
                GraphicsDevice.ScissorRectangle = _presentParts[i];
                PresentTarget(_presentScissor);
            }
        }
        else
        {
            GraphicsDevice.Clear(Color.Black);
            PresentTarget(RasterizerState.CullNone);
            _backBufferWhole = true;
        }
        return true;
    }

    /// <summary>The window rectangles that show the target's changed rectangles, with a margin for the scaling's filter.</summary>
    private void WindowParts(IReadOnlyList<Rectangle> changes)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var window = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        var (ox, oy, scale) = Letterbox();
        float s = scale / _renderScale;
        float x0 = MathF.Round(ox), y0 = MathF.Round(oy);
        for (int i = 0; i < changes.Count; i++)
        {
            var c = changes[i];
            int left = (int)MathF.Floor(x0 + c.X * s) - 2, top = (int)MathF.Floor(y0 + c.Y * s) - 2;
            int right = (int)MathF.Ceiling(x0 + c.Right * s) + 2, bottom = (int)MathF.Ceiling(y0 + c.Bottom * s) + 2;
            var part = Rectangle.Intersect(new Rectangle(left, top, right - left, bottom - top), window);
            if (part.Width > 0 && part.Height > 0) _presentParts.Add(part);
        }
    }

    /// <summary>
    /// After a frame put on the window in parts: what the window shows (read from the X server)
    /// against the whole target presented into a target of the window's size, pixel by pixel
    /// (checking runs only).
    /// </summary>
    private void CheckWindowAgainstWholePresent()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (_checkWindow == null || _checkWindow.Width != w || _checkWindow.Height != h)
        {
            _checkWindow?.Dispose();
            _checkWindow = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _checkBack = new Color[w * h];
            _checkFront = new Color[w * h];
        }
        if (!GlxSubBuffer.ReadWindow(w, h, _checkBack!)) return;
        GraphicsDevice.SetRenderTarget(_checkWindow);
        GraphicsDevice.Clear(Color.Black);
        PresentTarget(RasterizerState.CullNone);
        GraphicsDevice.SetRenderTarget(null);
        _checkWindow.GetData(_checkFront!);
        var stats = _scene.Drawing;
        stats.WindowChecks++;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var shown = _checkBack![y * w + x];
                var whole = _checkFront![y * w + x];
                if (shown == whole) continue;
                stats.WindowMismatches++;
                _scene.Log.Error($"Frame {_scene.Time.FrameCount}: the window's picture differs from a whole present at ({x}, {y}): {shown} against {whole}");
                return;
            }
    }

    private RenderTarget2D? _checkWindow;
    private Color[]? _checkBack, _checkFront;

    /// <summary>
    /// Draws the frame just drawn in part once more, whole, into a second target, and compares the
    /// two pixel by pixel; a difference is logged with its first pixel and counted.
    /// </summary>
    private void CheckAgainstWholeFrame()
    {
        var target = _target!;
        if (_checkTarget == null || _checkTarget.Width != target.Width || _checkTarget.Height != target.Height)
        {
            _checkTarget?.Dispose();
            _checkTarget = new RenderTarget2D(GraphicsDevice, target.Width, target.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _checkShown = new Color[target.Width * target.Height];
            _checkWhole = new Color[target.Width * target.Height];
        }
        GraphicsDevice.SetRenderTarget(_checkTarget);
        _renderer!.Draw(_scene, _renderScale);
        GraphicsDevice.SetRenderTarget(null);
        target.GetData(_checkShown!);
        _checkTarget.GetData(_checkWhole!);
        var stats = _scene.Drawing;
        stats.RedrawChecks++;
        for (int i = 0; i < _checkShown!.Length; i++)
        {
            if (_checkShown[i] == _checkWhole![i]) continue;
            stats.RedrawMismatches++;
            _scene.Log.Error($"Frame {_scene.Time.FrameCount}: the redrawn picture differs from a whole redraw at ({i % target.Width}, {i / target.Width}): {_checkShown[i]} against {_checkWhole[i]}");
            break;
        }
    }

    protected override void EndDraw()
    {
        if (_presentParts.Count > 0)
        {
            // The changed places alone go to the window; the back buffer keeps the whole picture.
            int height = GraphicsDevice.PresentationParameters.BackBufferHeight;
            for (int i = 0; i < _presentParts.Count; i++)
            {
                var p = _presentParts[i];
                GlxSubBuffer.Copy(p.X, p.Y, p.Width, p.Height, height);
            }
            _scene.Drawing.PartialPresents++;
            if (_options.CheckRedraws) CheckWindowAgainstWholePresent();
        }
        else
        {
            base.EndDraw();
            // After a swap the back buffer's pixels are the driver's business.
            _backBufferWhole = false;
        }
        if (_framesPresented++ == 0)
        {
            StartupTrace.Mark("present");
            _prefetch?.StopWatching();
            if (StartupTrace.Probing)
            {
                Console.Out.WriteLine(StartupTrace.Line());
                Console.Out.Flush();
                Exit();
                return;
            }
        }
        // After a drawn frame, too, the time until the next one is slept.
        if (_sleepAfterPresent)
        {
            _sleepAfterPresent = false;
            SleepUntilNextFrame();
        }
    }

    private void WriteScreenshot()
    {
        var path = _screenshotPath!;
        _screenshotPath = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var fs = File.Create(path);
            if (IsJpegName(path)) _target!.SaveAsJpeg(fs, _target.Width, _target.Height);
            else _target!.SaveAsPng(fs, _target.Width, _target.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = e.Message;
            _scene.Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
        }
    }

    private void ReportQuit()
    {
        if (_quitReported) return;
        _quitReported = true;
        _options.OnQuit?.Invoke();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _present?.Dispose();
            _target?.Dispose();
            _checkTarget?.Dispose();
            _checkWindow?.Dispose();
            _presentScissor.Dispose();
            _fonts.Dispose();
        }
        base.Dispose(disposing);
    }
}
