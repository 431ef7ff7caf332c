using System.Globalization;
using System.Numerics;
using Quib.Engine;
using static Quib.Game.Play.Machine;

namespace Quib.Game;

// The game view: the machine itself, built once at start.
public sealed partial class Game
{
    public static readonly Color4 COLOR_SHADOW = new(0.39215687f, 0.3529412f, 0.3529412f, 0.5f);
    public static readonly Color4 COLOR_COUNTER = new(1f, 0f, 0f, 1f);
    public static readonly Color4 COLOR_COUNTER_OUTLINE = new(0.5882353f, 0f, 0f, 1f);
    public static readonly Color4 COLOR_BOX = new(0.9f, 0.56f, 0.32f, 1f);

    /// <summary>The machine background, loaded by resource path.</summary>
    public Sprite? MachineSprite { get; private set; }

    /// <summary>
    /// Whether a view hides the machine (the free-credits view): its glows and pulses hold still
    /// meanwhile, as nobody sees them move.
    /// </summary>
    internal bool MachineCovered() => isFreeView;

    /// <summary>Builds the backdrop, the machine art, the settings button and the three boxes.</summary>
    public void InitGameView()
    {
        var backdrop = CreateImage("GameView", "pattern", WIN_SIZE, (int)ImageType.Tiled);
        backdrop.SetParent(gameView);
        backdrop.LocalPosition = Vector3.Zero;

        MachineSprite = Kit.LoadSprite("bg");
        // its size in canvas units, whichever density its texels come from
        int bgHeight = (int)(MachineSprite?.NativeSize.Y ?? REFERENCE_HEIGHT);
        int bgWidth = (int)(MachineSprite?.NativeSize.X ?? REFERENCE_WIDTH);
        int half = bgHeight / 2;
        float machineHeight = WIN_SIZE.Y * 0.5f + SAFE_POSITION.Y + half;
        var machine = CreateImage("Machine", MachineSprite, new Vector2(bgWidth, machineHeight), (int)ImageType.Sliced);
        machine.SetParent(backdrop);
        machine.LocalPosition = new Vector3(0, machineHeight * 0.5f - WIN_SIZE.Y * 0.5f, 0);
        AddWings(backdrop, bgWidth);

        var setting = CreateButton("Setting", "bt_setting", Vector2.Zero, OnSetting);
        setting.SetParent(backdrop);
        // In its socket on the marquee's top-right corner, 40 units in from the machine's corner,
        // wherever the screen's own edges are (a tall phone's top, a wide window's side).
        var settingPos = new Vector2(bgWidth * 0.5f - 40, SAFE_POSITION.Y + half - 40);
        setting.LocalPosition = new Vector3(settingPos, 0);

        float top = SAFE_POSITION.Y + half - HEADER_HEIGHT;
        float g = BoxGap(half);

        panelBox = CreateImage("Panel Box", "box", new Vector2(610, 298), COLOR_BOX);
        panelBox.SetParent(backdrop);
        panelBox.LocalPosition = new Vector3(0, top - g - 149f, 0);

        reelReels = new List<Reel>();
        for (int i = 0; i < REEL_COUNT; i++)
        {
            var panel = CreateImage("Panel", "reel", Vector2.Zero);
            panel.AddComponent<Mask>().ShowMaskGraphic = true;
            panel.SetParent(panelBox);
            panel.LocalPosition = new Vector3(200 * i - 200, 0, 0);
            var reelNode = new Node(string.Format(CultureInfo.InvariantCulture, "Reel_{0}", i)) { Size = new Vector2(200, 200) };
            reelNode.SetParent(panel);
            reelNode.LocalPosition = Vector3.Zero;
            var reel = reelNode.AddComponent<Reel>();
            reel.InitReel(i, Play.Strips[i], Play.ReelIndex[i], this);
            reelReels.Add(reel);
        }

        coverEffects = new List<Effect>();
        for (int i = 0; i < REEL_COUNT; i++)
        {
            var cover = CreateImage(string.Format(CultureInfo.InvariantCulture, "ReelCover_{0}", i), "reel_cover", Vector2.Zero);
            cover.SetParent(panelBox);
            cover.LocalPosition = new Vector3(200 * i - 200, 0, 0);
            coverEffects.Add(cover.AddComponent<Effect>());
        }

        paylineImages.Clear();
        var line = CreateImage(string.Format(CultureInfo.InvariantCulture, "Line{0}", 0), "line_0", Vector2.Zero);
        line.SetParent(panelBox);
        line.LocalPosition = Vector3.Zero;
        paylineImages.Add(line.GetComponent<Image>()!);

        statBox = new Node("Stat Box");
        statBox.SetParent(backdrop);
        statBox.LocalPosition = new Vector3(0, top - 2 * g - 298f - 45f, 0);

        var bet = CreatePlate("Bet", new Vector2(75, 55), new Vector2(240, -12));
        AddCounterLabel(bet, "BetShadow", "8", COLOR_SHADOW, new Vector2(40, 100), 4, outline: false);
        betNumber = AddCounterLabel(bet, "Bet", Number.Format(Play.Bet), COLOR_COUNTER, new Vector2(40, 100), 4, outline: true).GetComponent<Label>();
        AddCaption(bet, "BetLine", "BET");

        var win = CreatePlate("Win", new Vector2(150, 55), new Vector2(90, -12));
        AddCounterLabel(win, "WinShadow", "88,888", COLOR_SHADOW, new Vector2(100, 100), 5, outline: false);
        winNumber = AddCounterLabel(win, "Win", Number.Format(Play.Win), COLOR_COUNTER, new Vector2(100, 100), 5, outline: true).GetComponent<Label>();
        AddCaption(win, "Win", "WINNINGS");

        var credit = CreatePlate("Credit", new Vector2(253, 55), new Vector2(-150, -12));
        AddCounterLabel(credit, "CreditShadow", "888,888,888", COLOR_SHADOW, new Vector2(210, 100), 5, outline: false);
        var creditLabel = AddCounterLabel(credit, "Win", Number.Format(Play.Credit), COLOR_COUNTER, new Vector2(210, 100), 5, outline: true);
        var creditNumber = creditLabel.AddComponent<Number>();
        creditNumber.SetNumber(Play.Credit);
        creditNumber.SetAudio(PlayCreditSound);
        creditNumbers.Add(creditNumber);
        AddCaption(credit, "Credits", "CREDITS");

        buttonBox = new Node("Button Box");
        buttonBox.SetParent(backdrop);
        buttonBox.LocalPosition = new Vector3(0, top - 3 * g - 298f - 90f - 46.5f, 0);

        // Space and a controller's Start press it whenever no view is over the machine.
        FocusNavigator.Install(World).Primary = AddPlayButton("Spin", "bt_spin", "bt_spin_on", 220, StartSpin).GetComponent<Button>();
        _betButtons[0] = AddPlayButton("BetMax", "bt_betmax", "bt_betmax_on", 100, OnMaxBet).GetComponent<Button>();
        _betButtons[1] = AddPlayButton("BetPlus", "bt_betone", "bt_betone_on", -10, OnBetOne).GetComponent<Button>();
        AddPlayButton("Leaderboard", "bt_leader", "bt_leader_on", -120, OnLeaderBoard);
        var free = AddPlayButton("FreeCredit", "bt_free", "bt_free_on", -230, OnFreeCredits);

        freeCreditBlink = free.AddComponent<Blink>();
        freeCreditBlink.StartBlink("bt_free_fire");
        // Under the open free-credits view the glow holds still: nobody watches it there.
        freeCreditBlink.HeldWhile = MachineCovered;
    }

    /// <summary>The settings button: the click (the settings view opens from here once it exists).</summary>

    private void PlayCreditSound() => PlaySound(creditSound, 0.5f, 0);

    private Node CreatePlate(string name, Vector2 size, Vector2 position)
    {
        var plate = CreateImage(name, "number_bg", size);
        plate.SetParent(statBox);
        plate.LocalPosition = new Vector3(position, 0);
        return plate;
    }

    private Node AddCounterLabel(Node plate, string name, string text, Color4 color, Vector2 box, int anchor, bool outline)
    {
        var label = CreateLabel(name, NUMBER_FONT, text, 45, color, box, anchor, 1);
        if (outline) AddOutline(label, COLOR_COUNTER_OUTLINE);
        label.SetParent(plate);
        label.LocalPosition = new Vector3(0, 5, 0);
        return label;
    }

    private void AddCaption(Node plate, string name, string text)
    {
        var label = CreateLabel(name, COMMON_FONT, text, 25, Color4.White, new Vector2(200, 100), 4, 1);
        label.SetParent(plate);
        label.LocalPosition = new Vector3(0, 40, 0);
    }

    /// <summary>Canvas units kept between the machine and a wing, and the narrowest wing worth showing.</summary>
    public const float WING_GAP = 14f, WING_MIN_WIDTH = 150f;

    /// <summary>
    /// The cabinet's wings, one each side of the machine, where the screen is wide enough to leave
    /// room for them (a landscape window): at their own shape, as large as the room beside the machine
    /// and the screen's height allow, never larger than drawn; the backdrop shows beyond them.
    /// </summary>
    /// <remarks>
    /// Whether they fit is worked out from the picture's size alone: a portrait screen, which has no
    /// room for them, never loads the picture, so its pixels are never decoded.
    /// </remarks>
    private void AddWings(Node backdrop, float machineWidth)
    {
        if (Kit.PictureSize("wing") is not { } native) return;
        float room = (WIN_SIZE.X - machineWidth) * 0.5f - 2 * WING_GAP;
        float k = MathF.Min(1f, MathF.Min(room / native.X, (SAFE_SIZE.Y - 2 * WING_GAP) / native.Y));
        if (native.X * k < WING_MIN_WIDTH) return;
        var sprite = Kit.LoadSprite("wing");
        if (sprite == null) return;
        var size = native * k;
        foreach (var (name, side) in new[] { ("Left Wing", -1f), ("Right Wing", 1f) })
        {
            var wing = CreateImage(name, sprite, size, Color4.White, (int)ImageType.Simple);
            wing.GetComponent<Image>()!.RaycastTarget = false;
            wing.SetParent(backdrop);
            wing.LocalPosition = new Vector3(side * (machineWidth * 0.5f + WING_GAP + size.X * 0.5f), SAFE_POSITION.Y, 0);
        }
    }

    // BET MAX and BET ONE, greyed and deaf while the reels spin: the bet cannot change then.
    private readonly Button?[] _betButtons = new Button?[2];
    private bool _betsGreyed;
    private static readonly Color4 COLOR_GREYED = new(0.5f, 0.5f, 0.55f, 1f);

    /// <summary>Greys the bet buttons while a spin runs and brings them back when it is over; called every frame, it changes something only then.</summary>
    private void GreyBetsWhileSpinning()
    {
        if (_betsGreyed == isSpinning) return;
        _betsGreyed = isSpinning;
        foreach (var button in _betButtons)
        {
            if (button == null) continue;
            button.Interactable = !isSpinning;
            if (button.TargetGraphic is { } image) image.Color = isSpinning ? COLOR_GREYED : Color4.White;
        }
    }

    private Node AddPlayButton(string name, string sprite, string pressed, float x, Action onClick)
    {
        var button = CreateButton(name, sprite, Vector2.Zero, onClick, pressed);
        button.SetParent(buttonBox);
        button.LocalPosition = new Vector3(x, 0, 0);
        return button;
    }
}
