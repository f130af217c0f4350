/*
 * Synthesises the chime by mixing two decaying sine tones into one mono buffer, which becomes the
 * clip.
 */
using Zentra.Engine.Audio;

namespace Zentra.App.Screens;

/// <summary>The splash's start sound: two soft bell tones, made in code so no sound file ships.</summary>
public static class SplashChime
{
    public static AudioClip Create()
    {
        const int rate = 48_000;
        // Whole-number arithmetic: 48,000 * 7 / 10 = 33,600 samples, or 0.7 s.
        var samples = new float[rate * 7 / 10];
        AddBell(samples, rate, 880f, start: 0.0, amplitude: 0.25f);
        // Enters at sample 8,640, over the first tone's tail; the amplitudes sum to 0.45, within
        // ±1.
        AddBell(samples, rate, 1318.5f, start: 0.18, amplitude: 0.2f);
        return AudioClip.FromSamples("splash-chime", samples, channels: 1, rate);
    }

    private static void AddBell(float[] samples, int rate, float frequency, double start, float amplitude)
    {
        var first = (int)(start * rate);
        for (var i = first; i < samples.Length; i++)
        {
            var t = (i - first) / (double)rate;
            // Adding, not assigning, keeps the earlier tone; the decay leaves about 5% after 0.5
            // s.
            samples[i] += (float)(amplitude * Math.Exp(-t * 6) * Math.Sin(2 * Math.PI * frequency * t));
        }
    }
}
