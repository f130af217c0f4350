namespace Zentra.Engine.Video;

/// <summary>
/// Receives decoded sound as interleaved 32-bit float samples (-1..1), in the format the sink asks for: the producer
/// converts to <see cref="SampleRate"/> and <see cref="Channels"/> before it writes.
/// </summary>
/// <remarks>
/// <see cref="WriteSamples"/> and <see cref="Flush"/> are called on the producer's decoding thread, roughly as fast
/// as the sound plays; implementations must be thread-safe, must not block for long, and must copy the samples
/// (the span is only valid during the call).
/// </remarks>
public interface IAudioSampleSink
{
    /// <summary>Samples per second per channel the sink wants (for example 48000).</summary>
    int SampleRate { get; }

    /// <summary>Channel count the sink wants (1 or 2).</summary>
    int Channels { get; }

    /// <summary>Hands over <c>frames × Channels</c> interleaved samples.</summary>
    void WriteSamples(ReadOnlySpan<float> interleaved);

    /// <summary>Playback stopped or jumped: drop any samples still queued for output.</summary>
    void Flush()
    {
    }
}
