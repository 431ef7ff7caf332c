using System.Globalization;
using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// One reel: a stack of one image node per strip cell, 80 units apart, scrolled in the fixed step.
/// A spin winds back, runs up to top speed, and once a stop is named counts the cells still to
/// pass, slows for the last two and comes to rest with the named strip index on the payline.
/// The list position of a cell is its slot; at rest slot k stands at (k − 2) × 80, so slot 2 is on
/// the payline. A cell that leaves at the bottom is moved to the top: no node is made or destroyed
/// while spinning.
/// <para>
/// Two rules keep what the player sees in order, whatever the timing of the stops. A reel comes to
/// rest only after the reel to its left: a stop that comes due while that reel still turns is held,
/// and taken up in the first fixed step after that reel has come to rest. And a reel never snaps
/// backwards: when the named cell has already started to leave the payline as the stop is taken
/// up, the reel turns once more round and lands it from above.
/// </para>
/// </summary>
public sealed class Reel : Component, IFixedStep
{
    public const float ITEM_HEIGHT = 80f;
    public const float ITEM_TIME = 0.03f;
    public const float WIND_BACK_SPEED = -600f;
    public const float ACCELERATION = 5333.3335f;
    public const float TOP_SPEED = 2666.6667f;
    public const float LANDING_SPEED = 160f;

    /// <summary>
    /// From this speed on (units a second, either way) the cells show their motion-blurred art: at
    /// top speed a cell moves more than half its height a frame, and sharp symbols would strobe.
    /// </summary>
    public const float BLUR_SPEED = 1000f;

    // The sharp and the blurred sprite of every symbol code, looked up once, so switching allocates nothing.
    private readonly Sprite?[] _sharp = new Sprite?[10];
    private readonly Sprite?[] _blurred = new Sprite?[10];
    private Image?[] _images = Array.Empty<Image?>();
    private int[] _codes = Array.Empty<int>();
    private bool _showingBlur;

    /// <summary>Whether the cells show their blurred art now.</summary>
    public bool IsBlurred => _showingBlur;

    public bool isSpinning;
    public float speed;
    public int _index;
    public int _stop = -1;
    public List<Item> _items = new();
    public Game _game = null!;

    /// <summary>Builds the cells of strip <paramref name="reel"/> with strip index <paramref name="shift"/> on the payline.</summary>
    public void InitReel(int i, int[] reel, int shift, Game game)
    {
        _index = i;
        _game = game;
        _items = new List<Item>();
        int len = reel.Length;
        for (int c = 0; c < len; c++)
        {
            int p = ((shift + len + c - 1) % len + len) % len;
            var cell = game.Kit.CreateImage(Node.Name + "_" + p.ToString(CultureInfo.InvariantCulture), "item_" + reel[p].ToString(CultureInfo.InvariantCulture), Vector2.Zero);
            cell.LocalScale = new Vector3(Item.BASE_SCALE, Item.BASE_SCALE, Item.BASE_SCALE);
            cell.SetParent(Node);
            cell.LocalPosition = new Vector3(0, (c - 1) * ITEM_HEIGHT, 0);
            var item = cell.AddComponent<Item>();
            item.SetIndex(p);
            item.SetType(reel[p]);
            item.HeldWhile = game.MachineCovered;
            _items.Add(item);
        }
        _images = new Image?[len];
        _codes = new int[len];
        for (int c = 0; c < len; c++)
        {
            _images[c] = _items[c].Node.GetComponent<Image>();
            _codes[c] = _items[c].type;
        }
        for (int code = 0; code < _sharp.Length; code++)
        {
            string name = "item_" + code.ToString(CultureInfo.InvariantCulture);
            _sharp[code] = game.Kit.GetSprite(name);
            _blurred[code] = game.Kit.GetSprite(name + "_blur") ?? _sharp[code];
        }
        _showingBlur = false;
        isSpinning = false;
    }

    /// <summary>Shows every cell sharp or blurred; the cells keep their places, a blurred one is taller for its smear.</summary>
    private void ShowBlur(bool blurred)
    {
        if (_showingBlur == blurred) return;
        _showingBlur = blurred;
        // The images follow the cells' creation order, not the list, which turns as the reel does.
        for (int c = 0; c < _images.Length; c++)
        {
            var image = _images[c];
            if (image == null) continue;
            int code = _codes[c];
            if ((uint)code >= (uint)_sharp.Length) continue;
            var sprite = blurred ? _blurred[code] : _sharp[code];
            if (sprite == null) continue;
            image.Sprite = sprite;
            image.Node.Size = sprite.NativeSize;
        }
    }

    // The start and the stop wait on the frame loop's delayed calls, so a spin allocates nothing.
    private Action? _startNow;
    private Action? _stopNow;
    private int _stopIndex = -1;

    // A stop that came due while the reel to the left still turned; −1 when none waits.
    private int _heldStop = -1;

    // The named cell had left the payline when the stop was taken up: pass it once before landing it.
    private bool _passNamedCellFirst;

    // The fixed step in which this reel last came to rest (see StepStamp).
    private long _restStep = -1;

    // Names the current fixed step: frames so far and the step within the frame.
    private long StepStamp => ((long)Scene!.Time.FrameCount << 16) + Scene.Time.FixedStepsThisFrame;

    /// <summary>Clears the stop and, after <paramref name="delay"/> seconds, starts the reel (winding back first).</summary>
    public void spinReel(float delay)
    {
        _stop = -1;
        _heldStop = -1;
        _passNamedCellFirst = false;
        CallAfter(delay, _startNow ??= StartNow);
    }

    /// <summary>True while a stop waits for the reel to the left to come to rest.</summary>
    public bool IsStopHeld => _heldStop >= 0;

    /// <summary>After <paramref name="delay"/> seconds, names the strip index to stop on and tells the controller how far it has to go.</summary>
    public void stopReel(float delay, int index)
    {
        _stopIndex = index;
        CallAfter(delay, _stopNow ??= StopNow);
    }

    /// <summary>Highlights the cell <paramref name="adjust"/> slots from the payline, unless the reel is spinning.</summary>
    public void RunEffect(int adjust)
    {
        if (isSpinning) return;
        _items[adjust + 2].RunEffect();
    }

    public void StopEffect(int adjust) => _items[adjust + 2].StopEffect();

    private void StartNow()
    {
        StopEffect(0);
        isSpinning = true;
        speed = WIND_BACK_SPEED;
    }

    private void StopNow()
    {
        int index = _stopIndex;
        int n = _items.Count;
        int r = CellsToPass(index);
        if (r == 0 && HasLeftThePayline()) r = n;
        if (LeftReelTurns()) _heldStop = index;
        else TakeUpStop(index);
        _game.OnReelBroke(_index + r * 10);
    }

    /// <summary>Cells still to pass until strip index <paramref name="index"/> stands in slot 2.</summary>
    private int CellsToPass(int index)
    {
        int n = _items.Count;
        return ((index + n - _items[2].index) % n + n) % n;
    }

    // The payline cell moves down from the payline between two recycles; at rest or winding back it is not below it.
    private bool HasLeftThePayline() => isSpinning && _items[2].Node.LocalPosition.Y < 0;

    private Reel? LeftReel => _index > 0 && _index - 1 < _game.reelReels.Count ? _game.reelReels[_index - 1] : null;

    /// <summary>Whether the reel to the left has yet to come to rest in a fixed step before the current one.</summary>
    private bool LeftReelTurns()
    {
        var left = LeftReel;
        if (left == null || left == this) return false;
        return left.isSpinning || left._stop >= 0 || left._heldStop >= 0 || left._restStep >= StepStamp;
    }

    private void TakeUpStop(int index)
    {
        _heldStop = -1;
        _stop = index;
        _passNamedCellFirst = CellsToPass(index) == 0 && HasLeftThePayline();
    }

    void IFixedStep.FixedUpdate()
    {
        if (_heldStop >= 0 && !LeftReelTurns()) TakeUpStop(_heldStop);
        if (!isSpinning) return;
        float dt = Scene!.Time.FixedDeltaTime;
        int n = _items.Count;
        int r = _stop < 0 ? n : CellsToPass(_stop);
        if (_passNamedCellFirst)
        {
            if (r == 0) r = n;
            else _passNamedCellFirst = false;
        }
        float a = dt * ACCELERATION;
        if (r == 1 || r == 2) speed = MoveTowards(speed, LANDING_SPEED, a);
        else if (r != 0) speed = MoveTowards(speed, TOP_SPEED, a);
        ShowBlur(r != 0 && MathF.Abs(speed) >= BLUR_SPEED);

        if (r == 0)
        {
            for (int k = 0; k < n; k++)
                _items[k].Node.LocalPosition = new Vector3(0, (k - 2) * ITEM_HEIGHT, 0);
            isSpinning = false;
            _stop = -1;
            _restStep = StepStamp;
            _game.OnReelStopped(_index);
            return;
        }

        float s = dt * speed;
        for (int k = 0; k < n; k++)
        {
            var node = _items[k].Node;
            var pos = node.LocalPosition;
            float target = (k - 3) * ITEM_HEIGHT;
            float distance = pos.Y - target;
            float y;
            if (pos.Y == target || (s >= 0 && distance <= s)) y = target;
            else y = pos.Y - s;
            node.LocalPosition = new Vector3(0, y, 0);
        }

        var first = _items[0];
        if (first.Node.LocalPosition.Y <= -3 * ITEM_HEIGHT)
        {
            float h = _items[n - 1].Node.LocalPosition.Y;
            _items.RemoveAt(0);
            _items.Add(first);
            first.Node.LocalPosition = new Vector3(0, h + ITEM_HEIGHT, 0);
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
