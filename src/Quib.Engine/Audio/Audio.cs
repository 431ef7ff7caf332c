namespace Quib.Engine;

/// <summary>A sound clip resource.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? filePath, float length, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        FilePath = filePath;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public string? FilePath { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>What a device's plays answer to: each play has a number of its own.</summary>
public interface IAudioPlays
{
    bool IsPlaying(int play);
    void Stop(int play);
}

/// <summary>
/// A handle on one play of a clip: it stops only that play, even when the device has meanwhile
/// reused the play's sound for another. A value, so playing a sound makes no object; the default
/// handle is "nothing plays" (what a device that cannot play gives back).
/// </summary>
public readonly struct AudioVoice
{
    private readonly IAudioPlays? _plays;
    private readonly int _play;

    public AudioVoice(IAudioPlays plays, int play)
    {
        _plays = plays;
        _play = play;
    }

    /// <summary>False for the handle of a play that never started.</summary>
    public bool Started => _plays != null;

    public bool IsPlaying => _plays != null && _plays.IsPlaying(_play);

    public void Stop() => _plays?.Stop(_play);
}

/// <summary>Where sounds go: the speakers, a recording (tests) or nowhere.</summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/>; the default handle when nothing can be played.</summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>A device that plays nothing (no audio hardware, or sound not wanted).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public AudioVoice Play(AudioClip clip, float volume, bool loop) => default;
}

/// <summary>
/// Plays clips on a node. <see cref="Play"/> (re)starts the source's own clip; <see cref="PlayOneShot"/>
/// plays another clip over it without touching the source's clip; <see cref="PlayDelayed"/> starts
/// the source's clip after a number of seconds of frame time; <see cref="Stop"/> silences all of them.
/// </summary>
public sealed class AudioSource : Component
{
    private List<AudioVoice> _oneShots = new();
    private AudioVoice _voice;
    private double _startAt = -1;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>True while the source's own clip plays or waits for its delayed start.</summary>
    public bool IsPlaying => _startAt >= 0 || _voice.IsPlaying;

    public void Play()
    {
        RequestRedraw();
        _startAt = -1;
        _voice.Stop();
        _voice = default;
        if (Clip == null || Scene == null) return;
        _voice = Scene.Audio.Play(Clip, Volume, Loop);
    }

    public void PlayDelayed(float delay)
    {
        if (delay <= 0 || Scene == null)
        {
            Play();
            return;
        }
        _voice.Stop();
        _voice = default;
        _startAt = Scene.Time.TimeSinceStart + delay;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        RequestRedraw();
        if (Scene == null) return;
        var v = Scene.Audio.Play(clip, Volume * volumeScale, false);
        if (!v.Started) return;
        _oneShots.RemoveAll(static o => !o.IsPlaying);
        _oneShots.Add(v);
    }

    public void Stop()
    {
        RequestRedraw();
        _startAt = -1;
        _voice.Stop();
        _voice = default;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    protected internal override void Update()
    {
        if (_startAt >= 0 && Scene != null && Scene.Time.TimeSinceStart + 1e-5 >= _startAt)
        {
            _startAt = -1;
            Play();
        }
    }

    protected internal override void OnDestroy() => Stop();

    // A copy starts silent: the template's sounds stay the template's.
    protected override void OnCloned()
    {
        _oneShots = new List<AudioVoice>();
        _voice = default;
        _startAt = -1;
    }

}
