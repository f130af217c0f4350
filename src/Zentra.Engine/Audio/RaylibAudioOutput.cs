using Raylib_cs;

namespace Zentra.Engine.Audio;

/// <summary>
/// The output to the sound device through raylib: one 48 kHz stereo float stream, refilled from the frame thread
/// whenever raylib reports a sub-buffer played.
/// </summary>
/// <remarks>
/// Frame thread only. raylib plays the stream on its own thread and guards the sub-buffers with its own lock; the
/// mixer is only ever pulled here, on the frame thread, so it needs none. Play positions therefore move when a buffer
/// is handed over, up to two buffers (about 170 ms) ahead of what is heard.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per raylib sub-buffer: long enough to ride out a slow frame, short enough to react.</summary>
    public const int BufferFrames = 4096;

    private readonly AudioMixer _mixer;
    private readonly float[] _buffer = new float[BufferFrames * AudioMixer.Channels];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioMixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    public string Name => "raylib";

    public bool IsAudible => true;

    /// <summary>
    /// Opens the default sound device. Returns null, without throwing, when raylib's native library is missing or no
    /// device can be opened (no sound card, no sound server); the reason goes to the log at most as one warning.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var output = new RaylibAudioOutput(mixer, stream);
            // Both sub-buffers start empty: fill them before the device starts pulling.
            output.Update();
            Raylib.PlayAudioStream(stream);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Log.Warning("[RaylibAudioOutput::TryOpen] native audio is unavailable: {0}", e.Message);
            return null;
        }
    }

    public void Update()
    {
        if (_disposed) return;
        // raylib double-buffers the stream; refill each sub-buffer the device has finished with.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Render(_buffer);
            fixed (float* samples = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, samples, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _stream = default;
    }
}
