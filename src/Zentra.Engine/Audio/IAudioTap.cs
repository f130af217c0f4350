namespace Zentra.Engine.Audio;

/// <summary>
/// A listener on the mixer's output: it receives every mixed block, as the device (or the silent output) gets it.
/// The call recorder records the call's sound through one.
/// </summary>
/// <remarks>
/// Called on the thread that drives the output, which is the frame thread. The span is only valid during the call:
/// copy what you keep. A tap must be quick; hand heavy work (encoding, writing) to another thread.
/// </remarks>
public interface IAudioTap
{
    /// <summary>One mixed block: interleaved stereo at <see cref="AudioMixer.SampleRate"/>, clamped to -1..1.</summary>
    /// <param name="samples">The block's samples, left first.</param>
    /// <param name="startFrame">The output frame (<see cref="AudioMixer.FramesRendered"/>) the block starts at.</param>
    void OnAudio(ReadOnlySpan<float> samples, long startFrame);

    /// <summary>
    /// The output jumped over <paramref name="frames"/> frames without mixing them (the app stalled for seconds, or a
    /// test moved the clock by hours). Sources moved on as if they had played; the jumped-over sound is not delivered.
    /// </summary>
    void OnSkipped(long startFrame, long frames)
    {
    }
}
