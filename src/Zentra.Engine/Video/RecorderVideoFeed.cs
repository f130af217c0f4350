namespace Zentra.Engine.Video;

/// <summary>
/// The picture side of a recording: keeps the latest fed picture and writes pictures to the encoder at a fixed rate
/// against the recording clock, repeating the last picture when feeding is slow and skipping pictures fed faster
/// than the rate. So the file's length follows the clock whatever the feeder does.
/// </summary>
/// <remarks>
/// <see cref="Add"/> may be called from any thread; it only copies under the lock. <see cref="Run"/> is the body of
/// the one writer thread, which does the scaling and the (blocking) writes.
/// </remarks>
internal sealed class RecorderVideoFeed : IDisposable
{
    private readonly object _gate = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Func<TimeSpan> _elapsed;
    private readonly int _frameRate;
    private readonly LetterboxScaler _scaler;
    private byte[] _incoming = [];
    private byte[] _spare = [];
    private int _width;
    private int _height;
    private int _stride;
    private long _version;
    private long _finalFrames = -1;
    private long _framesWritten;
    private long _framesFed;

    public RecorderVideoFeed(int width, int height, int frameRate, Func<TimeSpan> elapsed)
    {
        _frameRate = frameRate;
        _elapsed = elapsed;
        _scaler = new LetterboxScaler(width, height);
    }

    /// <summary>Pictures written to the encoder so far (repeats included).</summary>
    public long FramesWritten => Interlocked.Read(ref _framesWritten);

    /// <summary>Pictures handed to <see cref="Add"/> so far.</summary>
    public long FramesFed => Interlocked.Read(ref _framesFed);

    /// <summary>
    /// Pictures due by a moment of the recording: one per frame interval that has passed, each showing the latest
    /// picture fed by its end. Never more than the final count of a stop at that moment.
    /// </summary>
    public long DueAt(TimeSpan elapsed) => (long)Math.Floor(Math.Max(0, elapsed.TotalSeconds) * _frameRate);

    /// <summary>Makes a copy of a BGRA picture the latest one. Any thread.</summary>
    public void Add(ReadOnlySpan<byte> bgra, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0 || stride < width * 4 || bgra.Length < stride * (height - 1) + width * 4)
            throw new ArgumentException($"A {width}x{height} picture with {stride} bytes a row does not fit in {bgra.Length} bytes.");
        var rowBytes = width * 4;
        lock (_gate)
        {
            if (_incoming.Length < rowBytes * height) _incoming = new byte[rowBytes * height];
            for (var y = 0; y < height; y++) bgra.Slice(y * stride, rowBytes).CopyTo(_incoming.AsSpan(y * rowBytes));
            _width = width;
            _height = height;
            _stride = rowBytes;
            _version++;
        }
        Interlocked.Increment(ref _framesFed);
        _wake.Set();
    }

    /// <summary>Ends the feed: the writer writes up to <paramref name="totalFrames"/> pictures, then returns.</summary>
    public void Finish(long totalFrames)
    {
        lock (_gate) _finalFrames = Math.Max(1, totalFrames);
        _wake.Set();
    }

    /// <summary>Writer thread body. Returns once the final count is written; write failures (a dead encoder) propagate.</summary>
    public void Run(Stream output, CancellationToken cancellationToken)
    {
        var interval = TimeSpan.FromSeconds(1.0 / _frameRate);
        long seen = 0;
        var behind = false;
        while (!cancellationToken.IsCancellationRequested)
        {
            if (!behind) _wake.WaitOne(interval);
            long due;
            bool final;
            var fresh = false;
            int width = 0, height = 0, stride = 0;
            var written = FramesWritten;
            lock (_gate)
            {
                final = _finalFrames >= 0;
                due = final ? _finalFrames : DueAt(_elapsed());
                // Only a picture about to be written is taken; faster feeding just replaces the waiting one.
                if (written < due && _version != seen)
                {
                    fresh = true;
                    seen = _version;
                    (_incoming, _spare) = (_spare, _incoming);
                    (width, height, stride) = (_width, _height, _stride);
                }
            }
            // The scaling runs outside the lock, on the copy the feeder no longer writes to.
            if (fresh) _scaler.Draw(_spare, width, height, stride);

            if (written < due)
            {
                output.Write(_scaler.Pixels);
                Interlocked.Increment(ref _framesWritten);
                written++;
            }
            else if (final)
            {
                break;
            }
            behind = written < due;
        }
        output.Flush();
    }

    public void Dispose()
    {
        _scaler.Dispose();
        _wake.Dispose();
    }
}
