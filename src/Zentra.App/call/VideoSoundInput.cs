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

    private volatile float _gain = 1;

    /// <summary>The level the video's sound is mixed at, 0 to 1 (the gentle ring's fade-in).</summary>
    public float Gain
    {
        get => _gain;
        set => _gain = Math.Clamp(value, 0, 1);
    }

    public int Read(Span<float> destination)
    {
        var read = Buffer.Read(destination);
        var gain = _gain;
        if (gain < 1)
            foreach (ref var sample in destination[..read]) sample *= gain;
        return read;
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        Buffer.Flush();
    }
}
