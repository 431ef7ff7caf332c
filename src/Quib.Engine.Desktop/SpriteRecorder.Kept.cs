using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quib.Engine.Desktop;

internal sealed partial class SpriteRecorder
{
    /// <summary>
    /// Pictures of rectangles the recorder drew again, kept in one render target, so that a
    /// rectangle that is to be drawn again with the very same sprites is copied back (one quad)
    /// instead of being drawn layer by layer.
    /// </summary>
    /// <remarks>
    /// <para>Why a copy is exact: a redrawn rectangle gets the black fill and then every sprite that
    /// reaches into it, in their order, each cut to the rectangle (see <see cref="Flush"/>), and
    /// nothing else. The same rectangle with the same sprites (same texture, source, place, scale,
    /// colour and clip, in the same order), on a target of the same size and sampling, therefore
    /// gets the same pixels, and a copy at one texel a pixel, point-sampled and unblended, puts them
    /// back bit for bit. A change of the target's size or sampling drops every picture.</para>
    /// <para>What is kept: an animation that goes round the same few looks (a win's pulse, a glow)
    /// draws the same rectangles with the same sprites on every turn; a turning reel hardly ever
    /// does. So a rectangle is kept only when it is drawn a second time with the same sprites (a
    /// short list remembers the last ones drawn, by hash), and is copied back from then on: what
    /// never comes again costs a hash and nothing else.</para>
    /// <para>Room: one render target of the target's width and half its height, made when the
    /// first picture is kept, filled shelf by shelf. When it is full, or holds
    /// <see cref="MostPictures"/>, every picture is dropped and it fills again from the top.
    /// Nothing is allocated once the lists have grown to their use.</para>
    /// </remarks>
    private sealed class KeptPictures : IDisposable
    {
        /// <summary>The most pictures kept at once: a win's three pulsing cells take 18, a glow about a dozen.</summary>
        private const int MostPictures = 64;

        /// <summary>How many of the last drawn rectangles are remembered to see one come again.</summary>
        private const int SeenLength = 64;

        private struct Picture
        {
            public Rectangle Region;
            public int Hash;
            // Its sprites, in order, in _sprites.
            public int First, Count;
            // Where its pixels are in the store.
            public Rectangle Slot;
        }

        private readonly GraphicsDevice _device;
        private RenderTarget2D? _store;
        private int _width, _height;
        private readonly Picture[] _pictures = new Picture[MostPictures];
        private int _count;
        private Item[] _sprites = new Item[256];
        private int _spriteCount;
        private readonly Rectangle[] _seenRegions = new Rectangle[SeenLength];
        private readonly int[] _seenHashes = new int[SeenLength];
        private int _seenCount, _seenNext;
        private int _shelfX, _shelfY, _shelfHeight;

        public KeptPictures(GraphicsDevice device) => _device = device;

        /// <summary>The render target the pictures are in (only once one has been kept).</summary>
        public RenderTarget2D Store => _store!;

        /// <summary>Forgets every picture and every rectangle seen; the next ones are for a target of <paramref name="width"/> × <paramref name="height"/>.</summary>
        public void Reset(int width, int height)
        {
            if (_store != null && (_store.Width != width || _store.Height != StoreHeight(height)))
            {
                _store.Dispose();
                _store = null;
            }
            (_width, _height) = (width, height);
            DropPictures();
            _seenCount = 0;
            _seenNext = 0;
        }

        private static int StoreHeight(int targetHeight) => Math.Max(1, targetHeight / 2);

        private void DropPictures()
        {
            Array.Clear(_sprites, 0, _spriteCount);
            _spriteCount = 0;
            _count = 0;
            _shelfX = _shelfY = _shelfHeight = 0;
        }

        /// <summary>Whether a rectangle of this size can be kept at all.</summary>
        public bool Fits(Rectangle region) => region.Width <= _width && region.Height <= StoreHeight(_height);

        /// <summary>
        /// The slot of the kept picture of <paramref name="region"/> drawn with exactly the sprites of
        /// <paramref name="items"/> that reach into it (<paramref name="count"/> of them, hashing to
        /// <paramref name="hash"/>), or an empty rectangle.
        /// </summary>
        public Rectangle Find(Rectangle region, int hash, int count, Item[] items, int itemCount)
        {
            for (int p = 0; p < _count; p++)
            {
                ref var picture = ref _pictures[p];
                if (picture.Hash != hash || picture.Count != count || picture.Region != region) continue;
                int n = picture.First;
                bool same = true;
                for (int i = 0; i < itemCount && same; i++)
                {
                    if (!items[i].Cover.Intersects(region)) continue;
                    same = Same(ref items[i], ref _sprites[n++]);
                }
                if (same) return picture.Slot;
            }
            return Rectangle.Empty;
        }

        /// <summary>Whether the rectangle was drawn with sprites of this hash lately; if not, it is remembered now.</summary>
        public bool SeenBefore(Rectangle region, int hash)
        {
            for (int s = 0; s < _seenCount; s++)
                if (_seenHashes[s] == hash && _seenRegions[s] == region) return true;
            _seenRegions[_seenNext] = region;
            _seenHashes[_seenNext] = hash;
            _seenNext = (_seenNext + 1) % SeenLength;
            if (_seenCount < SeenLength) _seenCount++;
            return false;
        }

        /// <summary>
        /// Takes a picture of <paramref name="region"/> with the sprites of <paramref name="items"/> that
        /// reach into it; returns the slot its pixels are to be copied into (empty: no room).
        /// </summary>
        public Rectangle Keep(Rectangle region, int hash, int count, Item[] items, int itemCount)
        {
            if (!Fits(region)) return Rectangle.Empty;
            if (_count == MostPictures || !TryPlace(region.Width, region.Height, out var slot))
            {
                DropPictures();
                if (!TryPlace(region.Width, region.Height, out slot)) return Rectangle.Empty;
            }
            _store ??= new RenderTarget2D(_device, _width, StoreHeight(_height), false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            if (_spriteCount + count > _sprites.Length) Array.Resize(ref _sprites, Math.Max(_sprites.Length * 2, _spriteCount + count));
            int first = _spriteCount;
            for (int i = 0; i < itemCount; i++)
                if (items[i].Cover.Intersects(region)) _sprites[_spriteCount++] = items[i];
            _pictures[_count++] = new Picture { Region = region, Hash = hash, First = first, Count = count, Slot = slot };
            return slot;
        }

        /// <summary>The next place on the current shelf, or on a new one below it.</summary>
        private bool TryPlace(int width, int height, out Rectangle slot)
        {
            slot = Rectangle.Empty;
            int storeHeight = StoreHeight(_height);
            if (_shelfX + width > _width)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (width > _width || _shelfY + height > storeHeight) return false;
            slot = new Rectangle(_shelfX, _shelfY, width, height);
            _shelfX += width;
            _shelfHeight = Math.Max(_shelfHeight, height);
            return true;
        }

        public void Dispose()
        {
            _store?.Dispose();
            _store = null;
        }
    }

    /// <summary>A hash of <paramref name="region"/> and of the sprites that reach into it, in order; <paramref name="count"/> is how many they are.</summary>
    private int RegionHash(Rectangle region, out int count)
    {
        var hash = new HashCode();
        hash.Add(region);
        count = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (!item.Cover.Intersects(region)) continue;
            hash.Add(RuntimeHelpers.GetHashCode(item.Texture));
            hash.Add(item.Position);
            hash.Add(item.Source);
            hash.Add(item.Color.PackedValue);
            hash.Add(item.Scale);
            hash.Add(item.Clip);
            count++;
        }
        return hash.ToHashCode();
    }
}
