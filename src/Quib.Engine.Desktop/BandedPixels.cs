using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quib.Engine.Desktop;

/// <summary>
/// A decoded picture's RGBA pixels held outside the collector's heap, in bands of rows of about a
/// megabyte each, from its decoding until its upload to the graphics device.
/// </summary>
/// <remarks>
/// Lifecycle: made by the decoder (<see cref="RgbaPng.TryDecodeBanded"/>), which writes it a row at
/// a time (and premultiplies it, when asked, with <see cref="PremultiplyAlpha"/>); then <see cref="UploadTo"/> once, on the thread that owns
/// the graphics device, which hands each band to the texture and frees it at once, so a picture is
/// not held twice for longer than its upload (llvmpipe, the software driver, makes a texture's whole
/// storage, zero-filled, when the texture is made; a GPU's driver keeps it on the GPU). <see cref="Dispose"/>
/// frees whatever is left (a picture never uploaded); a finalizer does so too for one that was
/// dropped. Why bands and not one array: the collector gives the memory of a large array back only
/// after a full collection, long after the first frame that the peak is measured at, and freeing a
/// band as soon as it is uploaded lowers the peak by the picture's size.
/// </remarks>
internal sealed unsafe class BandedPixels : RgbaPng.IRows, IDisposable
{
    /// <summary>The size a band is made up to (whole rows, at least one).</summary>
    public const int BandBytes = 1 << 20;

    /// <summary>The most one call of the upload carries (whole rows, at least one).</summary>
    internal const int PieceBytes = 1 << 18;

    private readonly nint[] _bands;
    private readonly int _stride;
    private readonly int _rowsPerBand;

    public BandedPixels(int width, int height)
    {
        Width = width;
        Height = height;
        _stride = width * 4;
        _rowsPerBand = Math.Max(1, BandBytes / _stride);
        _bands = new nint[(height + _rowsPerBand - 1) / _rowsPerBand];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row <paramref name="y"/>, its band made when first touched.</summary>
    public Span<byte> Row(int y)
    {
        int band = y / _rowsPerBand;
        if (_bands[band] == 0) _bands[band] = (nint)NativeMemory.Alloc((nuint)(RowsOf(band) * _stride));
        return new Span<byte>((byte*)_bands[band] + (y % _rowsPerBand) * _stride, _stride);
    }

    private int RowsOf(int band) => Math.Min(_rowsPerBand, Height - band * _rowsPerBand);

    private Span<byte> Band(int band) => new((byte*)_bands[band], RowsOf(band) * _stride);

    /// <summary>
    /// Puts the pixels into <paramref name="texture"/> (of this picture's size, <see cref="SurfaceFormat.Color"/>)
    /// a band at a time, freeing each band once the device has it; afterwards nothing is held.
    /// </summary>
    public void UploadTo(Texture2D texture)
    {
        // A band goes in pieces of whole rows through one small pooled buffer: the pool keeps that
        // buffer for good, and a band-sized one would be a megabyte held for the game's life.
        int rowsPerPiece = Math.Max(1, Math.Min(_rowsPerBand, PieceBytes / _stride));
        var staging = ArrayPool<byte>.Shared.Rent(rowsPerPiece * _stride);
        try
        {
            for (int b = 0; b < _bands.Length; b++)
            {
                if (_bands[b] == 0) continue;
                var band = Band(b);
                for (int row = 0, rows = RowsOf(b); row < rows; row += rowsPerPiece)
                {
                    int n = Math.Min(rowsPerPiece, rows - row), bytes = n * _stride;
                    band.Slice(row * _stride, bytes).CopyTo(staging);
                    texture.SetData(0, new Rectangle(0, b * _rowsPerBand + row, Width, n), staging, 0, bytes);
                }
                Free(b);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(staging);
            Dispose();
        }
    }

    /// <summary>
    /// MonoGame's premultiplication of straight RGBA (what <c>DefaultColorProcessors.PremultiplyAlpha</c>
    /// does to an array), on any span: each colour times alpha, divided by 255, rounded down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void PremultiplyAlpha(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }

    private void Free(int band)
    {
        if (_bands[band] == 0) return;
        NativeMemory.Free((void*)_bands[band]);
        _bands[band] = 0;
    }

    public void Dispose()
    {
        for (int b = 0; b < _bands.Length; b++) Free(b);
        GC.SuppressFinalize(this);
    }

    ~BandedPixels()
    {
        for (int b = 0; b < _bands.Length; b++) Free(b);
    }
}
