namespace Zentra.Engine.Audio;

/// <summary>
/// A tap that keeps the mixed output in memory, up to a limit: for recording a short stretch of sound and for tests.
/// Skipped stretches are kept as silence so the captured timeline matches the output's.
/// </summary>
/// <remarks>Fed on the frame thread; reading members may be called from any thread.</remarks>
public sealed class AudioCapture : IAudioTap
{
    private readonly Lock _lock = new();
    private readonly long _maxFrames;
    private float[] _samples = new float[AudioMixer.SampleRate * AudioMixer.Channels];
    private long _count;

    /// <param name="maxSeconds">How much sound is kept at most; later blocks are dropped and <see cref="IsFull"/> turns true.</param>
    public AudioCapture(double maxSeconds = AudioClip.MaxLengthSeconds)
    {
        if (!(maxSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(maxSeconds), maxSeconds, "The capture needs room for some sound.");
        _maxFrames = (long)Math.Ceiling(maxSeconds * AudioMixer.SampleRate);
    }

    /// <summary>Frames kept so far.</summary>
    public long FrameCount
    {
        get { lock (_lock) return _count / AudioMixer.Channels; }
    }

    /// <summary>The output frame the first kept frame was mixed at, or -1 before any block arrived.</summary>
    public long FirstFrame { get; private set; } = -1;

    /// <summary>True once sound was dropped because the limit was reached.</summary>
    public bool IsFull { get; private set; }

    /// <summary>A copy of the kept samples, interleaved stereo.</summary>
    public float[] ToArray()
    {
        lock (_lock) return _samples.AsSpan(0, (int)_count).ToArray();
    }

    /// <summary>The kept sound as a clip, for playing back or checking.</summary>
    public AudioClip ToClip(string name)
    {
        lock (_lock) return AudioClip.FromSamples(name, _samples.AsSpan(0, (int)_count), AudioMixer.Channels, AudioMixer.SampleRate);
    }

    /// <summary>Forgets everything kept so far.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _count = 0;
            FirstFrame = -1;
            IsFull = false;
        }
    }

    void IAudioTap.OnAudio(ReadOnlySpan<float> samples, long startFrame)
    {
        lock (_lock)
        {
            if (FirstFrame < 0) FirstFrame = startFrame;
            var room = Reserve(samples.Length);
            samples[..room].CopyTo(_samples.AsSpan((int)_count));
            _count += room;
        }
    }

    void IAudioTap.OnSkipped(long startFrame, long frames)
    {
        lock (_lock)
        {
            if (FirstFrame < 0) FirstFrame = startFrame;
            var wanted = (int)Math.Min(frames * AudioMixer.Channels, int.MaxValue);
            var room = Reserve(wanted);
            _samples.AsSpan((int)_count, room).Clear();
            _count += room;
        }
    }

    // Grows the buffer for up to `wanted` more samples within the limit; returns how many fit.
    private int Reserve(int wanted)
    {
        var limit = _maxFrames * AudioMixer.Channels;
        var room = (int)Math.Min(wanted, limit - _count);
        if (room < wanted) IsFull = true;
        if (_count + room > _samples.Length)
        {
            var size = (int)Math.Min(Math.Max(_samples.Length * 2L, _count + room), limit);
            Array.Resize(ref _samples, size);
        }
        return room;
    }
}
