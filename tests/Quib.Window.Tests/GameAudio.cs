using System.Buffers.Binary;
using System.Numerics;

namespace Quib.Window.Tests;

/// <summary>A wave file as mono samples in -1..1 (the channels mixed down by their mean).</summary>
public sealed class WaveSamples
{
    public WaveSamples(float[] samples, int rate)
    {
        Samples = samples;
        Rate = rate;
    }

    public float[] Samples { get; }
    public int Rate { get; }
    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>Reads 16-bit integer or 32-bit float PCM, plain or WAVE_FORMAT_EXTENSIBLE.</summary>
    public static WaveSamples Read(string file)
    {
        var b = File.ReadAllBytes(file);
        Assert.True(b.Length >= 12 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{file} is not a RIFF wave file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that never closed its file leaves the length at 0: take what is there.
                int size = len <= 0 || len > b.Length - body ? b.Length - body : len;
                return new WaveSamples(Decode(file, b.AsSpan(body, size), format, channels, bits), rate);
            }
            pos = body + Math.Max(0, len) + (len & 1);
        }
        throw new Xunit.Sdk.XunitException($"{file} has no data chunk");
    }

    private static float[] Decode(string file, ReadOnlySpan<byte> data, int format, int channels, int bits)
    {
        int bytes = bits / 8, frame = bytes * channels;
        Assert.True(frame > 0 && (format == 1 && bits == 16 || format == 3 && bits == 32), $"{file}: unexpected wave format {format}, {bits} bits, {channels} channels");
        var mono = new float[data.Length / frame];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice(i * frame + c * bytes, bytes);
                sum += format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f;
            }
            mono[i] = sum / channels;
        }
        return mono;
    }

    /// <summary><paramref name="seconds"/> of the sound from <paramref name="from"/> on.</summary>
    public WaveSamples Part(double from, double seconds)
    {
        int a = Math.Min(Samples.Length, (int)(from * Rate));
        return new(Samples.AsSpan(a, Math.Min(Samples.Length - a, (int)(seconds * Rate))).ToArray(), Rate);
    }

    /// <summary>The same sound at <paramref name="rate"/> samples a second, by linear interpolation.</summary>
    public WaveSamples Resampled(int rate)
    {
        if (rate == Rate) return this;
        int n = (int)Math.Floor((Samples.Length - 1) * (double)rate / Rate) + 1;
        var output = new float[n];
        double step = Rate / (double)rate;
        for (int i = 0; i < n; i++)
        {
            double t = i * step;
            int k = (int)t;
            double f = t - k;
            float a = Samples[k], b = k + 1 < Samples.Length ? Samples[k + 1] : a;
            output[i] = (float)(a + (b - a) * f);
        }
        return new WaveSamples(output, rate);
    }
}

/// <summary>Where a clip sounds in a recording, by normalised cross-correlation.</summary>
public static class ClipFinder
{
    /// <summary>
    /// For each start offset of the recording, the cosine between the clip and the stretch of recording
    /// under it: 1 where the clip plays alone at any volume, near 0 for unrelated sound, 0 over silence.
    /// </summary>
    public static double[] Correlate(WaveSamples recording, WaveSamples clip)
    {
        var x = recording.Samples;
        var c = clip.Resampled(recording.Rate).Samples;
        int m = c.Length, n = x.Length;
        if (n < m) return [];
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)(n + m));
        var fx = new Complex[size];
        var fc = new Complex[size];
        for (int i = 0; i < n; i++) fx[i] = x[i];
        for (int i = 0; i < m; i++) fc[i] = c[i];
        Fft(fx, inverse: false);
        Fft(fc, inverse: false);
        for (int i = 0; i < size; i++) fx[i] *= Complex.Conjugate(fc[i]);
        Fft(fx, inverse: true);

        double clipEnergy = 0;
        foreach (var v in c) clipEnergy += (double)v * v;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + (double)x[i] * x[i];
        var ncc = new double[n - m + 1];
        // Below this mean square (about -80 dB) the stretch counts as silence.
        double floor = 1e-8 * m;
        for (int t = 0; t < ncc.Length; t++)
        {
            double e = prefix[t + m] - prefix[t];
            ncc[t] = e <= floor || clipEnergy <= 0 ? 0 : fx[t].Real / size / Math.Sqrt(e * clipEnergy);
        }
        return ncc;
    }

    /// <summary>Peaks above <paramref name="threshold"/>, strongest first, none within <paramref name="spacing"/> samples of a stronger one.</summary>
    public static List<(int At, double Value)> Peaks(double[] ncc, double threshold, int spacing)
    {
        var candidates = new List<(int At, double Value)>();
        for (int i = 0; i < ncc.Length; i++)
        {
            double v = ncc[i];
            if (v < threshold) continue;
            if ((i > 0 && ncc[i - 1] > v) || (i + 1 < ncc.Length && ncc[i + 1] >= v)) continue;
            candidates.Add((i, v));
        }
        candidates.Sort((a, b) => b.Value.CompareTo(a.Value));
        var kept = new List<(int At, double Value)>();
        foreach (var p in candidates)
            if (kept.All(k => Math.Abs(k.At - p.At) >= spacing)) kept.Add(p);
        return kept;
    }

    public static double Max(double[] ncc) => ncc.Length == 0 ? 0 : ncc.Max();

    /// <summary>In-place radix-2 transform; the inverse is left unscaled.</summary>
    private static void Fft(Complex[] a, bool inverse)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var w = new Complex(Math.Cos(angle), Math.Sin(angle));
            int half = len / 2;
            var twiddles = new Complex[half];
            twiddles[0] = Complex.One;
            for (int k = 1; k < half; k++) twiddles[k] = twiddles[k - 1] * w;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < half; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + half] * twiddles[k];
                    a[i + k] = u + v;
                    a[i + k + half] = u - v;
                }
            }
        }
    }
}
