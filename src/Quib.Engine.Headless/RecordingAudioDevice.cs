namespace Quib.Engine.Headless;

/// <summary>A sound that was started: its clip's name, volume, whether it loops, and the frame time it started at.</summary>
public sealed record PlayedSound(string Clip, float Volume, bool Loop, double Time);

/// <summary>
/// An audio device that records what it is asked to play. A voice plays for its clip's length of
/// frame time (a looping voice until it is stopped); the time comes from <see cref="TimeSource"/>,
/// which the headless host points at its scene's frame time.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice, IAudioPlays
{
    private readonly List<PlayedSound> _played = new();
    // Every play ever started, by play number: when it ends, whether it loops, whether it was stopped.
    private readonly List<(double EndsAt, bool Loop, bool Stopped)> _plays = new();

    /// <summary>Seconds of frame time now.</summary>
    public Func<double> TimeSource { get; set; } = static () => 0;

    /// <summary>Every sound started since the last <see cref="Clear"/>, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Voices still sounding now.</summary>
    public int PlayingCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _plays.Count; i++)
                if (IsPlaying(i)) count++;
            return count;
        }
    }

    /// <summary>Forgets the record of what was played; voices still sounding go on.</summary>
    public void Clear() => _played.Clear();

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        double now = TimeSource();
        _played.Add(new PlayedSound(clip.Name, volume, loop, now));
        _plays.Add((now + clip.Length, loop, false));
        return new AudioVoice(this, _plays.Count - 1);
    }

    // A tiny tolerance so that a clip of 0.5 s has ended after 30 frames of 1/60 s.
    public bool IsPlaying(int play)
    {
        var p = _plays[play];
        return !p.Stopped && (p.Loop || TimeSource() + 1e-5 < p.EndsAt);
    }

    public void Stop(int play) => _plays[play] = _plays[play] with { Stopped = true };
}
