using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quib.Engine.Desktop;

/// <summary>
/// Collects a frame's sprites (images and glyphs, each with the clip it must be cut to) and then
/// draws them in as few draw calls as the picture allows, with exactly the pixels that drawing
/// them one after the other, each clip its own scissor, would give.
/// </summary>
/// <remarks>
/// <para>Lifecycle: <see cref="Begin"/>, any number of <see cref="Add"/> (and glyphs through the
/// <see cref="IFontStashRenderer"/> side) with <see cref="PushClip"/> / <see cref="PopClip"/>
/// around masked subtrees, then <see cref="Flush"/>, which draws everything and empties the
/// recorder. Nothing is allocated once the lists have grown to a frame's size.</para>
/// <para>Two rules make the calls fewer without changing a pixel:</para>
/// <list type="bullet">
/// <item>A sprite may be drawn earlier, in an earlier call of the same texture, when it touches
/// none of the pixels of anything drawn in between (their pixel rectangles do not meet); sprites
/// that do overlap keep their order, so blending gives the same result.</item>
/// <item>A call's scissor only has to cut each of its sprites where that sprite's own clip cuts it:
/// a sprite wholly inside its clip needs no cut, and the three reel windows, side by side with the
/// same top and bottom, share one scissor that spans them, because no reel's symbols reach into
/// another reel's window.</item>
/// </list>
/// <para>A partial flush into the kept target also puts back pictures it kept of rectangles drawn
/// before with the very same sprites (see <see cref="KeptPictures"/>): a win's pulse or a glow goes
/// round a few looks, and from its second turn on each step is a copy of one quad a rectangle.</para>
/// </remarks>
internal sealed partial class SpriteRecorder : IFontStashRenderer, IDisposable
{
    /// <summary>How many calls back a sprite may move; a bound on the work per sprite.</summary>
    private const int LookBack = 32;

    /// <summary>How far ahead the comparison with the shown picture looks for a sprite that moved up or down the list.</summary>
    private const int MatchWindow = 48;

    /// <summary>The most rectangles a frame redraws; more changed places are merged into these.</summary>
    internal const int MaxChangedRectangles = 6;

    /// <summary>Changed places closer than this many pixels are redrawn as one rectangle.</summary>
    private const int MergeGap = 16;

    private struct Item
    {
        public Texture2D Texture;
        public XnaVector2 Position;
        public Rectangle Source;
        public Color Color;
        public XnaVector2 Scale;
        // The pixels the sprite may touch (already cut to its clip), and its clip (Empty: none).
        public Rectangle Cover;
        public Rectangle Clip;
        public int Next;
    }

    private struct Call
    {
        public Texture2D Texture;
        public Rectangle Scissor;
        public Rectangle Bounds;
        public int First, Last, Count;
        // Whether any sprite of the call is cut by its clip; a call without one draws unscissored.
        public bool AnyCut;
    }

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly KeptPictures _kept;
    // This flush's rectangles put back from kept pictures (and where from), and those to be kept.
    private readonly List<(Rectangle Region, Rectangle Slot)> _putBack = new(MaxChangedRectangles);
    private readonly List<(Rectangle Region, int Hash, int Count)> _toKeep = new(MaxChangedRectangles);
    private Item[] _items = new Item[256];
    // The sprites of the picture the target holds now, in the order they were added, and whether
    // the target holds one at all (a new or resized target, a new sampler: it does not).
    private Item[] _shown = new Item[256];
    private int _shownCount;
    private bool _shownValid;
    private Call[] _calls = new Call[32];
    private readonly List<Rectangle> _changed = new(MaxChangedRectangles + 1);
    private readonly List<Rectangle> _clips = new(8);
    private int _itemCount, _callCount;
    private Rectangle _screen;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private RasterizerState _rasterizer = RasterizerState.CullNone;

    public SpriteRecorder(GraphicsDevice device, SpriteBatch batch)
    {
        _device = device;
        _batch = batch;
        _kept = new KeptPictures(device);
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>Draw calls the last <see cref="Flush"/> made (a call holds at most one texture and one scissor).</summary>
    public int LastCalls { get; private set; }

    /// <summary>Calls the last flushed frame takes when drawn whole (its batching, whatever part was redrawn).</summary>
    public int LastWholeCalls { get; private set; }

    /// <summary>Rectangles the last <see cref="Flush"/> put back from kept pictures instead of drawing them.</summary>
    public int LastPutBack { get; private set; }

    /// <summary>Starts a frame on a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Begin(int width, int height, SamplerState sampler, RasterizerState scissorRasterizer)
    {
        // Kept pictures hold pixels of this size and sampling only.
        if (width != _screen.Width || height != _screen.Height || sampler != _sampler) _kept.Reset(width, height);
        _itemCount = 0;
        _callCount = 0;
        _screen = new Rectangle(0, 0, width, height);
        _sampler = sampler;
        _rasterizer = scissorRasterizer;
        _clips.Clear();
        _clips.Add(_screen);
    }

    /// <summary>Cuts what is added from now on to <paramref name="clip"/> (within the clips already pushed).</summary>
    public void PushClip(Rectangle clip) => _clips.Add(Rectangle.Intersect(clip, _clips[^1]));

    public void PopClip() => _clips.RemoveAt(_clips.Count - 1);

    /// <summary>
    /// A sprite as <see cref="SpriteBatch.Draw(Texture2D, XnaVector2, Rectangle?, Color, float, XnaVector2, XnaVector2, SpriteEffects, float)"/>
    /// draws it with no rotation, no origin and no effects.
    /// </summary>
    public void Add(Texture2D texture, XnaVector2 position, Rectangle source, Color color, XnaVector2 scale)
    {
        float w = source.Width * scale.X, h = source.Height * scale.Y;
        float x0 = MathF.Min(position.X, position.X + w), x1 = MathF.Max(position.X, position.X + w);
        float y0 = MathF.Min(position.Y, position.Y + h), y1 = MathF.Max(position.Y, position.Y + h);
        // Every pixel whose centre the quad covers lies in the outward-rounded rectangle.
        int px0 = (int)MathF.Floor(x0), py0 = (int)MathF.Floor(y0);
        var outer = new Rectangle(px0, py0, (int)MathF.Ceiling(x1) - px0, (int)MathF.Ceiling(y1) - py0);
        var clip = _clips[^1];
        var cover = Rectangle.Intersect(outer, clip);
        if (cover.Width <= 0 || cover.Height <= 0) return;
        // Inside its clip a sprite needs no cut at all.
        bool cut = cover != outer;
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int index = _itemCount++;
        _items[index] = new Item
        {
            Texture = texture, Position = position, Source = source, Color = color, Scale = scale,
            Cover = cover, Clip = cut ? clip : Rectangle.Empty, Next = -1,
        };
        Place(index);
    }

    void IFontStashRenderer.Draw(Texture2D texture, XnaVector2 pos, Rectangle? src, Color color, float rotation, XnaVector2 scale, float depth) =>
        Add(texture, pos, src ?? new Rectangle(0, 0, texture.Width, texture.Height), color, scale);

    /// <summary>Puts the sprite into the earliest call it may join, or into a new last call.</summary>
    private void Place(int index)
    {
        ref var item = ref _items[index];
        int stop = Math.Max(0, _callCount - LookBack);
        for (int k = _callCount - 1; k >= stop; k--)
        {
            ref var call = ref _calls[k];
            if (call.Texture == item.Texture && TryFit(ref call, index))
            {
                Append(ref call, index);
                return;
            }
            // It may not pass a call that draws over any of its pixels.
            if (call.Bounds.Intersects(item.Cover) && Touches(ref call, item.Cover)) break;
        }
        if (_callCount == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        _calls[_callCount++] = new Call
        {
            Texture = item.Texture,
            Scissor = item.Clip.IsEmpty ? item.Cover : item.Clip,
            Bounds = item.Cover,
            AnyCut = !item.Clip.IsEmpty,
            First = index, Last = index, Count = 1,
        };
    }

    private bool Touches(ref Call call, Rectangle cover)
    {
        for (int i = call.First; i >= 0; i = _items[i].Next)
            if (_items[i].Cover.Intersects(cover)) return true;
        return false;
    }

    /// <summary>Whether the call's scissor, widened if need be, cuts the sprite exactly as its own clip does and every sprite already in the call as before.</summary>
    private bool TryFit(ref Call call, int index)
    {
        ref var item = ref _items[index];
        bool cut = !item.Clip.IsEmpty;
        // Sprites that nothing cuts: the call's scissor only has to take them all in.
        if (!call.AnyCut && !cut)
        {
            call.Scissor = Rectangle.Union(call.Scissor, item.Cover);
            return true;
        }
        if (Fits(call.Scissor, ref item)) return true;
        var wider = Rectangle.Union(call.Scissor, cut ? item.Clip : item.Cover);
        if (!Fits(wider, ref item)) return false;
        for (int i = call.First; i >= 0; i = _items[i].Next)
            if (!Fits(wider, ref _items[i])) return false;
        call.Scissor = wider;
        call.AnyCut |= cut;
        return true;
    }

    /// <summary>A scissor fits a sprite when it leaves exactly the pixels the sprite's own clip leaves.</summary>
    private static bool Fits(Rectangle scissor, ref Item item)
    {
        if (item.Clip.IsEmpty) return scissor.Contains(item.Cover);
        // Cover is already the sprite cut to its clip; the scissor must leave the same.
        var outer = Outer(ref item);
        return Rectangle.Intersect(outer, scissor) == item.Cover;
    }

    private static Rectangle Outer(ref Item item)
    {
        float w = item.Source.Width * item.Scale.X, h = item.Source.Height * item.Scale.Y;
        float x0 = MathF.Min(item.Position.X, item.Position.X + w), x1 = MathF.Max(item.Position.X, item.Position.X + w);
        float y0 = MathF.Min(item.Position.Y, item.Position.Y + h), y1 = MathF.Max(item.Position.Y, item.Position.Y + h);
        int px0 = (int)MathF.Floor(x0), py0 = (int)MathF.Floor(y0);
        return new Rectangle(px0, py0, (int)MathF.Ceiling(x1) - px0, (int)MathF.Ceiling(y1) - py0);
    }

    private void Append(ref Call call, int index)
    {
        _items[call.Last].Next = index;
        call.Last = index;
        call.Count++;
        call.Bounds = Rectangle.Union(call.Bounds, _items[index].Cover);
    }

    /// <summary>Forgets the picture in the target: the next <see cref="FindChanges"/> redraws all of it.</summary>
    public void Invalidate() => _shownValid = false;

    /// <summary>Whether the target holds the picture of the last flush.</summary>
    public bool ShowsPicture => _shownValid;

    /// <summary>
    /// The places where the recorded frame differs from the picture in the target, as at most
    /// <see cref="MaxChangedRectangles"/> pixel rectangles (none: the target already shows this frame).
    /// </summary>
    /// <remarks>
    /// The two sprite lists are matched in order, each sprite at most once; a sprite equal to one of
    /// the shown picture (same texture, source, place, scale, colour and clip) is matched, and every
    /// sprite left unmatched, new or gone, marks the pixels it covers. A pixel no unmatched sprite
    /// covers is drawn by the same sprites in the same order in both pictures, so it is already
    /// right; redrawing the marked rectangles, with everything that touches them, in order, gives
    /// the very pixels of a whole redraw.
    /// </remarks>
    public IReadOnlyList<Rectangle> FindChanges()
    {
        _changed.Clear();
        if (!_shownValid)
        {
            _changed.Add(_screen);
            return _changed;
        }
        int i = 0, j = 0;
        while (i < _shownCount || j < _itemCount)
        {
            if (i < _shownCount && j < _itemCount && Same(ref _shown[i], ref _items[j]))
            {
                i++;
                j++;
                continue;
            }
            // Look a little ahead for where the two lists meet again: sprites added (a longer
            // text), gone (a shorter one) or changed in place (a glow's colour).
            int gone = 0, added = 0;
            bool met = false;
            for (int d = 1; d <= MatchWindow && !met; d++)
            {
                if (j < _itemCount && i + d < _shownCount && Same(ref _shown[i + d], ref _items[j])) { gone = d; met = true; }
                else if (i < _shownCount && j + d < _itemCount && Same(ref _shown[i], ref _items[j + d])) { added = d; met = true; }
                else if (i + d < _shownCount && j + d < _itemCount && Same(ref _shown[i + d], ref _items[j + d])) { gone = added = d; met = true; }
            }
            if (!met)
            {
                gone = i < _shownCount ? 1 : 0;
                added = j < _itemCount ? 1 : 0;
            }
            for (int k = 0; k < gone; k++) Mark(_shown[i + k].Cover);
            for (int k = 0; k < added; k++) Mark(_items[j + k].Cover);
            i += gone;
            j += added;
        }
        return _changed;
    }

    private static bool Same(ref Item a, ref Item b) =>
        ReferenceEquals(a.Texture, b.Texture) && a.Position == b.Position && a.Source == b.Source && a.Color == b.Color
        && a.Scale == b.Scale && a.Cover == b.Cover && a.Clip == b.Clip;

    /// <summary>Adds a changed place, joining it to a rectangle it meets or nearly meets.</summary>
    private void Mark(Rectangle cover)
    {
        if (cover.Width <= 0 || cover.Height <= 0) return;
        var grown = cover;
        grown.Inflate(MergeGap, MergeGap);
        for (int k = 0; k < _changed.Count; k++)
        {
            if (!_changed[k].Intersects(grown)) continue;
            _changed[k] = Rectangle.Union(_changed[k], cover);
            Settle(k);
            return;
        }
        _changed.Add(cover);
        if (_changed.Count > MaxChangedRectangles) MergeCheapestPair();
    }

    /// <summary>After rectangle <paramref name="k"/> grew: joins every rectangle it now meets into it.</summary>
    private void Settle(int k)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            var grown = _changed[k];
            grown.Inflate(MergeGap, MergeGap);
            for (int m = _changed.Count - 1; m >= 0; m--)
            {
                if (m == k || !_changed[m].Intersects(grown)) continue;
                _changed[k] = Rectangle.Union(_changed[k], _changed[m]);
                _changed.RemoveAt(m);
                if (m < k) k--;
                joined = true;
            }
        }
    }

    /// <summary>Too many rectangles: joins the two whose union adds the fewest pixels.</summary>
    private void MergeCheapestPair()
    {
        int bestA = 0, bestB = 1;
        long best = long.MaxValue;
        for (int a = 0; a < _changed.Count; a++)
            for (int b = a + 1; b < _changed.Count; b++)
            {
                var u = Rectangle.Union(_changed[a], _changed[b]);
                long extra = Area(u) - Area(_changed[a]) - Area(_changed[b]);
                if (extra < best) { best = extra; bestA = a; bestB = b; }
            }
        _changed[bestA] = Rectangle.Union(_changed[bestA], _changed[bestB]);
        _changed.RemoveAt(bestB);
        Settle(bestA < bestB ? bestA : bestA - 1);
    }

    private static long Area(Rectangle r) => (long)r.Width * r.Height;

    /// <summary>
    /// Draws the recorded sprites into <paramref name="regions"/> (from <see cref="FindChanges"/>):
    /// each region is first filled black, as a cleared target is, and then every call that touches it
    /// is drawn again cut to it, with those of its sprites that reach into it, in their order. The recorded frame becomes the shown picture and the recorder empties.
    /// </summary>
    /// <param name="regions">The rectangles to draw.</param>
    /// <param name="white">A texture of one white texel, for the fill.</param>
    /// <param name="kept">
    /// The kept target, bound as the device's render target, when this is its partial redraw: a
    /// region drawn before with the same sprites is then copied back from its kept picture, and one
    /// seen again is kept (the device ends with <paramref name="kept"/> bound again). Null for a
    /// whole frame drawn elsewhere, which neither uses nor touches the kept pictures.
    /// </param>
    public void Flush(IReadOnlyList<Rectangle> regions, Texture2D white, RenderTarget2D? kept = null)
    {
        int calls = 0;
        _putBack.Clear();
        _toKeep.Clear();
        for (int r = 0; r < regions.Count; r++)
        {
            var region = Rectangle.Intersect(regions[r], _screen);
            if (region.Width <= 0 || region.Height <= 0) continue;
            if (kept != null && _kept.Fits(region))
            {
                int hash = RegionHash(region, out int count);
                var slot = _kept.Find(region, hash, count, _items, _itemCount);
                if (!slot.IsEmpty)
                {
                    _putBack.Add((region, slot));
                    continue;
                }
                if (_kept.SeenBefore(region, hash)) _toKeep.Add((region, hash, count));
            }
            _device.ScissorRectangle = region;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _rasterizer);
            _batch.Draw(white, new XnaVector2(region.X, region.Y), null, Color.Black, 0f, XnaVector2.Zero, new XnaVector2(region.Width, region.Height), SpriteEffects.None, 0f);
            _batch.End();
            calls++;
            for (int k = 0; k < _callCount; k++)
            {
                ref var call = ref _calls[k];
                if (!call.Bounds.Intersects(region)) continue;
                var scissor = Rectangle.Intersect(call.AnyCut ? Rectangle.Intersect(call.Scissor, _screen) : _screen, region);
                if (scissor.Width <= 0 || scissor.Height <= 0) continue;
                _device.ScissorRectangle = scissor;
                _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, _sampler, DepthStencilState.None, _rasterizer);
                for (int i = call.First; i >= 0; i = _items[i].Next)
                {
                    ref var item = ref _items[i];
                    // A sprite that covers none of the region's pixels would only be cut away by the
                    // scissor: a call of a whole reel strip or a line of text keeps the few that show.
                    if (!item.Cover.Intersects(scissor)) continue;
                    _batch.Draw(item.Texture, item.Position, item.Source, item.Color, 0f, XnaVector2.Zero, item.Scale, SpriteEffects.None, 0f);
                }
                _batch.End();
                calls++;
            }
        }
        if (_putBack.Count > 0)
        {
            // Each picture covers its rectangle exactly, one texel a pixel: no scissor, no blending.
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < _putBack.Count; i++)
            {
                var (region, slot) = _putBack[i];
                _batch.Draw(_kept.Store, new XnaVector2(region.X, region.Y), slot, Color.White);
            }
            _batch.End();
            calls++;
        }
        if (_toKeep.Count > 0) calls += KeepPictures(kept!);
        LastPutBack = _putBack.Count;
        LastCalls = calls;
        LastWholeCalls = _callCount;
        // The recorded frame is now the picture in the target; the old one's list is reused.
        (_shown, _items) = (_items, _shown);
        Array.Clear(_items, 0, _shownCount);
        _shownCount = _itemCount;
        _shownValid = true;
        Array.Clear(_calls, 0, _callCount);
        _itemCount = 0;
        _callCount = 0;
    }

    /// <summary>Copies the rectangles to be kept from <paramref name="target"/>, just drawn, into their kept pictures; returns the draw calls.</summary>
    private int KeepPictures(RenderTarget2D target)
    {
        int calls = 0;
        bool bound = false;
        for (int i = 0; i < _toKeep.Count; i++)
        {
            var (region, hash, count) = _toKeep[i];
            var slot = _kept.Keep(region, hash, count, _items, _itemCount);
            if (slot.IsEmpty) continue;
            if (!bound)
            {
                _device.SetRenderTarget(_kept.Store);
                _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
                bound = true;
            }
            _batch.Draw(target, new XnaVector2(slot.X, slot.Y), region, Color.White);
        }
        if (!bound) return 0;
        _batch.End();
        calls++;
        _device.SetRenderTarget(target);
        return calls;
    }

    public void Dispose() => _kept.Dispose();

    /// <summary>Drops the recorded frame without drawing it (the target keeps its picture).</summary>
    public void Discard()
    {
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_calls, 0, _callCount);
        _itemCount = 0;
        _callCount = 0;
    }
}
