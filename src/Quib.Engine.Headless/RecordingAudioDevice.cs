namespace Quib.Engine.Headless;

/// <summary>A sound that was started: its clip's name, volume, whether it loops, and the frame time it started at.</summary>
public sealed record PlayedSound(string Clip, float Volume, bool Loop, double Time);

/// <summary>
/// An audio device that records what it is asked to play. A voice plays for its clip's length of
/// frame time (a looping voice until it is stopped); the time comes from <see cref="TimeSource"/>,
/// which the headless host points at its scene's frame time.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<PlayedSound> _played = new();
    private readonly List<Voice> _voices = new();

    /// <summary>Seconds of frame time now.</summary>
    public Func<double> TimeSource { get; set; } = static () => 0;

    /// <summary>Every sound started since the last <see cref="Clear"/>, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Voices still sounding now.</summary>
    public int PlayingCount
    {
        get
        {
            _voices.RemoveAll(static v => !v.IsPlaying);
            return _voices.Count;
        }
    }

    /// <summary>Forgets the record of what was played; voices still sounding go on.</summary>
    public void Clear() => _played.Clear();

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        double now = TimeSource();
        _played.Add(new PlayedSound(clip.Name, volume, loop, now));
        var v = new Voice(this, now + clip.Length, loop);
        _voices.Add(v);
        return v;
    }

    private sealed class Voice(RecordingAudioDevice device, double endsAt, bool loop) : IAudioVoice
    {
        private bool _stopped;

        // A tiny tolerance so that a clip of 0.5 s has ended after 30 frames of 1/60 s.
        public bool IsPlaying => !_stopped && (loop || device.TimeSource() + 1e-5 < endsAt);

        public void Stop() => _stopped = true;
    }
}
