using LibVLCSharp.Shared;

namespace Zentra.Engine.Video;

/// <summary>
/// Takes a media player's decoded sound through libvlc's audio callbacks, converted by libvlc to 32-bit float
/// ("FL32") at the sink's rate and channel count, and hands it to an <see cref="IAudioSampleSink"/>. With these
/// callbacks set, libvlc plays nothing itself: the sink (the engine mixer, a recorder) decides where the sound goes.
/// </summary>
/// <remarks>libvlc calls play, flush and drain on its audio output thread.</remarks>
internal sealed unsafe class VlcAudioOutput
{
    private readonly IAudioSampleSink _sink;
    private readonly int _channels;
    private readonly MediaPlayer.LibVLCAudioPlayCb _play;
    private readonly MediaPlayer.LibVLCAudioFlushCb _flush;
    private readonly MediaPlayer.LibVLCAudioDrainCb _drain;

    public VlcAudioOutput(IAudioSampleSink sink)
    {
        if (sink.SampleRate <= 0 || sink.Channels is < 1 or > 8)
            throw new ArgumentException($"An audio sink must ask for a positive rate and 1 to 8 channels, not {sink.SampleRate} Hz × {sink.Channels}.", nameof(sink));
        _sink = sink;
        _channels = sink.Channels;
        _play = OnPlay;
        _flush = OnFlush;
        _drain = OnDrain;
    }

    /// <summary>Routes the player's sound to the sink. Call before the player starts.</summary>
    public void Attach(MediaPlayer player)
    {
        player.SetAudioCallbacks(_play, null, null, _flush, _drain);
        player.SetAudioFormat("FL32", (uint)_sink.SampleRate, (uint)_channels);
    }

    private void OnPlay(IntPtr data, IntPtr samples, uint count, long pts)
    {
        if (count == 0 || samples == IntPtr.Zero) return;
        try
        {
            _sink.WriteSamples(new ReadOnlySpan<float>((void*)samples, checked((int)count * _channels)));
        }
        catch (Exception e)
        {
            // An exception must not unwind into libvlc's thread.
            Log.Exception(e);
        }
    }

    private void OnFlush(IntPtr data, long pts) => SafeFlush();

    private void OnDrain(IntPtr data)
    {
    }

    private void SafeFlush()
    {
        try
        {
            _sink.Flush();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
