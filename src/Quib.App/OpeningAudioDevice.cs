using Quib.Engine;

namespace Quib.App;

/// <summary>
/// The sound device while it is still being opened on a worker: the scene is made with this, and the
/// window and its graphics device are made meanwhile instead of after the opening (some 15 ms of a
/// start on a machine without sound hardware, where the audio system tries every backend first).
/// </summary>
/// <remarks>
/// <see cref="Play"/> waits for the opening the first time a sound is played, then plays on the real
/// device; <see cref="WaitUntilOpen"/> lets the program wait for it before the first frame, so
/// MonoGame's own audio work in the frame loop never meets the opening half done;
/// <see cref="Dispose"/> closes the real device. The opening's own failures are no concern here:
/// <see cref="OpenAlAudioDevice.Create"/> falls back to a silent device and says why.
/// </remarks>
internal sealed class OpeningAudioDevice : IAudioDevice, IDisposable
{
    private readonly Task<IAudioDevice> _opening;

    public OpeningAudioDevice(Task<IAudioDevice> opening) => _opening = opening;

    /// <summary>The real device, once it is open.</summary>
    public IAudioDevice Device => _opening.GetAwaiter().GetResult();

    public void WaitUntilOpen() => _ = Device;

    public AudioVoice Play(AudioClip clip, float volume, bool loop) => Device.Play(clip, volume, loop);

    public void Dispose() => (Device as IDisposable)?.Dispose();
}
