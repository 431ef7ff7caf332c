using Quib.Engine;
using Quib.Platform;

namespace Quib.Game;

/// <summary>Settings issued by outside services and stores, read from configuration.</summary>
public sealed class GameSettings
{
    /// <summary>Scheme and host (and port) of the cross-promotion server; the game adds the path and query.</summary>
    public string CrossUrl { get; init; } = "https://promo.quib.example";

    /// <summary>The maker's page of other games.</summary>
    public string DeveloperUrl { get; init; } = "https://quib.example/games";

    /// <summary>This game's store page, opened by the rate-the-game prompt.</summary>
    public string ReviewUrl { get; init; } = "https://quib.example/games/quib-vizev";
}

/// <summary>The sound clips the scene gives the controller.</summary>
public sealed class GameClips
{
    public AudioClip? Button { get; init; }
    public AudioClip? Stop { get; init; }
    public AudioClip? Win { get; init; }
    public AudioClip? Credit { get; init; }
    public AudioClip? Fanfare { get; init; }
    public AudioClip[] Reel { get; init; } = Array.Empty<AudioClip>();

    /// <summary>Loads the game's clips from the resources folder ("Sounds/…").</summary>
    public static GameClips Load(ResourceLoader resources) => new()
    {
        Button = resources.LoadClip("Sounds/button"),
        Stop = resources.LoadClip("Sounds/stop"),
        Win = resources.LoadClip("Sounds/win"),
        Credit = resources.LoadClip("Sounds/credit"),
        Fanfare = resources.LoadClip("Sounds/fanfare"),
        Reel = new[] { resources.LoadClip("Sounds/reel_0"), resources.LoadClip("Sounds/reel_1") }
            .Where(c => c != null).Select(c => c!).ToArray(),
    };
}

/// <summary>What the host hands the controller: the store, the settings, the clips and the platform services.</summary>
public sealed class GameContext
{
    public required IPrefStore Prefs { get; init; }
    public required ResourceLoader Resources { get; init; }
    public GameSettings Settings { get; init; } = new();
    public GameClips Clips { get; init; } = new();

    /// <summary>The player's interface language, sent to the promotion server.</summary>
    public System.Globalization.CultureInfo UiCulture { get; init; } = System.Globalization.CultureInfo.CurrentUICulture;

    /// <summary>
    /// Dice for the reminders' hours, apart from the play dice, so that a focus change (which schedules the
    /// reminders anew) never alters what a seeded session deals. None: the play dice are used.
    /// </summary>
    public IRandom? ReminderRandom { get; init; }

    /// <summary>The result pop-up template, made by the scene.</summary>
    public Node? ResultPopTemplate { get; set; }
}
