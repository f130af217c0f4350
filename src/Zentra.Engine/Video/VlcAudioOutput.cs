using LibVLCSharp.Shared;

namespace Zentra.Engine.Video;

/// <summary>
/// Takes a media player's decoded sound through libvlc's audio callbacks, converted by libvlc to the sink's rate and
/// channel count, and hands it to an <see cref="IAudioSampleSink"/> as floats. With these callbacks set, libvlc plays
/// nothing itself: the sink (the engine mixer, a recorder) decides where the sound goes.
/// </summary>
/// <remarks>
/// libvlc 3 hands callbacks 16-bit native-endian samples ("S16N") whatever format is asked for, so that is what is
/// asked for, and the conversion to float happens here. libvlc calls play, flush and drain on its one audio output
/// thread, so the conversion buffer needs no lock.
/// </remarks>
internal sealed unsafe class VlcAudioOutput
{
    private readonly IAudioSampleSink _sink;
    private readonly int _channels;
    private readonly MediaPlayer.LibVLCAudioPlayCb _play;
    private readonly MediaPlayer.LibVLCAudioFlushCb _flush;
    private readonly MediaPlayer.LibVLCAudioDrainCb _drain;
    private float[] _converted = new float[4096];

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
        player.SetAudioFormat("S16N", (uint)_sink.SampleRate, (uint)_channels);
    }

    private void OnPlay(IntPtr data, IntPtr samples, uint count, long pts)
    {
        if (count == 0 || samples == IntPtr.Zero) return;
        try
        {
            var n = checked((int)count * _channels);
            if (_converted.Length < n) _converted = new float[n];
            var source = new ReadOnlySpan<short>((void*)samples, n);
            var target = _converted.AsSpan(0, n);
            for (var i = 0; i < n; i++) target[i] = source[i] * (1f / 32768f);
            _sink.WriteSamples(target);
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
