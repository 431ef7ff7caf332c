using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// The show of a win that is large against its bet, in three tiers: a big win (<see cref="BIG"/> bets
/// or more), a huge win (<see cref="HUGE"/>) and the SUPER win (<see cref="SUPER"/>). Its title lands
/// over the machine's header, the win counts up beneath it, gold coins rain over the machine (more
/// for a higher tier) and a fanfare plays.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made once, by <see cref="Attach"/>, the first time a win calls for a show, on a node of its
/// own under the game view; kept for the run. Every node it shows is made then and reused, so a
/// show, and each of its frames, allocates nothing.</item>
/// <item><see cref="Begin"/> starts a show as the win is paid. It never holds the spin: the spin is
/// over when the balance's count ends, as without a show. While that count runs, a tap anywhere on
/// the machine but its buttons skips to the end (the count with it, through the skip action the
/// game gives): the show itself catches no touch, and the machine's backdrop hears the taps that
/// no button takes. The buttons answer as they always do, so the next spin is never held up.</item>
/// <item>A show ends by itself <see cref="LINGER"/> seconds after the count (fading out), or at once
/// through <see cref="End"/> when the next spin starts.</item>
/// </list>
/// Random draws for the coins come from a small generator of its own, so a show never changes what
/// the machine's dice say next.
/// </remarks>
public sealed class WinCelebration : Component
{
    public enum Tier
    {
        None,
        Big,
        Huge,
        Super,
    }

    /// <summary>Bets a win must reach for each tier.</summary>
    public const int BIG = 20, HUGE = 100, SUPER = 1000;

    /// <summary>Seconds the show stays after the count, the last of them fading out.</summary>
    public const float LINGER = 1.2f;

    private const float FADE = 0.4f;
    // Dark enough that the title and the count read over the logo behind them.
    private const float BandAlpha = 0.72f;
    private const int MaxCoins = 40;

    private Game _game = null!;
    private Node _title = null!;
    private Image _titleImage = null!;
    private Image _band = null!;
    private Label _amount = null!;
    private readonly Node[] _coins = new Node[MaxCoins];
    private readonly Image[] _coinImages = new Image[MaxCoins];
    private readonly Vector2[] _coinVelocity = new Vector2[MaxCoins];
    private readonly float[] _coinDelay = new float[MaxCoins];
    private readonly float[] _coinPhase = new float[MaxCoins];
    private Sprite? _bigSprite, _hugeSprite, _superSprite;
    private Action? _skipAction;
    private Vector2 _area;
    private float _top;

    private Tier _tier;
    private long _target;
    private long _shown = -1;
    private int _coinCount;
    private float _age;
    private float _countSeconds;
    // Seconds from the start at which the count ended (by itself or by a skip); negative while it runs.
    private float _countEndedAt = -1;
    private uint _dice = 0x9E3779B9u;

    /// <summary>The tier of a win of <paramref name="win"/> on a bet of <paramref name="bet"/>.</summary>
    public static Tier TierOf(long win, int bet)
    {
        if (bet <= 0 || win <= 0) return Tier.None;
        long bets = win / bet;
        return bets >= SUPER ? Tier.Super : bets >= HUGE ? Tier.Huge : bets >= BIG ? Tier.Big : Tier.None;
    }

    /// <summary>How long the balance's count of <paramref name="win"/> takes: one step of <see cref="Number.StepFor"/> every sixth frame at 60 frames a second.</summary>
    public static float CountSeconds(long win)
    {
        int steps = 0;
        for (long left = win; left > 0; steps++) left -= Math.Min(Number.StepFor(left), left);
        return steps * 6f / Game.TARGET_FRAME_RATE;
    }

    public Tier Showing => _tier;

    /// <summary>True while the count runs and a tap skips it.</summary>
    public bool Skippable => _tier != Tier.None && _countEndedAt < 0;

    /// <summary>
    /// Makes the show's nodes under <paramref name="parent"/>, for a screen of <paramref name="area"/>
    /// whose machine header begins at <paramref name="headerTop"/>; <paramref name="skip"/> ends the
    /// balance's count when the player taps during it.
    /// </summary>
    public static WinCelebration Attach(Game game, Node parent, Node machine, Vector2 area, float headerTop, Action skip)
    {
        var node = new Node("WinShow");
        node.SetParent(parent);
        node.LocalPosition = Vector3.Zero;
        var show = node.AddComponent<WinCelebration>();
        show.Build(game, area, headerTop, skip);
        node.SetActive(false);
        machine.AddComponent<TapToSkip>().Show = show;
        return show;
    }

    /// <summary>On the machine's backdrop: a tap that no button of the machine took skips the show's count.</summary>
    internal sealed class TapToSkip : Component, IPointerDownHandler
    {
        public WinCelebration? Show;

        public void OnPointerDown(PointerEvent e) => Show?.Skip();
    }

    private void Build(Game game, Vector2 area, float headerTop, Action skip)
    {
        _game = game;
        _area = area;
        _top = headerTop;
        _skipAction = skip;
        _bigSprite = game.Kit.GetSprite("txt_bigwin");
        _hugeSprite = game.Kit.GetSprite("txt_hugewin");
        _superSprite = game.Kit.GetSprite("txt_superwin");

        var coin = game.Kit.GetSprite("coin");
        for (int i = 0; i < MaxCoins; i++)
        {
            var c = game.Kit.CreateImage("Coin", coin, coin?.NativeSize ?? new Vector2(48, 48), Color4.White, (int)ImageType.Simple);
            var image = c.GetComponent<Image>()!;
            image.RaycastTarget = false;
            c.SetParent(Node);
            c.SetActive(false);
            _coins[i] = c;
            _coinImages[i] = image;
        }

        var band = game.Kit.CreateImage("Band", (Sprite?)null, new Vector2(area.X, 250), new Color4(0, 0, 0, BandAlpha), (int)ImageType.Simple);
        _band = band.GetComponent<Image>()!;
        _band.RaycastTarget = false;
        band.SetParent(Node);
        band.LocalPosition = new Vector3(0, headerTop - 200, 0);

        _title = game.Kit.CreateImage("Title", _bigSprite, _bigSprite?.NativeSize ?? new Vector2(520, 110), Color4.White, (int)ImageType.Simple);
        _titleImage = _title.GetComponent<Image>()!;
        _titleImage.RaycastTarget = false;
        _title.SetParent(Node);
        _title.LocalPosition = new Vector3(0, headerTop - 140, 0);

        var amount = game.Kit.CreateLabel("Amount", Game.COMMON_FONT, "", 88, new Color4(1f, 0.96f, 0.72f, 1f), new Vector2(560, 110), 4, 1);
        Game.AddOutline(amount, new Color4(0.45f, 0.16f, 0f, 1f));
        _amount = amount.GetComponent<Label>()!;
        amount.SetParent(Node);
        amount.LocalPosition = new Vector3(0, headerTop - 255, 0);
    }

    /// <summary>Starts the show of a <paramref name="win"/> on <paramref name="bet"/>; a win below the first tier shows nothing.</summary>
    public void Begin(long win, int bet)
    {
        var tier = TierOf(win, bet);
        if (tier == Tier.None)
        {
            End();
            return;
        }
        _tier = tier;
        _target = win;
        _shown = -1;
        _age = 0;
        _countSeconds = CountSeconds(win);
        _countEndedAt = -1;
        var sprite = tier switch { Tier.Super => _superSprite, Tier.Huge => _hugeSprite, _ => _bigSprite };
        _titleImage.Sprite = sprite;
        if (sprite != null) _title.Size = sprite.NativeSize;
        _coinCount = tier switch { Tier.Super => MaxCoins, Tier.Huge => 26, _ => 14 };
        for (int i = 0; i < MaxCoins; i++)
        {
            bool used = i < _coinCount;
            _coins[i].SetActive(used);
            if (!used) continue;
            // Spread over the first part of the show, each from above the screen at its own place and pace.
            _coinDelay[i] = i * (0.9f + 0.4f * (int)tier) / _coinCount;
            _coins[i].LocalPosition = new Vector3(Between(-_area.X * 0.45f, _area.X * 0.45f), _area.Y * 0.5f + 40, 0);
            _coinVelocity[i] = new Vector2(Between(-70, 70), -Between(260, 520));
            _coinPhase[i] = Between(0, MathF.Tau);
            _coinImages[i].Color = Color4.White;
        }
        Node.SetActive(true);
        SetAlpha(1);
        Step(0);
        _game.PlaySound(_game.fanfareSound, 1, 0);
    }

    /// <summary>The player tapped during the count: it and the show's counter jump to the end; the show then lingers untouchable.</summary>
    public void Skip()
    {
        if (!Skippable) return;
        CountEnded();
        _skipAction?.Invoke();
    }

    /// <summary>The balance's count has ended: the show stops taking taps and lingers a little.</summary>
    public void CountEnded()
    {
        if (_tier == Tier.None || _countEndedAt >= 0) return;
        _countEndedAt = _age;
        ShowAmount(_target);
    }

    /// <summary>Takes the show away at once (the next spin starts).</summary>
    public void End()
    {
        if (_tier == Tier.None) return;
        _tier = Tier.None;
        _countEndedAt = -1;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (_tier == Tier.None) return;
        Step(Scene!.Time.DeltaTime);
    }

    private void Step(float dt)
    {
        _age += dt;
        if (_countEndedAt < 0)
        {
            float t = _countSeconds > 0 ? Math.Clamp(_age / _countSeconds, 0, 1) : 1;
            // Quick at first, settling onto the amount: the eye reads the figure before it stops.
            float eased = 1 - (1 - t) * (1 - t);
            ShowAmount((long)(_target * eased));
        }
        else
        {
            float after = _age - _countEndedAt;
            if (after >= LINGER)
            {
                End();
                return;
            }
            float fadeFrom = LINGER - FADE;
            if (after > fadeFrom) SetAlpha(1 - (after - fadeFrom) / FADE);
        }

        // The title lands with a punch and then breathes.
        float scale = _age < ResultPopScript.SCALE_IN_TIME ? ResultPopScript.ScaleAt(_age) : 1 + 0.04f * MathF.Sin((_age - ResultPopScript.SCALE_IN_TIME) * 6f);
        _title.LocalScale = new Vector3(scale, scale, 1);

        float floor = -_area.Y * 0.5f - 60;
        for (int i = 0; i < _coinCount; i++)
        {
            var coin = _coins[i];
            if (_age < _coinDelay[i] || !coin.ActiveSelf) continue;
            var v = _coinVelocity[i];
            v.Y -= 900 * dt;
            _coinVelocity[i] = v;
            var p = coin.LocalPosition;
            p.X += v.X * dt;
            p.Y += v.Y * dt;
            if (p.Y < floor)
            {
                // Round again from the top while the count runs; afterwards it is gone.
                if (_countEndedAt >= 0)
                {
                    coin.SetActive(false);
                    continue;
                }
                p = new Vector3(Between(-_area.X * 0.45f, _area.X * 0.45f), _area.Y * 0.5f + 40, 0);
                _coinVelocity[i] = new Vector2(Between(-70, 70), -Between(260, 520));
            }
            coin.LocalPosition = p;
            // A coin turning over: its width follows the cosine of its turn.
            float turn = MathF.Abs(MathF.Cos(_coinPhase[i] + _age * 7f));
            coin.LocalScale = new Vector3(0.15f + 0.85f * turn, 1, 1);
        }
    }

    private void ShowAmount(long value)
    {
        if (value == _shown) return;
        _shown = value;
        Number.Show(_amount, value);
    }

    private void SetAlpha(float a)
    {
        _titleImage.Color = new Color4(1, 1, 1, a);
        _band.Color = new Color4(0, 0, 0, BandAlpha * a);
        var c = _amount.Color;
        _amount.Color = new Color4(c.R, c.G, c.B, a);
        for (int i = 0; i < _coinCount; i++) _coinImages[i].Color = new Color4(1, 1, 1, a);
    }

    // A xorshift of the show's own: the machine's dice are not touched.
    private float Between(float min, float max)
    {
        _dice ^= _dice << 13;
        _dice ^= _dice >> 17;
        _dice ^= _dice << 5;
        return min + (max - min) * (_dice / (float)uint.MaxValue);
    }
}
