using System.ComponentModel;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using SkiaSharp;

namespace Zentra.Engine.Video;

/// <summary>
/// Records BGRA pictures and float sound to an MP4 file (H.264, or MPEG-4 Visual where the machine's ffmpeg has no
/// libx264; AAC sound) by piping them raw to an ffmpeg process: pictures through its standard input, sound through a
/// private local socket. Pictures are timed by a real-time clock, repeated or skipped to keep the frame rate, so the
/// file lasts as long as the recording did.
/// </summary>
/// <remarks>
/// <see cref="AddVideoFrame(ReadOnlySpan{byte},int,int,int)"/> and <see cref="AddAudioSamples"/> may be called
/// from any thread and return quickly (they copy; scaling and encoding run on the recorder's own threads).
/// <see cref="Start"/>, <see cref="StopAsync"/> and dispose belong to the owner's thread. A recorder records once.
/// ffmpeg is started with an argument list, never through a shell.
/// </remarks>
public sealed class Mp4Recorder : IAudioSampleSink, IAsyncDisposable, IDisposable
{
    private const int StderrTailChars = 4000;
    private static readonly TimeSpan FinishLimit = TimeSpan.FromMinutes(2);

    private readonly object _gate = new();
    private readonly Mp4RecorderSettings _settings;
    private readonly TimeProvider _clock;
    private readonly StringBuilder _stderrTail = new();
    private readonly CancellationTokenSource _abort = new();
    private RecorderVideoFeed? _video;
    private RecorderAudioFeed? _audio;
    private Process? _process;
    private Socket? _audioListener;
    private string? _socketFolder;
    private Task? _videoWriter;
    private Task? _audioWriter;
    private Task<string>? _stopping;
    private long _startStamp;
    private volatile bool _started;
    private volatile bool _recording;
    private volatile string? _failure;
    private bool _disposed;

    /// <param name="settings">What to write; checked here (<see cref="ArgumentException"/> for impossible values).</param>
    /// <param name="clock">The real-time clock that times the pictures; the system clock when null.</param>
    public Mp4Recorder(Mp4RecorderSettings settings, TimeProvider? clock = null)
    {
        settings.Validate();
        _settings = settings;
        _clock = clock ?? TimeProvider.System;
        OutputPath = Path.GetFullPath(settings.OutputPath ?? Path.Combine(Path.GetTempPath(), $"zentra-recording-{Guid.NewGuid():N}.mp4"));
    }

    /// <summary>The settings it records with.</summary>
    public Mp4RecorderSettings Settings => _settings;

    /// <summary>Where the file is written.</summary>
    public string OutputPath { get; }

    /// <summary>The video encoder in use ("libx264" or "mpeg4"), null before a successful start.</summary>
    public string? VideoCodec { get; private set; }

    /// <summary>True from a successful <see cref="Start"/> until <see cref="StopAsync"/> or an encoder failure.</summary>
    public bool IsRecording => _recording;

    /// <summary>Why the encoder failed during the recording, or null.</summary>
    public string? Failure => _failure;

    /// <summary>Time recorded so far, by the recording clock.</summary>
    public TimeSpan Elapsed => _started ? _clock.GetElapsedTime(_startStamp) : TimeSpan.Zero;

    /// <summary>Pictures written to the encoder so far, repeats included.</summary>
    public long FramesWritten => _video?.FramesWritten ?? 0;

    /// <summary>The sound rate the recorder takes (0 without sound), for use as an <see cref="IAudioSampleSink"/>.</summary>
    public int SampleRate => _settings.AudioSampleRate;

    /// <summary>The sound channels the recorder takes (0 without sound).</summary>
    public int Channels => _settings.AudioChannels;

    /// <summary>
    /// Starts ffmpeg and the recording clock. Fails with <see cref="VideoError.InvalidState"/> when this recorder has
    /// already started (the running recording goes on untouched), and with <see cref="VideoError.EngineUnavailable"/>
    /// when ffmpeg is missing, cannot run or lacks the encoders.
    /// </summary>
    public VideoResult Start()
    {
        lock (_gate)
        {
            if (_disposed) return VideoResult.Fail(VideoError.InvalidState, "The recorder is disposed.");
            if (_process is not null || _stopping is not null)
                return VideoResult.Fail(VideoError.InvalidState, _recording ? "Already recording." : "This recorder has finished; a new recording needs a new recorder.");

            var encoders = FfmpegEncoders.For(_settings.FfmpegPath);
            if (encoders.VideoCodec is null) return Unavailable(encoders.Error);
            if (_settings.HasAudio && !encoders.HasAac) return Unavailable($"\"{_settings.FfmpegPath}\" has no AAC encoder for the sound.");

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(OutputPath)!);
                if (_settings.HasAudio) OpenAudioSocket();
                var start = BuildStartInfo(encoders.VideoCodec);
                _process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
            }
            catch (Exception e) when (e is Win32Exception or IOException or SocketException or UnauthorizedAccessException or InvalidOperationException)
            {
                CleanUpSocket();
                _process = null;
                return Unavailable($"ffmpeg could not be started: {e.Message}");
            }

            VideoCodec = encoders.VideoCodec;
            _process.ErrorDataReceived += OnStderr;
            _process.BeginErrorReadLine();
            _startStamp = _clock.GetTimestamp();
            _started = true;
            // Set before the writers and the exit watch run, so a failure they see at once is not overwritten.
            _recording = true;
            _video = new RecorderVideoFeed(_settings.Width, _settings.Height, _settings.FrameRate, () => Elapsed);
            _videoWriter = RunWriter(() => _video.Run(_process.StandardInput.BaseStream, _abort.Token), CloseVideoInput);
            if (_settings.HasAudio)
            {
                _audio = new RecorderAudioFeed(_settings.AudioSampleRate, _settings.AudioChannels, () => Elapsed);
                _audioWriter = RunWriter(RunAudioWriter, static () => { });
            }
            _ = WatchForEarlyExitAsync(_process);
            Log.Info("[Mp4Recorder::Start] {0}x{1} at {2} fps, {3}, sound {4}", _settings.Width, _settings.Height, _settings.FrameRate, VideoCodec,
                _settings.HasAudio ? $"{_settings.AudioSampleRate} Hz × {_settings.AudioChannels}" : "none");
            return VideoResult.Ok;
        }
    }

    /// <summary>
    /// Feeds one BGRA picture of any size (scaled to fit and letterboxed). Returns false when not recording.
    /// Any thread; the pixels are copied before it returns.
    /// </summary>
    public bool AddVideoFrame(ReadOnlySpan<byte> bgra, int width, int height, int stride)
    {
        var video = _video;
        if (!_recording || video is null) return false;
        video.Add(bgra, width, height, stride);
        return true;
    }

    /// <summary>Feeds a polled picture; see <see cref="AddVideoFrame(ReadOnlySpan{byte},int,int,int)"/>.</summary>
    public bool AddVideoFrame(VideoFrame frame) => AddVideoFrame(frame.Pixels, frame.Width, frame.Height, frame.Stride);

    /// <summary>
    /// Feeds a rendered picture (a surface's pixels). BGRA is taken as it is; any other colour type is converted
    /// first. See <see cref="AddVideoFrame(ReadOnlySpan{byte},int,int,int)"/>.
    /// </summary>
    public bool AddVideoFrame(SKPixmap pixmap)
    {
        ArgumentNullException.ThrowIfNull(pixmap);
        if (!_recording) return false;
        if (pixmap.ColorType == SKColorType.Bgra8888) return AddVideoFrame(pixmap.GetPixelSpan(), pixmap.Width, pixmap.Height, pixmap.RowBytes);
        var info = new SKImageInfo(pixmap.Width, pixmap.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        var converted = new byte[info.BytesSize64];
        unsafe
        {
            fixed (byte* p = converted)
            {
                if (!pixmap.ReadPixels(info, (IntPtr)p, info.RowBytes))
                    throw new ArgumentException($"A {pixmap.ColorType} picture cannot be converted to BGRA.", nameof(pixmap));
            }
        }
        return AddVideoFrame(converted, info.Width, info.Height, info.RowBytes);
    }

    /// <summary>
    /// Feeds interleaved float samples in the recorder's <see cref="SampleRate"/> and <see cref="Channels"/>. Ignored
    /// when not recording or recording without sound. Any thread; the samples are copied before it returns.
    /// </summary>
    public void AddAudioSamples(ReadOnlySpan<float> interleaved)
    {
        if (_recording) _audio?.Add(interleaved);
    }

    void IAudioSampleSink.WriteSamples(ReadOnlySpan<float> interleaved) => AddAudioSamples(interleaved);

    /// <summary>
    /// Ends the recording at the clock's present moment and lets ffmpeg finish the file. Returns the file's path;
    /// a second call returns the same task. Throws <see cref="InvalidOperationException"/> when the recorder was
    /// never started and <see cref="RecordingFailedException"/> when the encoder failed (the partial file is deleted).
    /// </summary>
    public Task<string> StopAsync()
    {
        lock (_gate)
        {
            if (_stopping is not null) return _stopping;
            if (_process is null) throw new InvalidOperationException(_disposed ? "The recorder is disposed." : "The recorder was never started.");
            _recording = false;
            var length = Elapsed;
            _video!.Finish((long)Math.Round(length.TotalSeconds * _settings.FrameRate));
            _audio?.Finish(_audio.FramesAt(length));
            _stopping = FinishAsync(length);
            return _stopping;
        }
    }

    /// <summary>Abandons an unfinished recording (ffmpeg is ended and the partial file deleted) and frees resources.</summary>
    public void Dispose()
    {
        Task? stopping;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            stopping = _stopping;
            _recording = false;
        }
        if (stopping is null && _process is not null)
        {
            _abort.Cancel();
            TryKill(_process);
            WaitQuietly(Task.WhenAll(new[] { _videoWriter, _audioWriter }.OfType<Task>()));
            TryDelete(OutputPath);
        }
        else
        {
            // The stop's own caller sees any failure.
            if (stopping is not null) WaitQuietly(stopping);
        }
        FreeNative();
    }

    private static void WaitQuietly(Task task)
    {
        try
        {
            task.Wait(FinishLimit);
        }
        catch (AggregateException)
        {
        }
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<string> FinishAsync(TimeSpan length)
    {
        var process = _process!;
        try
        {
            await Task.WhenAll(new[] { _videoWriter, _audioWriter }.OfType<Task>()).WaitAsync(FinishLimit).ConfigureAwait(false);
            await process.WaitForExitAsync().WaitAsync(FinishLimit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            TryKill(process);
            _failure ??= "ffmpeg did not finish the file in time.";
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or OperationCanceledException)
        {
            _failure ??= "ffmpeg stopped taking the recording: " + e.Message;
        }

        var exitCode = process.HasExited ? process.ExitCode : -1;
        CleanUpSocket();
        if (_failure is null && exitCode != 0) _failure = $"ffmpeg ended with code {exitCode}.";
        if (_failure is null && !File.Exists(OutputPath)) _failure = "ffmpeg wrote no file.";
        if (_failure is not null)
        {
            TryDelete(OutputPath);
            var message = $"The recording could not be finished: {_failure} {StderrTail()}".Trim();
            Log.Error("[Mp4Recorder::StopAsync] {0}", message);
            throw new RecordingFailedException(message);
        }
        Log.Info("[Mp4Recorder::StopAsync] {0:F2} s, {1} pictures written to {2}", length.TotalSeconds, FramesWritten, OutputPath);
        return OutputPath;
    }

    private ProcessStartInfo BuildStartInfo(string videoCodec)
    {
        var s = _settings;
        var start = new ProcessStartInfo(s.FfmpegPath)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = false,
            UseShellExecute = false,
        };
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var gop = Math.Max(1, (int)Math.Round(s.KeyFrameIntervalSeconds * s.FrameRate)).ToString(inv);
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostats",
            "-f", "rawvideo", "-pix_fmt", "bgra", "-video_size", $"{s.Width}x{s.Height}", "-framerate", s.FrameRate.ToString(inv),
            "-i", "pipe:0",
        };
        if (s.HasAudio)
        {
            args.AddRange(["-thread_queue_size", "256", "-f", "f32le", "-ar", s.AudioSampleRate.ToString(inv),
                "-ac", s.AudioChannels.ToString(inv), "-i", "unix:" + SocketPath]);
        }
        args.AddRange(["-map", "0:v:0"]);
        if (s.HasAudio) args.AddRange(["-map", "1:a:0"]);
        args.AddRange(["-c:v", videoCodec]);
        if (videoCodec == "libx264") args.AddRange(["-preset", "veryfast", "-profile:v", "high"]);
        args.AddRange(["-pix_fmt", "yuv420p", "-b:v", s.BitRate.ToString(inv), "-maxrate", s.BitRate.ToString(inv),
            "-bufsize", (2L * s.BitRate).ToString(inv), "-g", gop, "-r", s.FrameRate.ToString(inv)]);
        if (s.HasAudio) args.AddRange(["-c:a", "aac", "-b:a", "128k"]);
        // The "file:" prefix keeps ffmpeg from reading a colon in the path as a protocol name.
        args.AddRange(["-movflags", "+faststart", "-f", "mp4", "-y", "file:" + OutputPath]);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    private string SocketPath => Path.Combine(_socketFolder!, "sound.sock");

    private void OpenAudioSocket()
    {
        // A private folder (mode 0700) so no other user can connect in place of ffmpeg.
        _socketFolder = Directory.CreateTempSubdirectory("zentra-rec-").FullName;
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        listener.Listen(1);
        _audioListener = listener;
    }

    private void RunAudioWriter()
    {
        using var connection = _audioListener!.AcceptAsync(_abort.Token).AsTask().GetAwaiter().GetResult();
        using var stream = new NetworkStream(connection, ownsSocket: false);
        try
        {
            _audio!.Run(stream, _abort.Token);
        }
        finally
        {
            connection.Shutdown(SocketShutdown.Send);
        }
    }

    private void CloseVideoInput()
    {
        try
        {
            _process?.StandardInput.Close();
        }
        catch (IOException)
        {
            // ffmpeg is already gone; its exit code tells the rest.
        }
    }

    private Task RunWriter(Action body, Action after) => Task.Factory.StartNew(() =>
    {
        try
        {
            body();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            if (!_abort.IsCancellationRequested) _failure ??= "ffmpeg stopped taking the recording: " + e.Message;
            _recording = false;
        }
        finally
        {
            after();
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private async Task WatchForEarlyExitAsync(Process process)
    {
        await process.WaitForExitAsync().ConfigureAwait(false);
        bool early;
        lock (_gate) early = _stopping is null && !_disposed;
        if (early)
        {
            _failure ??= $"ffmpeg ended during the recording (code {process.ExitCode}).";
            _recording = false;
            Log.Error("[Mp4Recorder] {0} {1}", _failure, StderrTail());
        }
        try
        {
            // Unblocks a writer still waiting for ffmpeg to take the sound; after a normal finish both are done.
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void OnStderr(object sender, DataReceivedEventArgs e)
    {
        if (e.Data is null) return;
        lock (_stderrTail)
        {
            _stderrTail.AppendLine(e.Data);
            if (_stderrTail.Length > StderrTailChars) _stderrTail.Remove(0, _stderrTail.Length - StderrTailChars);
        }
    }

    private string StderrTail()
    {
        lock (_stderrTail) return _stderrTail.ToString().Trim();
    }

    private static VideoResult Unavailable(string message)
    {
        Log.Error("[Mp4Recorder::Start] {0}", message);
        return VideoResult.Fail(VideoError.EngineUnavailable, message);
    }

    private void CleanUpSocket()
    {
        _audioListener?.Dispose();
        _audioListener = null;
        if (_socketFolder is null) return;
        try
        {
            Directory.Delete(_socketFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        _socketFolder = null;
    }

    private void FreeNative()
    {
        CleanUpSocket();
        _video?.Dispose();
        _audio?.Dispose();
        _process?.Dispose();
        _abort.Dispose();
    }

    private static void TryKill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
