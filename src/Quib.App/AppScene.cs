using Quib.Engine;

namespace Quib.App;

/// <summary>What the host calls back into the scene's owner for.</summary>
public sealed class AppHooks
{
    /// <summary>A key went down ("space").</summary>
    public Action<string>? Key { get; set; }

    /// <summary>The window is closing: last chance to write anything pending.</summary>
    public Action? Quit { get; set; }
}

/// <summary>Decides what the window shows. This is the one place that builds the scene.</summary>
public static class AppScene
{
    /// <summary>
    /// Builds the scene's content under its four view roots ("GameView", "FreeView", "InfoView",
    /// "BannerView"). The resource loader and the data folder are scene services
    /// (<see cref="ResourceLoader"/>, <see cref="DataFolder"/>).
    /// </summary>
    public static AppHooks Build(Scene scene, AppSettings settings)
    {
        var resources = scene.GetService<ResourceLoader>();
        var hooks = new AppHooks();

        // The game goes here: build its controller on a node under the root, register the
        // preference store's commit with scene.AddEndOfFrameHook (every key set in a frame is
        // written together at its end), and flush the store in hooks.Quit.
        var spin = DemoScene.Build(scene, resources);

        hooks.Key = key =>
        {
            if (key == "space" && spin.Interactable && spin.Node.ActiveInHierarchy) spin.Click();
        };
        hooks.Quit = () => scene.Log.Debug($"Quit after {scene.Time.FrameCount} frames (settings: data folder {settings.DataDir})");
        return hooks;
    }
}

/// <summary>The folder where the game keeps its saved state, handed to the scene as a service.</summary>
public sealed record DataFolder(string Path);
