namespace Quib.Engine.Desktop;

/// <summary>How the desktop host runs a scene.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Quib VIZEV";

    /// <summary>Initial window client size; by default the device-screen size.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }

    /// <summary>Every frame advances exactly 1/60 s (reproducible scripted runs).</summary>
    public bool FixedFrameTime { get; init; }

    /// <summary>
    /// Every frame that redraws only its changed rectangles is also drawn whole into a second target
    /// and the two compared pixel by pixel (slow; for tests of the redraw). The counts are in
    /// <see cref="DrawStats.RedrawChecks"/> and <see cref="DrawStats.RedrawMismatches"/>.
    /// </summary>
    public bool CheckRedraws { get; init; }

    /// <summary>Images already being decoded (see <see cref="TexturePrefetch.WatchNewTextures"/>); the first frame takes their pixels.</summary>
    public TexturePrefetch? Prefetch { get; init; }

    /// <summary>
    /// The scene's building, when it runs on another thread while the window and its graphics device
    /// are made. Until it has finished the host touches nothing of the scene but its screen, its
    /// time settings and its log; the first frame waits for it, and a build that failed ends
    /// <see cref="DesktopHost.Run"/> with the build's own exception before the window is shown.
    /// </summary>
    public Task? Building { get; init; }

    /// <summary>Runs once the window, the graphics device and the renderer exist, before the first frame.</summary>
    public Action<DesktopHost>? OnStart { get; init; }

    /// <summary>Runs at the start of every update, after input and before the scene's frame.</summary>
    public Action<DesktopHost>? OnFrame { get; init; }

    /// <summary>A key the game listens for went down ("space"), from the keyboard or a script.</summary>
    public Action<string>? OnKey { get; init; }

    /// <summary>Runs once when the window closes or the host is told to exit, before the program ends.</summary>
    public Action? OnQuit { get; init; }
}
