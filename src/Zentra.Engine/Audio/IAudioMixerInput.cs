namespace Zentra.Engine.Audio;

/// <summary>
/// Sound that arrives as a stream rather than a clip (a video player's decoded track): the mixer pulls it block by
/// block and adds it to the mix, so the device, the taps and a recorder hear it like any source.
/// </summary>
/// <remarks>Pulled on the frame thread, by the mixer; implementations fed from another thread must be thread-safe.</remarks>
public interface IAudioMixerInput
{
    /// <summary>
    /// Writes up to <c>destination.Length</c> interleaved stereo samples at <see cref="AudioMixer.SampleRate"/> into
    /// <paramref name="destination"/> and returns how many it wrote; fewer (or 0) when not enough sound has arrived.
    /// </summary>
    int Read(Span<float> destination);
}
