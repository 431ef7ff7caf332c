using Microsoft.Xna.Framework.Audio;

namespace Quib.Engine.Desktop;

/// <summary>
/// Plays clips through MonoGame's OpenAL sounds. Each clip keeps a pool of sound instances that
/// are reused once they have stopped; a handle (a value: playing makes no object) stops only the
/// play it was given for.
/// </summary>
public sealed class OpenAlAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Most sounds of one clip that may play at once.</summary>
    public const int MaxVoicesPerClip = 16;

    /// <summary>The line logged when the game has to run without sound.</summary>
    public const string NoAudioMessage = "No audio device could be opened; the game runs without sound";

    private readonly ILog _log;
    private readonly List<ClipVoices> _clips = new();
    private bool _failed;

    private OpenAlAudioDevice(ILog log) => _log = log;

    /// <summary>
    /// The speakers, or a silent device (after one log line) when no audio device opens.
    /// <paramref name="mute"/> asks for the silent device without trying.
    /// </summary>
    public static IAudioDevice Create(ILog log, bool mute = false)
    {
        if (mute) return new SilentAudioDevice();
        try
        {
            // The search prints nothing of its own; a failure is the one line below.
            AlsaErrorSilencer.Quietly(static () =>
            {
                SoundEffect.Initialize();
                return true;
            });
            return new OpenAlAudioDevice(log);
        }
        catch (Exception e)
        {
            // NoAudioHardwareException, a missing OpenAL library or a device that does not open.
            log.Warning($"{NoAudioMessage} ({Describe(e)})");
            return new SilentAudioDevice();
        }
    }

    private static string Describe(Exception e)
    {
        while (e.InnerException != null && e is TypeInitializationException) e = e.InnerException;
        return $"{e.GetType().Name}: {e.Message}";
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (_failed) return default;
        var voices = VoicesOf(clip);
        if (voices == null) return default;
        try
        {
            return voices.Play(volume, loop);
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException or ObjectDisposedException)
        {
            _failed = true;
            _log.Warning($"{NoAudioMessage} ({Describe(e)})");
            return default;
        }
    }

    private ClipVoices? VoicesOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipVoices v) return v;
        if (clip.BackendHandle is BadClip) return null;
        if (clip.FilePath == null)
        {
            clip.BackendHandle = BadClip.Instance;
            return null;
        }
        try
        {
            var effect = SoundEffect.FromFile(clip.FilePath);
            var voices = new ClipVoices(effect);
            _clips.Add(voices);
            clip.BackendHandle = voices;
            return voices;
        }
        catch (Exception e)
        {
            clip.BackendHandle = BadClip.Instance;
            _log.Error($"Sound '{clip.FilePath}' cannot be played: {Describe(e)}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var c in _clips) c.Dispose();
        _clips.Clear();
    }

    private sealed class BadClip
    {
        public static readonly BadClip Instance = new();
    }

    /// <summary>One pooled instance; its generation changes every time it is handed out, and a handle is its generation.</summary>
    private sealed class Slot : IAudioPlays
    {
        public Slot(SoundEffectInstance instance) => Instance = instance;
        public SoundEffectInstance Instance { get; }
        public int Generation;

        public bool IsPlaying(int play) => Generation == play && !Instance.IsDisposed && Instance.State == SoundState.Playing;

        public void Stop(int play)
        {
            if (Generation == play && !Instance.IsDisposed) Instance.Stop();
        }
    }

    private sealed class ClipVoices : IDisposable
    {
        private readonly SoundEffect _effect;
        private readonly List<Slot> _slots = new();

        public ClipVoices(SoundEffect effect) => _effect = effect;

        public AudioVoice Play(float volume, bool loop)
        {
            Slot? slot = null;
            for (int i = 0; i < _slots.Count; i++)
            {
                if (_slots[i].Instance.State == SoundState.Stopped)
                {
                    slot = _slots[i];
                    break;
                }
            }
            if (slot == null)
            {
                if (_slots.Count >= MaxVoicesPerClip) return default;
                slot = new Slot(_effect.CreateInstance());
                _slots.Add(slot);
            }
            slot.Generation++;
            var inst = slot.Instance;
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            return new AudioVoice(slot, slot.Generation);
        }

        public void Dispose()
        {
            foreach (var s in _slots) s.Instance.Dispose();
            _slots.Clear();
            _effect.Dispose();
        }
    }
}
