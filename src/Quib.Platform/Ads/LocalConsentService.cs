using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform.Ads;

/// <summary>
/// The consent service on the desktop: whether the player's region needs advertising consent, the
/// consent form and the privacy-options form drawn in the window, and the choice kept in
/// "consent.json" in the data folder (written whole, flushed and renamed into place, off the main
/// thread).
/// </summary>
/// <remarks>
/// Consent is required in the countries where consent law applies to ads (the EEA, the United
/// Kingdom and Switzerland), and where the region is unknown, to be on the safe side. The region is
/// <see cref="AdSettings.Region"/>, else the system locale's. A debug geography in the request
/// parameters is honoured only when this install's test id (logged at the first update) is in
/// their list. Until the first <see cref="Update"/> completes every status is unknown and no form
/// is available. A damaged file is moved aside as "consent.json.damaged-N" and the player is asked
/// again. A form waits for its turn among the game's pop-ups when the game gives the scene an
/// <see cref="IModalTurns"/>, and ends that turn when its node goes.
/// </remarks>
public sealed class LocalConsentService : IConsentService
{
    public const string FileName = "consent.json";
    public const string FormName = "ConsentForm";

    /// <summary>Countries whose consent rules for ads apply: the EEA, the United Kingdom and Switzerland.</summary>
    public static readonly IReadOnlySet<string> ConsentRegions = new HashSet<string>(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    };

    private readonly Scene _scene;
    private readonly AdSettings _settings;
    private readonly string? _file;
    private readonly AdUi _ui;
    private Task _writes = Task.CompletedTask;
    private bool _regionRequires;
    private bool _known;
    private Node? _form;
    private bool _waitingTurn;

    /// <param name="dataDir">The data folder; none keeps the choice for this run only.</param>
    public LocalConsentService(Scene scene, AdSettings settings, string? dataDir, ResourceLoader? resources = null)
    {
        _scene = scene;
        _settings = settings;
        _ui = new AdUi(scene, resources ?? scene.FindService<ResourceLoader>(), HouseAdNetwork.AtlasPath);
        _file = dataDir == null ? null : Path.Combine(dataDir, FileName);
        Choice = Read();
        if (Choice.DeviceId.Length == 0)
        {
            Choice = Choice with { DeviceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)) };
            Save();
        }
    }

    /// <summary>What the player chose, and this install's test id.</summary>
    public ConsentChoice Choice { get; private set; }

    /// <summary>This install's id for the consent test-device list.</summary>
    public string DeviceHashedId => Choice.DeviceId;

    /// <summary>Whether ads may be picked from the player's own taps.</summary>
    public bool MayPersonalise => Choice.Decided && Choice.Personalised;

    public ConsentStatus ConsentStatus =>
        !_known ? ConsentStatus.Unknown
        : !_regionRequires ? ConsentStatus.NotRequired
        : Choice.Decided ? ConsentStatus.Obtained
        : ConsentStatus.Required;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !_known ? PrivacyOptionsRequirementStatus.Unknown
        : _regionRequires ? PrivacyOptionsRequirementStatus.Required
        : PrivacyOptionsRequirementStatus.NotRequired;

    public bool IsConsentFormAvailable() => _known && _regionRequires;

    /// <summary>The form on screen, if any.</summary>
    public Node? Form => _form != null && !_form.IsDestroyed ? _form : null;

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> completion)
    {
        var debug = parameters.ConsentDebugSettings;
        bool testDevice = debug != null && debug.TestDeviceHashedIds.Contains(DeviceHashedId, StringComparer.OrdinalIgnoreCase);
        _scene.Log.Debug($"Consent: this install's test id is {DeviceHashedId}; list it in Ads:ConsentTestDeviceIds to try a debug geography.");
        _ui.Schedule(0, () =>
        {
            string region = _settings.EffectiveRegion();
            _regionRequires = testDevice && debug!.DebugGeography != DebugGeography.Disabled
                ? debug.DebugGeography == DebugGeography.Eea
                : region.Length != 2 || ConsentRegions.Contains(region);
            _known = true;
            completion(null);
        });
    }

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> completion)
    {
        _ui.Schedule(0, () =>
        {
            if (!IsConsentFormAvailable()) completion(null, new ConsentError(1, "No consent form is available here"));
            else completion(new LoadedForm(this), null);
        });
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> dismissed) => Present(options: true, dismissed);

    /// <summary>Waits for the choice's file writes (for the quit and for tests).</summary>
    public void Flush()
    {
        try
        {
            _writes.Wait();
        }
        catch (AggregateException)
        {
            // already logged by the write itself
        }
    }

    private sealed class LoadedForm(LocalConsentService service) : IConsentForm
    {
        public void Show(Action<ConsentError?> dismissed) => service.Present(options: false, dismissed);
    }

    /// <summary>
    /// Shows a form when its turn comes in the game's order of pop-ups (at once without one). A
    /// second form asked for while one is up or waiting is refused.
    /// </summary>
    private void Present(bool options, Action<ConsentError?> dismissed)
    {
        if (Form != null || _waitingTurn)
        {
            _ui.Schedule(0, () => dismissed(new ConsentError(2, "A consent form is already on screen")));
            return;
        }
        var turns = _scene.FindService<IModalTurns>();
        if (turns == null)
        {
            PresentNow(options, dismissed, null, dimmed: false);
            return;
        }
        _waitingTurn = true;
        turns.TakeTurn(endTurn =>
        {
            _waitingTurn = false;
            PresentNow(options, dismissed, endTurn, turns.IsScreenDimmed);
        });
    }

    private void PresentNow(bool options, Action<ConsentError?> dismissed, Action? endTurn, bool dimmed)
    {
        try
        {
            _form = BuildForm(options, dismissed, dimmed);
            // However the form goes (a choice, or its root torn down), the turn ends with it.
            if (endTurn != null) _form.AddComponent<TurnEnd>().Gone = endTurn;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IOException or ArgumentException)
        {
            _scene.Log.Error($"The consent form could not be shown: {e.Message}");
            endTurn?.Invoke();
            _ui.Schedule(0, () => dismissed(new ConsentError(3, "The consent form could not be shown: " + e.Message)));
        }
    }

    private void Choose(bool personalised, Action<ConsentError?> dismissed)
    {
        Choice = Choice with { Decided = true, Personalised = personalised };
        Save();
        _form?.Destroy();
        _form = null;
        dismissed(null);
    }

    private Node BuildForm(bool options, Action<ConsentError?> dismissed, bool dimmed)
    {
        var safe = _ui.SafeRect;
        var c = safe.Center;
        // Over a screen of the game that dims already (the info view) the form dims nothing more; its backdrop takes every tap either way.
        var root = AdUi.Image(null, FormName, null, _ui.ScreenSize * 1.02f, dimmed ? new Color4(0f, 0f, 0f, 0f) : _ui.Dim, Vector2.Zero);
        float w = MathF.Min(600, safe.Width - 24);
        var panel = _ui.Panel(root, "Panel", new Vector2(w, 760), c);
        var title = _ui.TitleColor;
        var main = new Node("Main");
        main.SetParent(panel);
        var manage = new Node("Options");
        manage.SetParent(panel);

        _ui.Label(main, "Title", "Your privacy", 46, title, new Vector2(w - 80, 70), new Vector2(0, 305));
        _ui.Label(main, "Text",
            _ui.GameName + " is free because it shows ads for the other games of its maker. With your consent, " +
            "the ads can be picked from the games you tap on. Without it you still see ads, in a fixed order. " +
            "Your choices stay on this computer, and you can change them at any time under Privacy Options in the settings.",
            25, _ui.TextColor, new Vector2(w - 90, 340), new Vector2(0, 90), outline: false);
        // The three choices stand clear of the text and of the frame: the lowest ends 40 units above the panel's edge.
        _ui.Button(main, "Consent", "Consent", LookPart.Confirm, new Vector2(w - 140, 74), new Vector2(0, -135),
            () => Choose(true, dismissed));
        _ui.Button(main, "DoNotConsent", "Do not consent", LookPart.Cancel, new Vector2(w - 140, 74), new Vector2(0, -220),
            () => Choose(false, dismissed));
        _ui.Button(main, "Manage", "Manage options", LookPart.Other, new Vector2(w - 140, 64), new Vector2(0, -308),
            () =>
            {
                main.SetActive(false);
                manage.SetActive(true);
            }, fontSize: 26);

        bool personalised = Choice.Decided ? Choice.Personalised : false;
        _ui.Label(manage, "Title", options ? "Privacy options" : "Manage options", 46, title, new Vector2(w - 80, 70), new Vector2(0, 305));
        Toggle(manage, "Personalised", "Ads picked from the games you tap on", w, 150, personalised, v => personalised = v);
        _ui.Label(manage, "Note", "Ads are shown either way, in a fixed order when this is off. They come only from the maker of this game, and nothing about you leaves this computer.", 24, _ui.TextColor,
            new Vector2(w - 90, 150), new Vector2(0, -40), outline: false);
        _ui.Button(manage, "Confirm", "Confirm choices", LookPart.Confirm, new Vector2(w - 140, 74), new Vector2(0, -260),
            () => Choose(personalised, dismissed));
        main.SetActive(!options);
        manage.SetActive(options);
        root.SetParent(_ui.View(HouseAdNetwork.ViewName));
        return root;
    }

    /// <summary>A row with a caption and an on/off switch.</summary>
    private void Toggle(Node parent, string name, string caption, float width, float y, bool value, Action<bool> changed)
    {
        var row = new Node(name);
        row.SetParent(parent);
        row.LocalPosition = new Vector3(0, y, 0);
        _ui.Label(row, "Caption", caption, 26, _ui.TextColor, new Vector2(width - 250, 110), new Vector2(-70, 0), alignment: 3, outline: false);
        var onSprite = _ui.Part(LookPart.SwitchOn);
        var offSprite = _ui.Part(LookPart.SwitchOff);
        Label? state = null;
        Button? button = null;
        // A switch of the look's art shows its state by its knob and colour; its word sits on the free side.
        void Paint()
        {
            state!.Text = value ? "On" : "Off";
            var image = (Image)button!.TargetGraphic!;
            var sprite = value ? onSprite : offSprite;
            image.Sprite = sprite;
            image.Type = sprite != null && !sprite.Border.IsZero ? ImageType.Sliced : ImageType.Simple;
            image.Color = sprite != null ? Color4.White : ScreenKit.PlainColor(value ? LookPart.SwitchOn : LookPart.SwitchOff);
            if (sprite != null) state.Node.LocalPosition = new Vector3(value ? -22 : 22, 0, 0);
        }
        button = _ui.Button(row, "Switch", null, (Sprite?)null, Color4.White, new Vector2(120, 60), new Vector2(width / 2 - 110, 0), () =>
        {
            value = !value;
            Paint();
            changed(value);
        });
        state = _ui.Label(button.Node, "State", "", 26, Color4.White, new Vector2(66, 56), Vector2.Zero);
        Paint();
    }

    /// <summary>No consent file of ours comes near this; anything longer is not one.</summary>
    private const int MaxFileLength = 4096;

    private ConsentChoice Read()
    {
        if (_file == null) return new ConsentChoice();
        string problem;
        try
        {
            // Read once, at start, while the game holds its data folder: what an interrupted write left goes.
            DurableFile.RemoveLeftoverTemps(_file);
            var read = DurableFile.ReadRegular(_file, MaxFileLength);
            if (read.IsMissing) return new ConsentChoice();
            if (read.IsRead)
            {
                var choice = ConsentFileForm.Read(read.Bytes);
                if (choice != null && choice.Version == ConsentChoice.CurrentVersion)
                    return choice with { DeviceId = IsHexId(choice.DeviceId) ? choice.DeviceId : "" };
                problem = "it is not a consent file of this game";
            }
            else problem = read.Problem!;
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _scene.Log.Warning($"The saved advertising consent could not be read ({e.Message}); the player is asked again.");
            return new ConsentChoice();
        }
        string aside = "(nowhere)";
        try
        {
            aside = DurableFile.MoveAside(_file, "damaged");
        }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException)
        {
            _scene.Log.Warning($"The damaged {FileName} could not be moved aside: {m.Message}");
        }
        _scene.Log.Warning($"The saved advertising consent could not be used ({problem}); it was moved to {aside} and the player is asked again.");
        return new ConsentChoice();
    }

    private static bool IsHexId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigit);

    private void Save()
    {
        if (_file == null) return;
        byte[] bytes = ConsentFileForm.Write(Choice);
        string file = _file;
        var log = _scene.Log;
        // One write after another, off the main thread: the last choice is the one on disk.
        _writes = _writes.ContinueWith(_ =>
        {
            try
            {
                DurableFile.WriteWhole(file, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The advertising consent could not be saved to {file}: {e.Message}; it holds for this run only.");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}

/// <summary>The stored choice: made or not, whether ads may follow the player's taps, and this install's test id.</summary>
public sealed record ConsentChoice
{
    public const int CurrentVersion = 1;

    public int Version { get; init; } = CurrentVersion;
    public bool Decided { get; init; }
    public bool Personalised { get; init; }
    public string DeviceId { get; init; } = "";
}

/// <summary>
/// The consent file's form: one JSON object of the choice's four properties, by their names, in
/// the order the record declares them (<c>{"Version":1,"Decided":true,"Personalised":false,"DeviceId":"…"}</c>).
/// </summary>
/// <remarks>
/// Read and written with the plain JSON reader and writer rather than the serializer: the file is
/// read while the game starts, and the serializer's first use (its options, type information and
/// converters) cost more than all the rest of the consent service. The rules are the serializer's
/// defaults, which earlier versions wrote and read the file with: names match exactly, a property
/// the game does not know is passed over, one it lacks keeps the record's default, the last of a
/// repeated name wins, and a value of the wrong kind, a comment, a trailing comma or anything after
/// the object is a <see cref="JsonException"/>. A file holding only <c>null</c> reads as no choice.
/// </remarks>
internal static class ConsentFileForm
{
    public static byte[] Write(ConsentChoice choice)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(ConsentChoice.Version), choice.Version);
            writer.WriteBoolean(nameof(ConsentChoice.Decided), choice.Decided);
            writer.WriteBoolean(nameof(ConsentChoice.Personalised), choice.Personalised);
            writer.WriteString(nameof(ConsentChoice.DeviceId), choice.DeviceId);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static ConsentChoice? Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read()) throw new JsonException("the file is empty");
        if (reader.TokenType == JsonTokenType.Null) return End(ref reader, null);
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"the file holds a {reader.TokenType}, not an object");
        var choice = new ConsentChoice();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Version"u8))
                choice = choice with { Version = Next(ref reader).TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : throw Wrong(ref reader) };
            else if (reader.ValueTextEquals("Decided"u8))
                choice = choice with { Decided = Flag(ref reader) };
            else if (reader.ValueTextEquals("Personalised"u8))
                choice = choice with { Personalised = Flag(ref reader) };
            else if (reader.ValueTextEquals("DeviceId"u8))
                choice = choice with { DeviceId = Next(ref reader).TokenType switch
                {
                    JsonTokenType.String => reader.GetString()!,
                    JsonTokenType.Null => null!,
                    _ => throw Wrong(ref reader),
                } };
            else
            {
                Next(ref reader);
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object does not end");
        return End(ref reader, choice);
    }

    private static ref Utf8JsonReader Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("a property has no value");
        return ref reader;
    }

    private static bool Flag(ref Utf8JsonReader reader) => Next(ref reader).TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(ref reader),
    };

    private static JsonException Wrong(ref Utf8JsonReader reader) =>
        new($"a value of the wrong kind ({reader.TokenType}) at byte {reader.TokenStartIndex}");

    private static ConsentChoice? End(ref Utf8JsonReader reader, ConsentChoice? choice)
    {
        // The reader itself refuses what cannot follow a complete value.
        if (reader.Read()) throw new JsonException("the file goes on after its object");
        return choice;
    }
}
