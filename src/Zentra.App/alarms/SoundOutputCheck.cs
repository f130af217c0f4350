using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// Whether an alarm would be heard: the engine's sound output reaches a device (the silent output, used where no
/// device opens, counts as none) and the app's output is not muted. One per runtime; tests may replace the probe.
/// </summary>
public sealed class SoundOutputCheck
{
    private readonly Runtime mRuntime;

    private SoundOutputCheck(Runtime runtime) => mRuntime = runtime;

    public static SoundOutputCheck Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new SoundOutputCheck(runtime));
    }

    /// <summary>Replaces the device test (true = a device plays); null uses the engine's output.</summary>
    public Func<bool>? DeviceProbe { get; set; }

    /// <summary>What keeps the alarm from being heard, with what to do; null when it would be heard.</summary>
    public string? Problem()
    {
        var audio = mRuntime.Audio;
        if (!(DeviceProbe?.Invoke() ?? audio.Output.IsAudible)) return AlarmTexts.NoSoundOutput;
        if (audio.Mixer.Volume <= 0.001f) return AlarmTexts.AppMuted;
        return null;
    }
}
