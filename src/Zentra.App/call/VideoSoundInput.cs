using Zentra.Engine.Audio;
using Zentra.Engine.Video;

namespace Zentra.App.Call;

/// <summary>
/// Carries a video player's sound into the engine mixer: the player writes decoded samples into the buffer from its
/// own thread, the mixer pulls them each block, so the device, the taps and the call recorder hear the video.
/// </summary>
/// <remarks>The buffer is thread-safe; <see cref="Attach"/> and <see cref="Dispose"/> belong to the frame thread.</remarks>
public sealed class VideoSoundInput : IAudioMixerInput, IDisposable
{
    private IDisposable? _registration;

    /// <summary>The sink to hand the player: 48 kHz stereo, the mixer's own format.</summary>
    public AudioSampleBuffer Buffer { get; } = new(AudioMixer.SampleRate, AudioMixer.Channels, TimeSpan.FromSeconds(0.5));

    /// <summary>Starts mixing into <paramref name="mixer"/> (once).</summary>
    public VideoSoundInput Attach(AudioMixer mixer)
    {
        _registration ??= mixer.AddInput(this);
        return this;
    }

    public int Read(Span<float> destination) => Buffer.Read(destination);

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        Buffer.Flush();
    }
}
