namespace Quib.Window.Tests;

/// <summary>The click sound through the real OpenAL path, recorded by OpenAL Soft's wave writer.</summary>
[Collection("window")]
public sealed class SoundTests
{
    private const string Press = "press GameView/Demo/Button Box/Spin";
    private readonly XDisplay _display;

    public SoundTests(XDisplay display) => _display = display;

    private (AppResult Run, Recording Wave) RecordRun(bool press, params string[] extraArgs)
    {
        using var folder = new TempFolder("quib-sound-");
        var wav = Path.Combine(folder.Path, "out.wav");
        var conf = Path.Combine(folder.Path, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        string[] script = press ? ["wait 30f", Press, "wait 1s", "quit"] : ["wait 30f", "wait 1s", "quit"];
        using var run = App.Run(_display.Name, script, extraArgs, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        return (run, File.Exists(wav) ? Recording.Read(wav) : Recording.Empty);
    }

    [Fact]
    public void Pressing_the_button_plays_the_click_into_the_device()
    {
        var (_, wave) = RecordRun(press: true);
        var loud = wave.LoudSpan(0.05);
        Assert.True(loud != null, $"nothing above silence in {wave.Seconds:0.00} s of recording");
        var (start, end) = loud!.Value;
        // The fixture clip is 0.3 s of an 880 Hz tone, pressed after half a second of frames.
        Assert.InRange(end - start, 0.2, 0.45);
        Assert.True(start > 0.2, $"sound starts at {start:0.000} s, before the press");
        Assert.InRange(wave.Frequency(start + 0.05, end - 0.05), 800, 960);
    }

    [Theory]
    [InlineData(false)] // no press: nothing plays
    [InlineData(true)] // --mute: the press plays nothing
    public void Without_a_click_or_with_mute_the_recording_stays_silent(bool muted)
    {
        var (_, wave) = muted ? RecordRun(press: true, "--mute") : RecordRun(press: false);
        Assert.Null(wave.LoudSpan(0.01));
    }

    [Theory]
    [InlineData("null-nonexistent")]
    // The ALSA library's own complaints about a machine without a sound card stay out of the output.
    [InlineData("alsa")]
    public void With_no_audio_device_the_script_runs_to_the_end_after_one_log_line(string drivers)
    {
        if (drivers == "alsa" && HasSoundCard()) return; // ALSA finds a device here, so there is nothing to keep quiet.
        using var run = App.Run(_display.Name, ["wait 5f", Press, "wait 10f", Press, "dump {dir}/end.json", "quit"],
            env: new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = drivers });
        Assert.DoesNotContain("ALSA lib", run.Stderr, StringComparison.Ordinal);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(File.Exists(run.PathOf("end.json")), "the script stopped before its last dump");
        var audioLines = run.StderrLines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("sound", StringComparison.OrdinalIgnoreCase)).ToList();
        var line = Assert.Single(audioLines);
        Assert.Contains(Quib.Engine.Desktop.OpenAlAudioDevice.NoAudioMessage, line, StringComparison.Ordinal);
    }

    private static bool HasSoundCard()
    {
        const string cards = "/proc/asound/cards";
        return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>A recorded wave file as mono samples in -1..1.</summary>
public sealed class Recording
{
    private readonly float[] _samples;

    private Recording(float[] samples, int rate)
    {
        _samples = samples;
        Rate = rate;
    }

    public static Recording Empty { get; } = new([], 48000);

    public int Rate { get; }

    public double Seconds => _samples.Length / (double)Rate;

    public static Recording Read(string file)
    {
        var wave = WaveSamples.Read(file);
        return new Recording(wave.Samples, wave.Rate);
    }

    /// <summary>Start and end (seconds) from the first to the last 10 ms window louder than <paramref name="rms"/>.</summary>
    public (double Start, double End)? LoudSpan(double rms)
    {
        int window = Rate / 100;
        int first = -1, last = -1;
        for (int w = 0; (w + 1) * window <= _samples.Length; w++)
        {
            double e = 0;
            for (int i = w * window; i < (w + 1) * window; i++) e += _samples[i] * _samples[i];
            if (Math.Sqrt(e / window) > rms)
            {
                if (first < 0) first = w;
                last = w;
            }
        }
        return first < 0 ? null : (first * 0.01, (last + 1) * 0.01);
    }

    /// <summary>The tone's frequency between two instants, from its rising zero crossings.</summary>
    public double Frequency(double from, double to)
    {
        int a = (int)(from * Rate), b = Math.Min(_samples.Length, (int)(to * Rate));
        int crossings = 0;
        for (int i = a + 1; i < b; i++)
            if (_samples[i - 1] < 0 && _samples[i] >= 0) crossings++;
        return b > a ? crossings / ((b - a) / (double)Rate) : 0;
    }
}
