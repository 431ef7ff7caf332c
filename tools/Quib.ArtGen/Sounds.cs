using System.Buffers.Binary;

namespace Quib.ArtGen;

/// <summary>
/// The game's sound clips, synthesised: 16-bit PCM mono at 44100 Hz. One-shots start and end at silence;
/// the two reel loops repeat whole periods of every part, so their end runs straight into their start.
/// </summary>
internal static class Sounds
{
    public const int Rate = 44100;

    /// <summary>Peak level of every clip: about −2 dBFS.</summary>
    public const double Peak = 0.78;

    public static IEnumerable<(string Name, byte[] Wave)> All() =>
    [
        ("button.wav", Wave(Button())),
        ("stop.wav", Wave(Stop())),
        ("win.wav", Wave(Win())),
        ("credit.wav", Wave(Credit())),
        ("fanfare.wav", Wave(Fanfare())),
        ("reel_0.wav", Wave(ReelLoop(clicksPerLoop: 30, humCycles: 55, clickPitch: 2300, seed: 11))),
        ("reel_1.wav", Wave(ReelLoop(clicksPerLoop: 28, humCycles: 73, clickPitch: 1650, seed: 23))),
    ];

    /// <summary>A short bright click: a fast-decaying tone burst with a little noise.</summary>
    private static double[] Button()
    {
        int n = Rate * 45 / 1000;
        var x = new double[n];
        var rng = new Lcg(5);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-t * 160);
            x[i] = env * (Math.Sin(2 * Math.PI * 1850 * t) * 0.8 + Math.Sin(2 * Math.PI * 3700 * t) * 0.25)
                 + Math.Exp(-t * 900) * rng.Next() * 0.35;
        }
        return Finish(x, attack: 0.0006);
    }

    /// <summary>A reel-stop thunk: a low knock falling in pitch over a soft noise bump.</summary>
    private static double[] Stop()
    {
        int n = Rate * 180 / 1000;
        var x = new double[n];
        var rng = new Lcg(9);
        double phase = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = 70 + 120 * Math.Exp(-t * 40);
            phase += 2 * Math.PI * f / Rate;
            lp += (rng.Next() - lp) * 0.08;
            x[i] = Math.Exp(-t * 28) * Math.Sin(phase) + Math.Exp(-t * 90) * lp * 2.2
                 + Math.Exp(-t * 60) * Math.Sin(2 * Math.PI * 420 * t) * 0.15;
        }
        return Finish(x, attack: 0.002);
    }

    /// <summary>A rising bell arpeggio ending on a held major chord, about 1.6 s.</summary>
    private static double[] Win()
    {
        int n = Rate * 1600 / 1000;
        var x = new double[n];
        double[] notes = [523.25, 659.25, 783.99, 1046.5, 1318.5];
        for (int k = 0; k < notes.Length; k++) AddBell(x, notes[k], 0.085 * k, 0.5, 0.9);
        foreach (double f in new[] { 523.25, 659.25, 783.99, 1046.5 }) AddBell(x, f, 0.5, 1.1, 0.55);
        AddBell(x, 2093.0, 0.52, 0.7, 0.25);
        return Finish(x, attack: 0.002);
    }

    /// <summary>
    /// The big win's fanfare, about 2.4 s: three brassy pickups rising to a held major chord with a
    /// shimmer of bells over it. Brass is a sawtooth-rich tone with a little vibrato, softened by a
    /// one-pole filter that opens as each note swells.
    /// </summary>
    private static double[] Fanfare()
    {
        int n = Rate * 2400 / 1000;
        var x = new double[n];
        // G4 G4 C5, then the chord C5 E5 G5 C6.
        AddBrass(x, 392.0, 0.00, 0.16, 0.7);
        AddBrass(x, 392.0, 0.18, 0.16, 0.7);
        AddBrass(x, 523.25, 0.36, 0.30, 0.8);
        foreach (double f in new[] { 523.25, 659.25, 783.99, 1046.5 }) AddBrass(x, f, 0.70, 1.6, 0.45);
        for (int k = 0; k < 6; k++) AddBell(x, 1046.5 * Math.Pow(2, (k % 3) * 4 / 12.0), 0.72 + 0.09 * k, 0.9, 0.18);
        return Finish(x, attack: 0.003);
    }

    private static void AddBrass(double[] x, double f, double start, double length, double gain)
    {
        int s = (int)(start * Rate);
        int n = Math.Min(x.Length - s, (int)(length * Rate));
        double phase = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double swell = Math.Min(1, t / 0.04);
            double env = swell * (i > n - 2200 ? Math.Max(0, (n - i) / 2200.0) : 1);
            double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3);
            phase += f * vib / Rate;
            phase -= Math.Floor(phase);
            double saw = 2 * phase - 1;
            double k = 0.05 + 0.25 * swell;
            lp += (saw - lp) * k;
            x[s + i] += gain * env * (lp * 0.8 + Math.Sin(2 * Math.PI * phase) * 0.35);
        }
    }

    /// <summary>A soft coin tick for the credit counter, 55 ms, gentle enough to repeat ten times a second.</summary>
    private static double[] Credit()
    {
        int n = Rate * 55 / 1000;
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            x[i] = Math.Exp(-t * 75) * (Math.Sin(2 * Math.PI * 2637 * t) * 0.7 + Math.Sin(2 * Math.PI * 3951 * t) * 0.3)
                 + Math.Exp(-t * 140) * Math.Sin(2 * Math.PI * 1318.5 * t) * 0.3;
        }
        return Finish(x, attack: 0.001);
    }

    private static void AddBell(double[] x, double f, double start, double length, double gain)
    {
        int s = (int)(start * Rate);
        int n = Math.Min(x.Length - s, (int)(length * Rate));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t * 3.2 / length);
            double v = Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t * 6)
                     + 0.12 * Math.Sin(2 * Math.PI * f * 3.01 * t) * Math.Exp(-t * 10);
            double fade = i > n - 400 ? (n - i) / 400.0 : 1;
            x[s + i] += gain * env * v * fade;
        }
    }

    /// <summary>
    /// One second of spinning reels: a ratchet of <paramref name="clicksPerLoop"/> clicks over a motor hum
    /// of <paramref name="humCycles"/> whole cycles. Each click decays before the next and sits mid-period,
    /// so the seam falls in the quiet between two clicks.
    /// </summary>
    private static double[] ReelLoop(int clicksPerLoop, int humCycles, double clickPitch, uint seed)
    {
        int n = Rate;
        var x = new double[n];
        int period = n / clicksPerLoop;
        var rng = new Lcg(seed);
        var burst = new double[period];
        for (int i = 0; i < period; i++)
        {
            double t = (double)i / Rate;
            double attack = Math.Min(1, i / 20.0);
            burst[i] = attack * Math.Exp(-t * 260) * (Math.Sin(2 * Math.PI * clickPitch * t) * 0.7 + rng.Next() * 0.45);
        }
        // taper the click tail to exact silence before the next click
        for (int i = period / 3; i < period; i++) burst[i] *= Math.Max(0, (period / 2 - i) / (period / 6.0));
        for (int k = 0; k < clicksPerLoop; k++)
        {
            int start = k * period + period / 2;
            for (int i = 0; i < period; i++)
            {
                double accent = k % 2 == 0 ? 1.0 : 0.75;
                x[(start + i) % n] += burst[i] * accent;
            }
        }
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            x[i] += 0.16 * Math.Sin(2 * Math.PI * humCycles * t) + 0.06 * Math.Sin(2 * Math.PI * humCycles * 2 * t + 0.5)
                  + 0.05 * Math.Sin(2 * Math.PI * clicksPerLoop * t);
        }
        return Normalise(x);
    }

    /// <summary>Fades the ends of a one-shot to silence and scales it to the common peak.</summary>
    private static double[] Finish(double[] x, double attack)
    {
        int a = Math.Max(1, (int)(attack * Rate));
        int r = Math.Min(x.Length / 4, Rate * 8 / 1000);
        for (int i = 0; i < a && i < x.Length; i++) x[i] *= (double)i / a;
        for (int i = 0; i < r; i++) x[x.Length - 1 - i] *= (double)i / r;
        return Normalise(x);
    }

    private static double[] Normalise(double[] x)
    {
        double max = x.Max(Math.Abs);
        if (max > 0) for (int i = 0; i < x.Length; i++) x[i] *= Peak / max;
        return x;
    }

    public static byte[] Wave(double[] samples)
    {
        int data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
        {
            short s = (short)Math.Clamp(Math.Round(samples[i] * 32767), -32767, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), s);
        }
        return b;
    }

    /// <summary>A fixed linear congruential generator: the same noise on every run and every machine.</summary>
    private sealed class Lcg(uint seed)
    {
        private uint _state = seed;

        public double Next()
        {
            _state = unchecked(_state * 1664525u + 1013904223u);
            return (_state >> 8) / (double)(1 << 24) * 2 - 1;
        }
    }
}
