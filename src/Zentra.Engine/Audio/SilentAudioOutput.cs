namespace Zentra.Engine.Audio;

/// <summary>
/// The output when there is no sound device: consumes mixed sound at the pace of the engine's <see cref="IClock"/>,
/// so play positions, loops and end events happen when they would with a device. Under a manual clock they move
/// only when the test moves the clock.
/// </summary>
/// <remarks>
/// Frame thread only. Each <see cref="Update"/> consumes the frames due between the previous call and the clock's
/// now. A gap longer than <see cref="MaxCatchUpSeconds"/> is skipped rather than mixed, and when nothing plays and
/// no tap listens the mixer skips too, so hours of clock time cost next to nothing.
/// </remarks>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>The longest gap between two updates that is still mixed and delivered to taps.</summary>
    public const double MaxCatchUpSeconds = 5;

    private const long MaxCatchUpFrames = (long)(MaxCatchUpSeconds * AudioMixer.SampleRate);

    private readonly AudioMixer _mixer;
    private readonly IClock _clock;
    private readonly float[] _buffer = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    private DateTimeOffset _origin;
    private long _consumed;

    public SilentAudioOutput(AudioMixer mixer, IClock clock)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _origin = clock.UtcNow;
    }

    public string Name => "silent";

    public bool IsAudible => false;

    public void Update()
    {
        var now = _clock.UtcNow;
        if (now < _origin)
        {
            // The clock was set back: count from the new now; no sound is owed for time that un-happened.
            _origin = now;
            _consumed = 0;
            return;
        }
        // Frames due are counted from a fixed origin, so rounding never accumulates over frames.
        var due = (long)((Int128)(now - _origin).Ticks * AudioMixer.SampleRate / TimeSpan.TicksPerSecond);
        var frames = due - _consumed;
        if (frames <= 0) return;
        _consumed = due;
        if (frames > MaxCatchUpFrames || _mixer.IsIdle)
        {
            _mixer.Skip(frames);
            return;
        }
        while (frames > 0)
        {
            var block = (int)Math.Min(frames, AudioMixer.BlockFrames);
            _mixer.Render(_buffer.AsSpan(0, block * AudioMixer.Channels));
            frames -= block;
        }
    }

    public void Dispose()
    {
    }
}
