using Microsoft.Extensions.Configuration;
using Quib.Engine;
using Quib.Game;
using Quib.Platform;
using Quib.Platform.Folders;
using Quib.Platform.Web;
using Quib.Platform.Ads;

namespace Quib.App;

/// <summary>What the host calls back into the scene's owner for.</summary>
public sealed class AppHooks
{
    /// <summary>A key went down (a name of <see cref="FocusNavigator.KeyNames"/>, or "f11").</summary>
    public Action<string>? Key { get; set; }

    /// <summary>The window is closing: last chance to write anything pending.</summary>
    public Action? Quit { get; set; }

    /// <summary>Set by <see cref="Quit"/>: not 0 when the game ends with progress it could not save.</summary>
    public int ExitCode { get; set; }
}

/// <summary>Decides what the window shows. This is the one place that builds the scene.</summary>
public static class AppScene
{
    /// <summary>The sprite atlas the machine is drawn from.</summary>
    public const string AtlasName = "SpriteAtlas";

    /// <summary>The title of the alert for a link no browser could be started for.</summary>
    public const string NoBrowserTitle = "No web browser";

    /// <summary>The spin button of the machine, pressed by the space bar too.</summary>
    public const string SpinPath = "GameView/GameView/Button Box/Spin";

    /// <summary>
    /// Builds the game (or, with <see cref="AppSettings.Demo"/>, the widget demo) under the four view
    /// roots. The resource loader and the data folder are scene services.
    /// </summary>
    public static AppHooks Build(Scene scene, AppSettings settings)
    {
        var resources = scene.GetService<ResourceLoader>();
        return settings.Demo ? BuildDemo(scene, resources) : BuildGame(scene, settings, resources);
    }

    private static AppHooks BuildGame(Scene scene, AppSettings settings, ResourceLoader resources)
    {
        // Without its atlas the machine would start as a blank, unplayable screen: refuse before
        // anything of the player's is opened, and say where the art was looked for.
        if (resources.LoadAtlas(AtlasName) == null)
            throw new InvalidOperationException(
                $"the resources folder '{resources.Root}' has no usable sprite atlas ({AtlasName}.json with its page images), so the machine cannot be drawn; " +
                "give --resources the game's resources folder");

        var dataDir = scene.GetService<DataFolder>().Path;
        var store = PrefStore.Open(dataDir, scene.Log);
        // Every key set during a frame is written together when the frame ends.
        scene.AddEndOfFrameHook(store.CommitFrame);

        var config = settings.Configuration;
        // The name belongs to the Game section; earlier versions read it at the top level, which still works.
        var playerName = config?["Game:PlayerName"] is { Length: > 0 } named ? named : config?["PlayerName"];
        IDisposable services;
        if (GameServicesUrl(config, out _) is { } servicesUrl)
        {
            // A server shared by every player: the sign-in, boards and achievements screens are the game's.
            var online = new OnlineGameServices(scene, dataDir, servicesUrl, GameServicesCatalog.Achievements);
            scene.AddService<IGameServices>(online);
            scene.AddService<IOnlineGameServices>(online);
            services = online;
        }
        else
        {
            var local = new LocalGameServices(scene, dataDir, resources, playerName, GameServicesCatalog.Achievements, GameServicesCatalog.LeaderboardTitles);
            scene.AddService<IGameServices>(local);
            services = local;
        }
        var urlOpener = new UrlOpener(scene.Log);
        scene.AddService<IUrlOpener>(urlOpener);
        var web = new HttpWebClient();
        scene.AddService<IWebClient>(web);
        scene.AddService<IPictureCache>(new FilePictureCache(settings.CacheDir ?? AppFolders.CacheFolder(), scene.Log));
        var reminders = Reminders.Open(scene, dataDir, resources, config);
        scene.AddService<INotificationScheduler>(reminders);
        var adSettings = ReadAdSettings(config, scene.Log);
        var consent = new LocalConsentService(scene, adSettings, dataDir, resources);
        var ads = AdServices.Install(scene, adSettings, consent);

        var game = GameScene.Build(scene, new GameContext
        {
            Prefs = store,
            Resources = resources,
            Clips = GameClips.Load(resources),
            Settings = ReadGameSettings(config),
            ReminderRandom = new SeededRandom(settings.Seed),
        });
        // A link the desktop has no launcher for is said in the window, where the player looks for the page.
        urlOpener.LaunchFailed = (_, launcher) => game.ShowAlert(NoBrowserTitle,
            $"This computer has no web browser launcher ({launcher}{(launcher == "xdg-open" ? ", from xdg-utils" : "")}) to open the page.", "OK");
        // Over the machine, after the game's roots: says so while progress cannot be saved.
        SaveNotice.Attach(scene, store, resources);

        AppHooks? hooks = null;
        var navigator = FocusNavigator.Install(scene);
        return hooks = new AppHooks
        {
            // Space taps "Spin" while no view is over the machine; Escape, Tab, the arrows and Enter
            // work the topmost view's buttons.
            Key = key =>
            {
                if (!TypingTakes(scene.Text, key)) navigator.Handle(key);
            },
            Quit = () =>
            {
                // An ad still on screen closes first, so the view waiting for it finishes its close.
                ads.Dispose();
                consent.Flush();
                // Quitting is the last move to the background: the come-back reminders count from now.
                scene.ReportPause(true);
                reminders.Dispose();
                services.Dispose();
                web.Dispose();
                // Closing tries a failed save once more; when that fails too, say so and end with an error.
                store.Dispose();
                if (store.HasUnsavedChanges)
                {
                    scene.Log.Error($"Your latest progress could not be saved ({store.SaveProblem ?? "the data folder cannot be written"}); " +
                        $"the next start goes on from the state last saved in {dataDir}.");
                    hooks!.ExitCode = 1;
                }
            },
        };
    }

    /// <summary>The store links and the cross-promotion host from the "Game" section of the configuration.</summary>
    /// <summary>
    /// While a field is being typed in, it takes the editing keys: Enter sends, Escape closes, Backspace
    /// deletes, and Space is a typed character, never the Spin button.
    /// </summary>
    internal static bool TypingTakes(TextInput text, string key)
    {
        if (text.Focus == null) return false;
        switch (key)
        {
            case "enter":
                text.Press(TextKey.Enter);
                return true;
            case "escape":
                text.Press(TextKey.Escape);
                return true;
            case "backspace":
                text.Press(TextKey.Backspace);
                return true;
            case "space":
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The game-services server named by GameServices:Url (--game-services-url, QUIB_GAMESERVICES__URL or
    /// appsettings.json), or null: none named, or, with <paramref name="problem"/> set, not an http or https address.
    /// </summary>
    public static Uri? GameServicesUrl(IConfiguration? config, out string? problem)
    {
        problem = null;
        var value = config?["GameServices:Url"];
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && OnlineGameServices.IsServerAddress(uri)
            && string.IsNullOrEmpty(uri.UserInfo) && uri.Query.Length == 0 && uri.Fragment.Length == 0)
            return uri;
        problem = $"GameServices:Url '{value}' is not the address of a game-services server (such as https://services.example:5443 or http://127.0.0.1:5080).";
        return null;
    }

    public static GameSettings ReadGameSettings(IConfiguration? config)
    {
        var defaults = new GameSettings();
        var section = config?.GetSection("Game");
        string Pick(string key, string fallback)
        {
            var value = section?[key];
            if (string.IsNullOrWhiteSpace(value)) return fallback;
            return Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                ? value
                : fallback;
        }
        return new GameSettings
        {
            CrossUrl = Pick("CrossUrl", defaults.CrossUrl),
            DeveloperUrl = Pick("DeveloperUrl", defaults.DeveloperUrl),
            ReviewUrl = Pick("ReviewUrl", defaults.ReviewUrl),
        };
    }

    /// <summary>The ad network's behaviour from the "Ads" section; a value that cannot be used keeps its default, with a warning.</summary>
    public static AdSettings ReadAdSettings(IConfiguration? config, ILog log)
    {
        var section = config?.GetSection("Ads");
        var problems = new List<string>();
        var settings = AdSettings.From(
            key => section?[key],
            key =>
            {
                if (section == null) return Array.Empty<string>();
                var child = section.GetSection(key);
                // A list is either an array in the file or one comma-separated value.
                var items = child.GetChildren().Select(c => c.Value).Where(v => !string.IsNullOrWhiteSpace(v)).Select(v => v!.Trim()).ToList();
                if (items.Count == 0 && !string.IsNullOrWhiteSpace(child.Value))
                    items = child.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                return items;
            },
            problems);
        foreach (var p in problems) log.Warning(p + "; the default is used.");
        return settings;
    }

    private static AppHooks BuildDemo(Scene scene, ResourceLoader resources)
    {
        var spin = DemoScene.Build(scene, resources);
        return new AppHooks
        {
            Key = key =>
            {
                if (key == "space" && spin.Interactable && spin.Node.ActiveInHierarchy) spin.Click();
            },
            Quit = () => scene.Log.Debug($"Quit after {scene.Time.FrameCount} frames"),
        };
    }
}

/// <summary>The folder where the game keeps its saved state, handed to the scene as a service.</summary>
public sealed record DataFolder(string Path);
