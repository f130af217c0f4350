namespace Zentra.Engine.Audio;

/// <summary>
/// Plays one <see cref="AudioClip"/> into the mixer: play, stop, pause, loop, volume and a seekable play position.
/// Clips at any sample rate are resampled (linear interpolation) to the mixer's rate; mono plays on both channels.
/// </summary>
/// <remarks>
/// Frame thread only, like the mixer that pulls it. The play position moves when the output consumes mixed sound
/// (once per frame), never by guessing from wall time, so it behaves the same with a device, without one, and under
/// a manual clock. A source lives until <see cref="Dispose"/>; a screen that plays sound disposes its sources when
/// it unloads.
/// </remarks>
public sealed class AudioSource : IDisposable
{
    // The position is a fixed-point count of clip frames with 32 fractional bits: exact steps for any pair of
    // rates, so a loop an hour long drifts by less than a frame.
    private const int FractionBits = 32;
    private const double One = 1L << FractionBits;

    private readonly AudioMixer _mixer;
    private AudioClip? _clip;
    private long _position;
    private long _step;
    private float _volume = 1f;
    private bool _disposed;

    internal AudioSource(AudioMixer mixer, AudioClip? clip)
    {
        _mixer = mixer;
        Clip = clip;
    }

    /// <summary>The clip to play. Setting it stops the source and moves the position to the start.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
            _step = value is null ? 0 : ((long)value.SampleRate << FractionBits) / AudioMixer.SampleRate;
        }
    }

    /// <summary>When true the clip starts over at its end instead of ending.</summary>
    public bool Loop { get; set; }

    /// <summary>Linear gain 0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while the source is playing (not stopped, paused or ended).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while paused by <see cref="Pause"/>; <see cref="UnPause"/> resumes.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// The play position in seconds of the clip. Setting it seeks; a value past the end wraps when looping and
    /// is held at the end otherwise (so a playing source then ends).
    /// </summary>
    public double Time
    {
        get => _clip is null ? 0 : _position / One / _clip.SampleRate;
        set
        {
            if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The play position must be a number of seconds.");
            if (_clip is null) return;
            Seek(value * _clip.SampleRate * One);
        }
    }

    /// <summary>The play position in frames of the clip (samples per channel). Setting it seeks like <see cref="Time"/>.</summary>
    public int TimeSamples
    {
        get => (int)(_position >> FractionBits);
        set
        {
            if (_clip is null) return;
            Seek(value * One);
        }
    }

    /// <summary>
    /// Raised on the frame thread when a non-looping clip has played to its end; the source is then stopped at
    /// position 0. Not raised by <see cref="Stop"/>.
    /// </summary>
    public event Action<AudioSource>? Ended;

    /// <summary>
    /// Starts playing. From a stopped source it plays from <see cref="Time"/> (the start after a stop or an end,
    /// or where the caller seeked); a playing or paused source starts over from the beginning. Without a clip it
    /// logs a warning and does nothing.
    /// </summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_clip is null)
        {
            Log.Warning("[AudioSource::Play] no clip to play");
            return;
        }
        if (IsPlaying || IsPaused || _position >= End) _position = 0;
        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Stops playing and moves the position to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _position = 0;
    }

    /// <summary>Holds the position while playing; does nothing otherwise.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Resumes after <see cref="Pause"/>; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    /// <summary>
    /// What this source will play next, without moving its position: <paramref name="destination"/> is filled
    /// with interleaved stereo at the mixer's rate, volume applied, as it would be mixed. Returns the frames
    /// written: fewer than asked when a non-looping clip ends, 0 when nothing plays. Lets tests and meters see what
    /// is playing.
    /// </summary>
    public int PeekOutput(Span<float> destination)
    {
        destination.Clear();
        if (!IsPlaying || _clip is null) return 0;
        var position = _position;
        return Produce(destination, ref position, _volume, add: false, out _);
    }

    /// <summary>
    /// Disposes this source when <paramref name="lifetime"/> is cancelled, e.g. a node's <c>Lifetime</c>, so a
    /// screen's ringing stops when the screen unloads. Returns the source for chaining.
    /// </summary>
    public AudioSource DisposeWith(CancellationToken lifetime)
    {
        if (lifetime.IsCancellationRequested) Dispose();
        else lifetime.Register(Dispose);
        return this;
    }

    /// <summary>Stops the source and takes it out of the mixer. Idempotent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _mixer.Remove(this);
    }

    private long End => _clip is null ? 0 : (long)_clip.FrameCount << FractionBits;

    /// <summary>Adds this source's next frames into <paramref name="destination"/>; true when the clip ended.</summary>
    internal bool MixInto(Span<float> destination, float gain)
    {
        if (!IsPlaying || _clip is null) return false;
        Produce(destination, ref _position, _volume * gain, add: true, out var ended);
        if (ended) Finish();
        return ended;
    }

    /// <summary>Moves the position on by <paramref name="frames"/> output frames without mixing; true when the clip ended.</summary>
    internal bool Advance(long frames)
    {
        if (!IsPlaying || _clip is null) return false;
        var end = End;
        var position = _position + (Int128)_step * frames;
        if (Loop)
        {
            _position = (long)(position % end);
            return false;
        }
        if (position < end)
        {
            _position = (long)position;
            return false;
        }
        Finish();
        return true;
    }

    internal void RaiseEnded()
    {
        try
        {
            Ended?.Invoke(this);
        }
        catch (Exception e)
        {
            // A faulty handler must not stop the sound of every other source.
            Log.Exception(e);
        }
    }

    private void Finish()
    {
        IsPlaying = false;
        _position = 0;
    }

    private void Seek(double position)
    {
        var end = End;
        if (Loop && position >= end) position %= end;
        _position = (long)Math.Round(Math.Clamp(position, 0, end));
    }

    // Writes (or adds) frames from `position` on; stops early when a non-looping clip runs out.
    private int Produce(Span<float> destination, ref long position, float gain, bool add, out bool ended)
    {
        var clip = _clip!;
        var data = clip.Data;
        var frames = clip.FrameCount;
        var stereo = clip.Channels == 2;
        var end = End;
        var count = destination.Length / AudioMixer.Channels;
        ended = false;
        for (var i = 0; i < count; i++)
        {
            if (position >= end)
            {
                if (!Loop)
                {
                    ended = true;
                    return i;
                }
                position %= end;
            }
            var index = (int)(position >> FractionBits);
            var fraction = (uint)position * (float)(1.0 / One);
            // The last frame blends into the first when looping, and holds otherwise.
            var next = index + 1 < frames ? index + 1 : Loop ? 0 : index;
            float left, right;
            if (stereo)
            {
                left = Lerp(data[index * 2], data[next * 2], fraction);
                right = Lerp(data[index * 2 + 1], data[next * 2 + 1], fraction);
            }
            else
            {
                left = right = Lerp(data[index], data[next], fraction);
            }
            if (add)
            {
                destination[i * 2] += left * gain;
                destination[i * 2 + 1] += right * gain;
            }
            else
            {
                destination[i * 2] = left * gain;
                destination[i * 2 + 1] = right * gain;
            }
            position += _step;
        }
        // Ending exactly on the block's last frame is reported with this block, not the next one.
        if (!Loop && position >= end) ended = true;
        return count;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
