using Zentra.Engine;
using Zentra.Engine.Audio;

namespace Zentra.App.Call;

/// <summary>
/// The ring sound of the incoming call: "ringtone.mp3" from the app's assets when it is there, else a two-tone ring
/// made here (0.4 s on, 0.2 s off, twice, then 2 s quiet), which loops.
/// </summary>
public static class RingTone
{
    public const string kAssetName = "ringtone.mp3";

    /// <summary>The ring clip: the asset when it decodes, else the made one.</summary>
    public static AudioClip Load(string? assetsFolder)
    {
        if (assetsFolder is not null)
        {
            var path = Path.Combine(assetsFolder, kAssetName);
            if (File.Exists(path))
            {
                if (AudioClip.TryLoad(path, out var clip, out var error)) return clip;
                Log.Warning("[RingTone] {0} could not be read ({1}); using the built-in ring", path, error.Message);
            }
        }
        return Make();
    }

    /// <summary>A three-second ring pattern at 48 kHz mono.</summary>
    public static AudioClip Make()
    {
        const int rate = 48_000;
        var samples = new float[rate * 3];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            var inBurst = t < 0.4 || (t >= 0.6 && t < 1.0);
            if (!inBurst) continue;
            samples[i] = (float)(0.25 * (Math.Sin(2 * Math.PI * 440 * t) + Math.Sin(2 * Math.PI * 480 * t)));
        }
        return AudioClip.FromSamples("ring", samples, 1, rate);
    }
}
