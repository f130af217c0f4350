namespace Zentra.Engine.Audio;

/// <summary>
/// The engine's sound: one mixer, and the output it plays through. Starts on the silent output (play positions
/// follow the clock); <see cref="Open"/> switches to the sound device when there is one. The runtime drives
/// <see cref="Update"/> once per frame.
/// </summary>
/// <example>
/// <code>
/// var ring = AudioClip.Load(path);
/// var source = Runtime.Current.Audio.CreateSource(ring);
/// source.Loop = true;
/// source.Play();
/// // later: source.Time, source.IsPlaying; source.Stop(); source.Dispose();
/// </code>
/// </example>
/// <remarks>Frame thread only, like everything it owns. Dispose it at exit to close the device.</remarks>
public sealed class AudioSystem : IDisposable
{
    private readonly IClock _clock;

    public AudioSystem(IClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Mixer = new AudioMixer();
        Output = new SilentAudioOutput(Mixer, clock);
    }

    public AudioMixer Mixer { get; }

    /// <summary>The output in use: <see cref="SilentAudioOutput"/> or <see cref="RaylibAudioOutput"/>.</summary>
    public IAudioOutput Output { get; private set; }

    /// <summary>
    /// Picks the output: the sound device for <see cref="AudioOutputMode.Auto"/> when one opens, otherwise the silent
    /// output. Logs exactly one line naming the choice. Never throws for a missing device or native library.
    /// </summary>
    public IAudioOutput Open(AudioOutputMode mode = AudioOutputMode.Auto)
    {
        if (mode == AudioOutputMode.Auto && Output.IsAudible) return Output;
        if (mode == AudioOutputMode.Auto && RaylibAudioOutput.TryOpen(Mixer) is { } device)
        {
            Replace(device);
            Log.Info("[AudioSystem::Open] sound device open; {0} Hz stereo", AudioMixer.SampleRate);
            return device;
        }
        if (Output.IsAudible) Replace(new SilentAudioOutput(Mixer, _clock));
        Log.Info(mode == AudioOutputMode.Silent
            ? "[AudioSystem::Open] silent output chosen; no sound is played"
            : "[AudioSystem::Open] no audio device; using silent output");
        return Output;
    }

    /// <summary>Makes a stopped source for <paramref name="clip"/>; dispose it when done.</summary>
    public AudioSource CreateSource(AudioClip? clip = null) => Mixer.CreateSource(clip);

    /// <summary>
    /// Plays <paramref name="clip"/> once on a source of its own, which disposes itself when the clip ends.
    /// Returns that source, to stop it early or follow its position.
    /// </summary>
    public AudioSource PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var source = Mixer.CreateSource(clip);
        source.Volume = volume;
        source.Ended += ended => ended.Dispose();
        source.Play();
        return source;
    }

    /// <summary>Stops every source of the mixer (they stay usable).</summary>
    public void StopAll()
    {
        foreach (var source in Mixer.Sources) source.Stop();
    }

    /// <summary>Delivers every mixed block to <paramref name="tap"/> until the result is disposed.</summary>
    public IDisposable AddTap(IAudioTap tap) => Mixer.AddTap(tap);

    /// <summary>Feeds the output with what it consumed since the last frame. Called once per frame.</summary>
    public void Update() => Output.Update();

    /// <summary>The frame loop's per-frame hook; the frame's delta is not needed, the output keeps its own pace.</summary>
    public void Update(TimeSpan frameDelta) => Update();

    /// <summary>Closes the device (if open) and falls back to the silent output.</summary>
    public void Dispose()
    {
        if (Output.IsAudible) Replace(new SilentAudioOutput(Mixer, _clock));
    }

    private void Replace(IAudioOutput output)
    {
        var old = Output;
        Output = output;
        old.Dispose();
    }
}
