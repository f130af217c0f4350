namespace Zentra.Engine.Video;

/// <summary>
/// A bounded queue of float samples between a producer that pushes (a video player's decoder) and a consumer that
/// pulls blocks at its own pace (the engine mixer's input). When the consumer falls behind, the oldest samples go,
/// so the delay never grows past <see cref="Capacity"/>; when the producer falls behind, a read returns what there is.
/// </summary>
/// <remarks>Thread-safe: one producer thread and one consumer thread, each call short, under one lock.</remarks>
public sealed class AudioSampleBuffer : IAudioSampleSink
{
    private readonly object _gate = new();
    private readonly float[] _ring;
    private int _start;
    private int _count;
    private long _dropped;

    /// <param name="sampleRate">Rate the consumer plays at (the producer converts to it).</param>
    /// <param name="channels">Channels the consumer plays.</param>
    /// <param name="capacity">Most sound held; 0.5 s when not given.</param>
    public AudioSampleBuffer(int sampleRate, int channels, TimeSpan? capacity = null)
    {
        if (sampleRate <= 0 || channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"A sound buffer needs a positive rate and 1 to 8 channels, not {sampleRate} Hz × {channels}.");
        SampleRate = sampleRate;
        Channels = channels;
        Capacity = capacity ?? TimeSpan.FromSeconds(0.5);
        var frames = Math.Max(1, (int)Math.Ceiling(Capacity.TotalSeconds * sampleRate));
        _ring = new float[frames * channels];
    }

    /// <inheritdoc />
    public int SampleRate { get; }

    /// <inheritdoc />
    public int Channels { get; }

    /// <summary>The most sound the buffer holds before it drops the oldest.</summary>
    public TimeSpan Capacity { get; }

    /// <summary>Interleaved samples waiting to be read.</summary>
    public int Available
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Samples dropped so far because the consumer fell behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <inheritdoc />
    public void WriteSamples(ReadOnlySpan<float> interleaved)
    {
        lock (_gate)
        {
            if (interleaved.Length > _ring.Length)
            {
                Interlocked.Add(ref _dropped, interleaved.Length - _ring.Length);
                interleaved = interleaved[^_ring.Length..];
            }
            var overflow = _count + interleaved.Length - _ring.Length;
            if (overflow > 0)
            {
                _start = (_start + overflow) % _ring.Length;
                _count -= overflow;
                Interlocked.Add(ref _dropped, overflow);
            }
            var end = (_start + _count) % _ring.Length;
            var first = Math.Min(interleaved.Length, _ring.Length - end);
            interleaved[..first].CopyTo(_ring.AsSpan(end));
            interleaved[first..].CopyTo(_ring);
            _count += interleaved.Length;
        }
    }

    /// <summary>Moves up to <c>destination.Length</c> samples out, oldest first; returns how many.</summary>
    public int Read(Span<float> destination)
    {
        lock (_gate)
        {
            var n = Math.Min(destination.Length, _count);
            var first = Math.Min(n, _ring.Length - _start);
            _ring.AsSpan(_start, first).CopyTo(destination);
            _ring.AsSpan(0, n - first).CopyTo(destination[first..]);
            _start = (_start + n) % _ring.Length;
            _count -= n;
            return n;
        }
    }

    /// <inheritdoc />
    public void Flush()
    {
        lock (_gate)
        {
            _start = 0;
            _count = 0;
        }
    }
}
