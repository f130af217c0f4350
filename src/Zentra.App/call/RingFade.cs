using Zentra.Engine;

namespace Zentra.App.Call;

/// <summary>
/// The gentle ring: the ring and the call's clip start quiet and grow to full volume over the alarm's fade-in time
/// (off, 30 s or 60 s). The gain is a pure function of the time since the sound started.
/// </summary>
public static class RingFade
{
    /// <summary>Where a fade starts: quiet, but never silent, so the first second of an alarm is heard.</summary>
    public const float kStartGain = 0.05f;

    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100);

    /// <summary>The gain <paramref name="elapsed"/> after the start of a fade over <paramref name="fadeSeconds"/> (0: full at once).</summary>
    public static float Gain(TimeSpan elapsed, int fadeSeconds)
    {
        if (fadeSeconds <= 0) return 1;
        var share = (float)(elapsed.TotalSeconds / fadeSeconds);
        return Math.Clamp(kStartGain + (1 - kStartGain) * share, kStartGain, 1);
    }

    /// <summary>
    /// Applies the gain now and every tenth of a second until it is full or <paramref name="cancellation"/> ends it.
    /// Runs on the frame loop; its delays keep the loop awake while the fade lasts and no longer.
    /// </summary>
    public static async Task Run(Runtime runtime, int fadeSeconds, Action<float> apply, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(apply);
        var start = runtime.Clock.UtcNow;
        while (true)
        {
            var gain = Gain(runtime.Clock.UtcNow - start, fadeSeconds);
            apply(gain);
            if (gain >= 1) return;
            await runtime.Loop.Delay(Step, cancellation);
        }
    }
}
