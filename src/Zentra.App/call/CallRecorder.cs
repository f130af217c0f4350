using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Hosting;
using Zentra.Engine.Video;

namespace Zentra.App.Call;

/// <summary>
/// Records the call: every drawn frame of the scene (the host's surface) at 1280x720 and, when
/// <see cref="recordMicrophone"/>, the call's sound as the mixer plays it, into an MP4 that ends up in the persistent
/// data folder as "Recorded_" + local time + ".mp4". Frame thread only; the file is finished on the recorder's
/// threads and <see cref="videoPath"/> is set on the frame thread once it is in place.
/// </summary>
public sealed class CallRecorder : Node, IAudioTap
{
    public int videoWidth = 1280;
    public int videoHeight = 720;

    /// <summary>Record the call's sound as well as the picture.</summary>
    public bool recordMicrophone = true;

    public bool isRecording;

    /// <summary>The finished recording's path; empty until the file is in place.</summary>
    public string videoPath = "";

    private Mp4Recorder? recorder;
    private IDisposable? audioInput;
    private AudioSource? mutedSource;
    private float mutedVolume;
    private bool mFinishing;
    private bool mCallOver;
    private bool mUnloaded;

    public CallRecorder() : base(nameof(CallRecorder)) { }

    /// <summary>The scene camera whose picture is recorded; by default the host that draws this runtime.</summary>
    public Func<Host?>? targetCamera { get; set; }

    /// <summary>
    /// Draws the recorded picture for the recording's own frame; without one, the screen of <see cref="targetCamera"/>
    /// is recorded as it is drawn.
    /// </summary>
    public CallRecordingFrame? Composer { get; set; }

    private TimeSpan mSinceComposed;

    /// <summary>The ffmpeg program the recorder runs.</summary>
    public string FfmpegPath { get; set; } = "ffmpeg";

    /// <summary>Why the last recording failed (it then has no file), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True while a stopped recording's file is being finished; its path or <see cref="Failure"/> follows.</summary>
    public bool IsFinishing => mFinishing;

    /// <summary>
    /// True once the call is over for the recorder (<see cref="StopRecording"/> was called): nothing is recorded any
    /// more, and without a path, a failure or a file being finished there is no recording to wait for.
    /// </summary>
    public bool IsCallOver => mCallOver;

    /// <summary>The running recording's encoder, for benchmarks and checks; null when not recording.</summary>
    public Mp4Recorder? Recorder => recorder;

    /// <summary>
    /// Starts recording. <paramref name="mediaAudio"/> is the source whose sound is taken for the recording and not
    /// played aloud meanwhile (the call's sound reaches the file through the mix, so it must not be heard twice).
    /// </summary>
    public void StartRecording(AudioSource? mediaAudio)
    {
        if (isRecording)
        {
            Log.Info("Already Recording");
            return;
        }
        if (mCallOver)
        {
            // A start scheduled just after answering must not outlive a call that already ended: nothing would stop it.
            Log.Info("[CallRecorder::StartRecording] the call is over; nothing is recorded");
            return;
        }
        isRecording = true;
        Failure = null;
        Log.Info("Call Start Record");
        var (rate, channels) = recordMicrophone ? (AudioMixer.SampleRate, AudioMixer.Channels) : (0, 0);
        var settings = new Mp4RecorderSettings
        {
            Width = videoWidth,
            Height = videoHeight,
            FrameRate = 30,
            AudioSampleRate = rate,
            AudioChannels = channels,
            BitRate = 5_909_760,
            KeyFrameIntervalSeconds = 3,
            OutputPath = Path.Combine(Runtime!.Paths.PersistentDataPath, "recording-" + Guid.NewGuid().ToString("N") + ".mp4.part"),
            FfmpegPath = FfmpegPath,
        };
        var started = new Mp4Recorder(settings);
        var result = started.Start();
        if (!result.Succeeded)
        {
            started.Dispose();
            isRecording = false;
            Failure = result.Message;
            Log.Error("[CallRecorder::StartRecording] {0}", result.Message);
            return;
        }
        recorder = started;
        if (recordMicrophone)
        {
            audioInput = Runtime.Audio.AddTap(this);
            if (mediaAudio is not null)
            {
                mutedSource = mediaAudio;
                mutedVolume = mediaAudio.Volume;
                mediaAudio.Volume = 0;
            }
        }
        Log.Info("Start Record");
    }

    /// <summary>Ends the recording and moves the file into place; only logs when not recording.</summary>
    public async Task StopRecording()
    {
        mCallOver = true;
        if (!isRecording || recorder is not { } running)
        {
            Log.Info("Already Stopped");
            return;
        }
        isRecording = false;
        mFinishing = true;
        audioInput?.Dispose();
        audioInput = null;
        if (mutedSource is not null) mutedSource.Volume = mutedVolume;
        mutedSource = null;
        recorder = null;
        try
        {
            var finished = await running.StopAsync();
            var target = FreePath(Path.Combine(Runtime?.Paths.PersistentDataPath ?? Path.GetDirectoryName(finished)!,
                CallClock.RecordingName((Runtime?.Clock ?? new SystemClock()).LocalNow)));
            if (mUnloaded)
            {
                // The scene went while the file was finished; no panel will offer it, so it is not kept.
                TryDelete(finished);
                return;
            }
            File.Move(finished, target);
            videoPath = target;
            Log.Info("[CallRecorder::StopRecording] recorded {0}", Path.GetFileName(target));
        }
        catch (Exception e) when (e is RecordingFailedException or IOException or UnauthorizedAccessException)
        {
            Failure = e.Message;
            Log.Error("[CallRecorder::StopRecording] {0}", e.Message);
        }
        finally
        {
            mFinishing = false;
            running.Dispose();
        }
    }

    /// <summary>The recording's path once finished, else empty.</summary>
    public string GetVideoPath() => videoPath;

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (recorder is not { IsRecording: true } running) return;
        // The recording takes a picture per frame, whether or not the screen changed.
        Runtime?.Loop.RequestFrame();
        if (Composer is { } composer)
        {
            // Drawing the frame costs far more than copying the screen, so only as often as the recording takes one.
            mSinceComposed += deltaTime;
            var interval = TimeSpan.FromSeconds(1.0 / running.Settings.FrameRate);
            if (mSinceComposed < interval) return;
            mSinceComposed = mSinceComposed >= interval * 2 ? TimeSpan.Zero : mSinceComposed - interval;
            using var composed = composer.Compose(videoWidth, videoHeight);
            if (composed is not null) running.AddVideoFrame(composed);
            return;
        }
        var host = targetCamera is { } camera ? camera() : Host.Of(Runtime!);
        if (host is null) return;
        using var pixmap = host.Renderer.Surface.PeekPixels();
        if (pixmap is not null) running.AddVideoFrame(pixmap);
    }

    protected override void OnUnload()
    {
        // Leaving the scene mid-recording abandons it; ffmpeg is ended and the partial file goes with the encoder.
        mUnloaded = true;
        mCallOver = true;
        audioInput?.Dispose();
        audioInput = null;
        if (mutedSource is not null) mutedSource.Volume = mutedVolume;
        recorder?.Dispose();
        recorder = null;
        isRecording = false;
    }

    void IAudioTap.OnAudio(ReadOnlySpan<float> samples, long startFrame) => recorder?.AddAudioSamples(samples);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // Two recordings twelve hours apart get the same name (12-hour clock); the later one must not replace the first.
    private static string FreePath(string path)
    {
        if (!File.Exists(path)) return path;
        var folder = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        for (var n = 2; ; n++)
        {
            var candidate = Path.Combine(folder, $"{stem}_{n}.mp4");
            if (!File.Exists(candidate)) return candidate;
        }
    }
}
