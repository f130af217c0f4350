using System.Runtime.InteropServices;

namespace Zentra.Engine.Video;

/// <summary>
/// The sound side of a recording: queues fed float samples and writes them to the encoder, keeping the sound track
/// on the recording clock. A gap in the feed (the sound started late, or paused) becomes silence, so the sound that
/// follows lines up with the pictures of the same moment; at the end the track is padded or cut to the exact length.
/// </summary>
/// <remarks>
/// <see cref="Add"/> may be called from any thread; <see cref="Run"/> is the body of the one writer thread.
/// Positions are counted in sample frames (one sample per channel).
/// </remarks>
internal sealed class RecorderAudioFeed : IDisposable
{
    /// <summary>How far the track may run behind the clock before silence fills the gap.</summary>
    internal static readonly TimeSpan GapTolerance = TimeSpan.FromMilliseconds(120);

    /// <summary>The most sound kept waiting for a stalled encoder; older sound is dropped beyond it.</summary>
    internal static readonly TimeSpan MaxQueued = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly LinkedList<float[]> _queue = new();
    private readonly Func<TimeSpan> _elapsed;
    private readonly int _sampleRate;
    private readonly int _channels;
    private long _timeline;       // sample frames placed on the track, queued or written
    private long _queuedFrames;
    private long _finalFrames = -1;
    private long _framesWritten;
    private bool _warnedDrop;

    public RecorderAudioFeed(int sampleRate, int channels, Func<TimeSpan> elapsed)
    {
        _sampleRate = sampleRate;
        _channels = channels;
        _elapsed = elapsed;
    }

    /// <summary>Sample frames written to the encoder so far.</summary>
    public long FramesWritten => Interlocked.Read(ref _framesWritten);

    /// <summary>Sample frames that belong to a moment of the recording.</summary>
    public long FramesAt(TimeSpan elapsed) => (long)Math.Round(Math.Max(0, elapsed.TotalSeconds) * _sampleRate);

    /// <summary>Queues interleaved samples (a whole number of frames; a ragged tail is dropped). Any thread.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / _channels;
        if (frames == 0) return;
        lock (_gate)
        {
            if (_finalFrames >= 0) return;
            FillGap(FramesAt(_elapsed()) - frames);
            Enqueue(Sanitised(interleaved[..(frames * _channels)]), frames);
        }
        _wake.Set();
    }

    /// <summary>Ends the feed at <paramref name="totalFrames"/>: silence up to it, or queued sound beyond it cut off.</summary>
    public void Finish(long totalFrames)
    {
        lock (_gate)
        {
            _finalFrames = Math.Max(0, totalFrames);
            FillGap(_finalFrames, TimeSpan.Zero);
            while (_timeline > _finalFrames && _queue.Last is { } last)
            {
                var excess = _timeline - _finalFrames;
                var lastFrames = last.Value.Length / _channels;
                if (lastFrames <= excess)
                {
                    _queue.RemoveLast();
                    _timeline -= lastFrames;
                    _queuedFrames -= lastFrames;
                }
                else
                {
                    var keep = lastFrames - (int)excess;
                    last.Value = last.Value[..(keep * _channels)];
                    _timeline -= excess;
                    _queuedFrames -= excess;
                }
            }
        }
        _wake.Set();
    }

    /// <summary>Writer thread body. Returns once the final track is written; write failures propagate.</summary>
    public void Run(Stream output, CancellationToken cancellationToken)
    {
        var batch = new List<float[]>();
        while (!cancellationToken.IsCancellationRequested)
        {
            _wake.WaitOne(TimeSpan.FromMilliseconds(20));
            bool final;
            lock (_gate)
            {
                final = _finalFrames >= 0;
                if (!final) FillGap(FramesAt(_elapsed()));
                batch.AddRange(_queue);
                _queue.Clear();
                _queuedFrames = 0;
            }
            foreach (var chunk in batch)
            {
                output.Write(MemoryMarshal.AsBytes(chunk.AsSpan()));
                Interlocked.Add(ref _framesWritten, chunk.Length / _channels);
            }
            batch.Clear();
            if (final) break;
        }
        output.Flush();
    }

    public void Dispose() => _wake.Dispose();

    /// <summary>A copy with every sample in -1..1; a NaN or infinity (a broken mixer) becomes silence, because one
    /// such sample makes the AAC encoder give up on the whole recording.</summary>
    internal static float[] Sanitised(ReadOnlySpan<float> samples)
    {
        var copy = samples.ToArray();
        for (var i = 0; i < copy.Length; i++)
        {
            var s = copy[i];
            copy[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return copy;
    }

    /// <summary>Silence up to <paramref name="frames"/> when the track lags it by more than the tolerance. Holds the lock.</summary>
    private void FillGap(long frames, TimeSpan? tolerance = null)
    {
        var allowed = (long)((tolerance ?? GapTolerance).TotalSeconds * _sampleRate);
        var gap = frames - _timeline;
        if (gap <= allowed) return;
        const int chunkFrames = 4096;
        while (gap > 0)
        {
            var n = (int)Math.Min(gap, chunkFrames);
            Enqueue(new float[n * _channels], n);
            gap -= n;
        }
    }

    private void Enqueue(float[] samples, long frames)
    {
        _queue.AddLast(samples);
        _timeline += frames;
        _queuedFrames += frames;
        var max = (long)(MaxQueued.TotalSeconds * _sampleRate);
        while (_queuedFrames > max && _queue.First is { } first)
        {
            // The encoder has stalled for seconds; the oldest sound goes so memory stays bounded. The track is
            // shorter by it, so the next gap check fills silence back up to the clock.
            _queue.RemoveFirst();
            var dropped = first.Value.Length / _channels;
            _queuedFrames -= dropped;
            _timeline -= dropped;
            if (!_warnedDrop)
            {
                _warnedDrop = true;
                Log.Warning("[Mp4Recorder] the encoder is not taking sound; the oldest sound is dropped");
            }
        }
    }
}
