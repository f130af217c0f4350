namespace Zentra.Engine.Audio;

/// <summary>
/// The software mixer: adds up every playing <see cref="AudioSource"/> into blocks of stereo float samples at a
/// fixed 48 kHz, which the output (device or silent) pulls. Taps receive each mixed block.
/// </summary>
/// <remarks>
/// Frame thread only: sources, taps and rendering share no lock. Both outputs pull on the frame thread. Rendering
/// happens in blocks of at most <see cref="BlockFrames"/>, so end events and taps are never more than a block late.
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>The output rate, in frames per second.</summary>
    public const int SampleRate = 48_000;

    /// <summary>The output is stereo, interleaved left first.</summary>
    public const int Channels = 2;

    /// <summary>The largest block mixed in one go (about 21 ms).</summary>
    public const int BlockFrames = 1024;

    // Copy-on-write arrays: a handler may add or remove sources and taps while the mixer walks them.
    private AudioSource[] _sources = [];
    private IAudioTap[] _taps = [];
    private IAudioMixerInput[] _inputs = [];
    private float[] _inputScratch = [];
    private readonly List<AudioSource> _ended = [];
    private float _volume = 1f;

    /// <summary>Frames delivered to the output so far (mixed or skipped).</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Output time in seconds: <see cref="FramesRendered"/> at <see cref="SampleRate"/>.</summary>
    public double Time => (double)FramesRendered / SampleRate;

    /// <summary>Master gain 0..1 over all sources; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sources made by this mixer and not yet disposed.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>True when nothing plays and nobody listens, so the output may skip mixing silence.</summary>
    public bool IsIdle => _taps.Length == 0 && _inputs.Length == 0 && !_sources.Any(s => s.IsPlaying);

    /// <summary>Makes a stopped source for <paramref name="clip"/>, mixed until it is disposed.</summary>
    public AudioSource CreateSource(AudioClip? clip = null)
    {
        var source = new AudioSource(this, clip);
        _sources = [.. _sources, source];
        return source;
    }

    /// <summary>Starts delivering mixed blocks to <paramref name="tap"/>; dispose the result to stop.</summary>
    public IDisposable AddTap(IAudioTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        _taps = [.. _taps, tap];
        return new TapRegistration(this, tap);
    }

    /// <summary>Mixes the sound <paramref name="input"/> delivers into every block until the result is disposed.</summary>
    public IDisposable AddInput(IAudioMixerInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _inputs = [.. _inputs, input];
        return new InputRegistration(this, input);
    }

    /// <summary>Stops mixing <paramref name="input"/>; false when it was not attached.</summary>
    public bool RemoveInput(IAudioMixerInput input)
    {
        var index = Array.IndexOf(_inputs, input);
        if (index < 0) return false;
        _inputs = [.. _inputs[..index], .. _inputs[(index + 1)..]];
        return true;
    }

    /// <summary>Stops delivering to <paramref name="tap"/>; false when it was not attached.</summary>
    public bool RemoveTap(IAudioTap tap)
    {
        var index = Array.IndexOf(_taps, tap);
        if (index < 0) return false;
        _taps = [.. _taps[..index], .. _taps[(index + 1)..]];
        return true;
    }

    /// <summary>
    /// Mixes the next <c>destination.Length / 2</c> frames into <paramref name="destination"/> (overwriting it),
    /// moves every playing source on, hands each block to the taps and then raises the end events.
    /// </summary>
    /// <exception cref="ArgumentException">The length is not a whole number of stereo frames.</exception>
    public void Render(Span<float> destination)
    {
        if (destination.Length % Channels != 0)
            throw new ArgumentException("The buffer must hold whole stereo frames.", nameof(destination));
        for (var offset = 0; offset < destination.Length; offset += BlockFrames * Channels)
        {
            var block = destination.Slice(offset, Math.Min(BlockFrames * Channels, destination.Length - offset));
            RenderBlock(block);
        }
    }

    /// <summary>
    /// Moves every playing source on by <paramref name="frames"/> without mixing, as if they had played, for an
    /// output that fell far behind (a stalled frame loop, a clock that jumped). Taps are told of the gap.
    /// </summary>
    public void Skip(long frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (frames == 0) return;
        foreach (var source in _sources)
        {
            if (source.Advance(frames)) _ended.Add(source);
        }
        var start = FramesRendered;
        FramesRendered += frames;
        foreach (var tap in _taps)
        {
            try
            {
                tap.OnSkipped(start, frames);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        RaiseEnded();
    }

    internal void Remove(AudioSource source)
    {
        var index = Array.IndexOf(_sources, source);
        if (index >= 0) _sources = [.. _sources[..index], .. _sources[(index + 1)..]];
    }

    private void RenderBlock(Span<float> block)
    {
        block.Clear();
        foreach (var source in _sources)
        {
            if (source.MixInto(block, _volume)) _ended.Add(source);
        }
        MixInputs(block);
        // Hard clipping keeps a loud sum from wrapping round in a device's integer conversion.
        for (var i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i], -1f, 1f);
        var start = FramesRendered;
        FramesRendered += block.Length / Channels;
        foreach (var tap in _taps)
        {
            try
            {
                tap.OnAudio(block, start);
            }
            catch (Exception e)
            {
                // One broken listener must not silence the device or the other listeners.
                Log.Exception(e);
            }
        }
        RaiseEnded();
    }

    private void MixInputs(Span<float> block)
    {
        if (_inputs.Length == 0) return;
        if (_inputScratch.Length < block.Length) _inputScratch = new float[BlockFrames * Channels];
        var scratch = _inputScratch.AsSpan(0, block.Length);
        foreach (var input in _inputs)
        {
            int n;
            try
            {
                n = Math.Clamp(input.Read(scratch), 0, block.Length);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                continue;
            }
            for (var i = 0; i < n; i++)
            {
                var s = scratch[i];
                if (float.IsFinite(s)) block[i] += s * _volume;
            }
        }
    }

    private void RaiseEnded()
    {
        if (_ended.Count == 0) return;
        var ended = _ended.ToArray();
        _ended.Clear();
        foreach (var source in ended) source.RaiseEnded();
    }

    private sealed class TapRegistration(AudioMixer mixer, IAudioTap tap) : IDisposable
    {
        public void Dispose() => mixer.RemoveTap(tap);
    }

    private sealed class InputRegistration(AudioMixer mixer, IAudioMixerInput input) : IDisposable
    {
        public void Dispose() => mixer.RemoveInput(input);
    }
}
