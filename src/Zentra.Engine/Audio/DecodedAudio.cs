namespace Zentra.Engine.Audio;

/// <summary>What a decoder hands back: interleaved float samples and their layout, not yet checked as a clip.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate);
