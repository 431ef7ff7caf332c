/*
 * Reads the committed wave files and checks their format, length, loudness and edges by looking at
 * the samples themselves. Read turns a file into 16-bit numbers, which the tests then measure
 * against fractions of FullScale.
 */
using System.Buffers.Binary;
using Quib.Engine;

namespace Quib.Assets.Tests;

public class SoundTests
{
    private const int FullScale = 32768;
    /// <summary>
    /// One decibel below full scale as a factor, about 0.891, which puts the highest allowed peak
    /// near 29204.
    /// </summary>
    private static readonly double MinusOneDb = Math.Pow(10, -1 / 20.0);

    private static (WaveInfo Info, short[] Samples) Read(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Repo.Resources, "Sounds", name));
        var info = WaveInfo.Parse(bytes) ?? throw new InvalidOperationException(name + " is not a PCM wave file");
        // Two bytes make one sample. The values are taken in file order with no regard to
        // channels, which suits the mono 16-bit format that the first test demands.
        var samples = new short[info.DataLength / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(info.DataOffset + i * 2));
        return (info, samples);
    }

    public static TheoryData<string, double, double> Clips => new()
    {
        { "button.wav", 0.01, 0.25 },
        { "stop.wav", 0.05, 0.5 },
        { "win.wav", 1.0, 2.0 },
        { "credit.wav", 0.01, 0.08 },
        { "reel_0.wav", 0.8, 1.2 },
        { "reel_1.wav", 0.8, 1.2 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_16_bit_mono_44100_below_full_scale_and_the_right_length(string name, double minSeconds, double maxSeconds)
    {
        var (info, s) = Read(name);
        Assert.Equal((44100, 1, 16), (info.SampleRate, info.Channels, info.BitsPerSample));
        // Sample count over rate is the duration only because the format was asserted just above.
        double seconds = s.Length / 44100.0;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs on the short -32768 throws.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.True(peak <= FullScale * MinusOneDb, $"{name} peaks at {20 * Math.Log10(peak / (double)FullScale):F2} dBFS");
        // The floor is 4096, about 18 dB below full scale.
        Assert.True(peak > FullScale / 8, $"{name} is nearly silent");
    }

    [Theory]
    [InlineData("button.wav")]
    [InlineData("stop.wav")]
    [InlineData("win.wav")]
    [InlineData("credit.wav")]
    public void One_shots_start_and_end_at_silence(string name)
    {
        var (_, s) = Read(name);
        // Works out to 163; the second sample may reach four times that, 652, as the sound begins
        // to rise.
        const int Quiet = FullScale / 200;
        Assert.True(Math.Abs((int)s[0]) <= Quiet && Math.Abs((int)s[1]) <= Quiet * 4, $"{name} starts with a click: {s[0]}, {s[1]}");
        Assert.True(Math.Abs((int)s[^1]) <= Quiet, $"{name} ends with a click: {s[^1]}");
    }

    [Theory]
    [InlineData("reel_0.wav")]
    [InlineData("reel_1.wav")]
    public void Reel_loops_run_from_their_end_into_their_start_without_a_seam(string name)
    {
        var (_, s) = Read(name);
        // The step a listener would hear when the last sample is followed by the first; it must
        // stay below 327.
        int jump = Math.Abs(s[0] - s[^1]);
        // Compares the step across the seam with the last step before it. For an ending of 100,
        // 140 and a start of 185 the steps are 40 and 45, a bend of 5.
        int slopeChange = Math.Abs((s[0] - s[^1]) - (s[^1] - s[^2]));
        Assert.True(jump < FullScale / 100, $"{name} jumps by {jump} across the seam");
        Assert.True(slopeChange < FullScale / 200, $"{name} bends by {slopeChange} across the seam");
    }

    [Fact]
    public void The_two_reel_loops_differ()
    {
        var (_, a) = Read("reel_0.wav");
        var (_, b) = Read("reel_1.wav");
        // Only the common length is compared, so the loops may differ in length.
        int n = Math.Min(a.Length, b.Length);
        double diff = 0;
        for (int i = 0; i < n; i++) diff += Math.Abs(a[i] - b[i]);
        // The average gap per sample must exceed 500, about 1.5% of full scale.
        Assert.True(diff / n > 500, "the reel loops are nearly the same sound");
    }
}
