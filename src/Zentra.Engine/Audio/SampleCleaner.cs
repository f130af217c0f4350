namespace Zentra.Engine.Audio;

/// <summary>Keeps values that would poison a mix out of decoded samples.</summary>
internal static class SampleCleaner
{
    /// <summary>Replaces NaN and infinities (possible in float WAV data) with silence; one would silence the whole mix.</summary>
    public static void ReplaceNonFinite(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        }
    }
}
