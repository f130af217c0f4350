using System.Diagnostics;
using LibVLCSharp.Shared;

namespace Zentra.Engine.Video;

/// <summary>
/// Plays a local MP4 (or any file libvlc reads): open without starting, play, pause, stop, loop, duration and play
/// position from the player, an event at the end. Pictures arrive as BGRA frames to poll with
/// <see cref="TryGetFrame"/>; sound goes to the machine's output (a silent one where there is no sound device) or,
/// when an <see cref="IAudioSampleSink"/> is given, to that sink as float samples.
/// </summary>
/// <remarks>
/// Control members (open, play, pause, stop, dispose) are meant for one thread, the frame thread. libvlc decodes on
/// its own threads; <see cref="Ended"/> and <see cref="Failed"/> are raised on the synchronization context that was
/// current when the player was made (the frame thread's), or on a pool thread when there was none. Failures are
/// results and events, never exceptions.
/// </remarks>
public sealed class VideoPlayer : IVideoFrameSource, IDisposable
{
    private const int ParseTimeoutMs = 10_000;

    private readonly object _gate = new();
    private readonly object _errorGate = new();   // separate: libvlc's event thread takes it, and must never wait for _gate
    private readonly IAudioSampleSink? _audioSink;
    private readonly bool _withSound;
    private readonly int _maxWidth;
    private readonly int _maxHeight;
    private readonly SynchronizationContext? _events;
    private readonly FrameStore _frames = new();
    private Media? _media;
    private MediaPlayer? _player;
    private VlcFrameOutput? _frameOutput;
    private VlcAudioOutput? _audioOutput;
    private volatile VideoPlayerState _state = VideoPlayerState.Empty;
    private volatile bool _loop;
    private long _durationMs;
    private long _pausedAtMs;
    private long _shownMs;
    private volatile Tuple<long, long> _lastTime = Tuple.Create(-1L, 0L);   // (player time ms, stopwatch stamp)
    private int _loopCount;
    private int _generation;
    private VideoResult _lastError = VideoResult.Ok;

    /// <summary>A player whose sound goes to the machine's output, or to <paramref name="audioSink"/> when given.</summary>
    public VideoPlayer(IAudioSampleSink? audioSink = null)
        : this(audioSink, withSound: true, maxWidth: 0, maxHeight: 0)
    {
    }

    internal VideoPlayer(IAudioSampleSink? audioSink, bool withSound, int maxWidth, int maxHeight)
    {
        _audioSink = audioSink;
        _withSound = withSound;
        _maxWidth = maxWidth;
        _maxHeight = maxHeight;
        _events = SynchronizationContext.Current;
    }

    /// <summary>True when the machine has a sound device; without one, players without a sink play into silence.</summary>
    public static bool HasSoundDevice => VlcEngine.HasSoundDevice;

    /// <summary>Raised once when playback reaches the end and <see cref="Loop"/> is off.</summary>
    public event EventHandler? Ended;

    /// <summary>Raised when playback breaks off; the argument is the same as <see cref="LastError"/>.</summary>
    public event EventHandler<VideoResult>? Failed;

    /// <summary>The player's state; <see cref="VideoPlayerState.Ended"/> and <see cref="VideoPlayerState.Failed"/> are set from libvlc's thread.</summary>
    public VideoPlayerState State => _state;

    /// <summary>True between <see cref="Play"/> and the next pause, stop, end or failure.</summary>
    public bool IsPlaying => _state == VideoPlayerState.Playing;

    /// <summary>Start again from the beginning at the end instead of ending. Can change at any time.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>How many times a looping player has started over.</summary>
    public int LoopCount => Volatile.Read(ref _loopCount);

    /// <summary>Length of the open file in milliseconds, 0 when unknown or nothing is open.</summary>
    public long DurationMs => Math.Max(0, Interlocked.Read(ref _durationMs));

    /// <summary>Play position in milliseconds, from the player: 0 before the start and after a stop, the length after the end.</summary>
    public long PositionMs
    {
        get
        {
            var state = _state;
            if (state == VideoPlayerState.Ended) return DurationMs;
            if (state is not (VideoPlayerState.Playing or VideoPlayerState.Paused)) return 0;
            var player = _player;
            if (player is null) return 0;
            var limit = DurationMs > 0 ? DurationMs : long.MaxValue;
            if (state == VideoPlayerState.Paused) return Math.Clamp(Interlocked.Read(ref _pausedAtMs), 0, limit);
            // libvlc moves its time in steps of a few hundred milliseconds; between steps the position runs on
            // from the last step, at most one second ahead of it.
            var (time, stamp) = _lastTime;
            if (time < 0) return 0;
            var since = (long)Stopwatch.GetElapsedTime(stamp).TotalMilliseconds;
            var position = Math.Clamp(time + Math.Min(since, 1000), 0, limit);
            // A step can land a little behind the run-on value; the position never goes back while playing.
            var shown = Interlocked.Read(ref _shownMs);
            if (position <= shown) return shown;
            Interlocked.CompareExchange(ref _shownMs, position, shown);
            return position;
        }
    }

    /// <summary>Width of the open file's pictures as stored, 0 when unknown.</summary>
    public int VideoWidth { get; private set; }

    /// <summary>Height of the open file's pictures as stored, 0 when unknown.</summary>
    public int VideoHeight { get; private set; }

    /// <summary>Path of the open file, or null.</summary>
    public string? Source { get; private set; }

    /// <summary>The last failure of open or playback; <see cref="VideoResult.Ok"/> when there was none.</summary>
    public VideoResult LastError
    {
        get { lock (_errorGate) return _lastError; }
    }

    /// <summary>Volume 0..100 of the machine output (no effect when sound goes to a sink: the sink sets its own level).</summary>
    public int Volume
    {
        get => _player?.Volume ?? 100;
        set
        {
            if (_player is { } player) player.Volume = Math.Clamp(value, 0, 100);
        }
    }

    /// <inheritdoc />
    public long FrameNumber => _frames.FrameNumber;

    /// <inheritdoc />
    public bool TryGetFrame(ref VideoFrame? frame) => _frames.TryGetFrame(ref frame);

    /// <summary>
    /// Opens a local file without starting it and reads its length. A missing file, a file with no playable track
    /// and a machine without libvlc give a failed result; the player is then empty. Opening closes what was open.
    /// </summary>
    public Task<VideoResult> OpenAsync(string path, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
            return Task.FromResult(Remember(VideoResult.Fail(VideoError.FileNotFound, $"No video file at \"{path}\".")));
        var fullPath = Path.GetFullPath(path);
        return OpenCoreAsync(fullPath, vlc => new Media(vlc, fullPath, FromType.FromPath), parse: true, cancellationToken);
    }

    /// <summary>
    /// Opens a video served over HTTP (a player that reads only addresses gets its file from a local server) without
    /// starting it. Only "http" and "https" addresses are taken; the length is known once playback reports it.
    /// </summary>
    public Task<VideoResult> OpenAddressAsync(Uri address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return Task.FromResult(Remember(VideoResult.Fail(VideoError.InvalidMedia, "Only http and https addresses can be opened.")));
        var location = address.AbsoluteUri;
        return OpenCoreAsync(location, vlc => new Media(vlc, location, FromType.FromLocation), parse: false, cancellationToken);
    }

    /// <summary>Opens a libvlc location (a camera device) with media options, without reading it first.</summary>
    internal Task<VideoResult> OpenLocationAsync(string location, IReadOnlyList<string> options)
        => OpenCoreAsync(location, vlc => new Media(vlc, location, FromType.FromLocation, options.ToArray()), parse: false, CancellationToken.None);

    /// <summary>Starts or resumes playback; after an end or a stop it starts from the beginning. False when nothing is open.</summary>
    public bool Play()
    {
        lock (_gate)
        {
            var player = _player;
            if (player is null || _state == VideoPlayerState.Disposed) return false;
            if (_frameOutput is not null) _frameOutput.Suspended = false;
            if (_state == VideoPlayerState.Paused)
            {
                _lastTime = Tuple.Create(Interlocked.Read(ref _pausedAtMs), Stopwatch.GetTimestamp());
                Interlocked.Exchange(ref _shownMs, Interlocked.Read(ref _pausedAtMs));
                player.SetPause(false);
            }
            else
            {
                if (_state is VideoPlayerState.Ended or VideoPlayerState.Stopped or VideoPlayerState.Failed) player.Stop();
                ResetTime();
                if (!player.Play())
                {
                    Remember(VideoResult.Fail(VideoError.PlaybackFailed, $"\"{Source}\" could not be started."));
                    _state = VideoPlayerState.Failed;
                    return false;
                }
            }
            _state = VideoPlayerState.Playing;
            return true;
        }
    }

    /// <summary>Pauses a playing player; the picture stays.</summary>
    public void Pause()
    {
        lock (_gate)
        {
            if (_player is null || _state != VideoPlayerState.Playing) return;
            Interlocked.Exchange(ref _pausedAtMs, PositionMs);
            if (_frameOutput is not null) _frameOutput.Suspended = true;
            _player.SetPause(true);
            _state = VideoPlayerState.Paused;
        }
    }

    /// <summary>Stops playback; the last picture stays; <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            if (_player is null || _state is VideoPlayerState.Empty or VideoPlayerState.Disposed) return;
            _player.Stop();
            ResetTime();
            _state = VideoPlayerState.Stopped;
        }
    }

    /// <summary>Stops and frees the native player and its picture buffer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_state == VideoPlayerState.Disposed) return;
            _generation++;
            Close();
            _state = VideoPlayerState.Disposed;
        }
    }

    private async Task<VideoResult> OpenCoreAsync(string source, Func<LibVLC, Media> makeMedia, bool parse, CancellationToken cancellationToken)
    {
        int generation;
        lock (_gate)
        {
            if (_state == VideoPlayerState.Disposed) return VideoResult.Fail(VideoError.InvalidState, "The player is disposed.");
            Close();
            generation = ++_generation;
        }
        if (!VlcEngine.TryGet(out var vlc, out var unavailable)) return Remember(unavailable);

        var media = makeMedia(vlc);
        if (!_withSound) media.AddOption(":no-audio");
        var (checkedOk, error, duration, width, height) = parse
            ? await ReadTracksAsync(media, source, cancellationToken)
            : (true, VideoResult.Ok, 0L, 0, 0);

        lock (_gate)
        {
            if (generation != _generation || _state == VideoPlayerState.Disposed)
            {
                media.Dispose();
                return VideoResult.Fail(VideoError.InvalidState, "Another open or a dispose came first.");
            }
            if (!checkedOk)
            {
                media.Dispose();
                return Remember(error);
            }
            Attach(media, source, duration, width, height);
            return Remember(VideoResult.Ok);
        }
    }

    private static async Task<(bool Ok, VideoResult Error, long DurationMs, int Width, int Height)> ReadTracksAsync(
        Media media, string path, CancellationToken cancellationToken)
    {
        MediaParsedStatus status;
        // The parse is not handed the token: the library's cancellation detaches its parsed event while the event
        // thread may be completing the parse, and each then waits for the other. The parse ends by its own time-out;
        // a cancelled caller only stops waiting, and the media goes once the parse is over.
        var parse = media.Parse(MediaParseOptions.ParseLocal, ParseTimeoutMs, CancellationToken.None);
        try
        {
            status = await parse.WaitAsync(cancellationToken).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            _ = parse.ContinueWith(_ => media.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            throw;
        }
        if (status != MediaParsedStatus.Done)
            return (false, VideoResult.Fail(VideoError.InvalidMedia, $"\"{path}\" could not be read ({status})."), 0, 0, 0);

        var tracks = media.Tracks;
        var video = tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        var hasAudio = tracks.Any(t => t.TrackType == TrackType.Audio);
        if (video.TrackType != TrackType.Video && !hasAudio)
            return (false, VideoResult.Fail(VideoError.InvalidMedia, $"\"{path}\" holds no video or sound that can be played."), 0, 0, 0);

        var width = video.TrackType == TrackType.Video ? (int)video.Data.Video.Width : 0;
        var height = video.TrackType == TrackType.Video ? (int)video.Data.Video.Height : 0;
        return (true, VideoResult.Ok, media.Duration, width, height);
    }

    /// <summary>Makes the native player for an opened media. Holds <see cref="_gate"/>.</summary>
    private void Attach(Media media, string source, long durationMs, int width, int height)
    {
        var player = new MediaPlayer(media);
        var frameOutput = new VlcFrameOutput(_frames, _maxWidth, _maxHeight, width, height);
        frameOutput.Attach(player);
        if (_audioSink is not null && _withSound)
        {
            _audioOutput = new VlcAudioOutput(_audioSink);
            _audioOutput.Attach(player);
        }
        player.EndReached += OnEndReached;
        player.EncounteredError += OnEncounteredError;
        player.LengthChanged += OnLengthChanged;
        player.TimeChanged += OnTimeChanged;

        _media = media;
        _player = player;
        _frameOutput = frameOutput;
        Source = source;
        VideoWidth = width;
        VideoHeight = height;
        Interlocked.Exchange(ref _durationMs, durationMs);
        Volatile.Write(ref _loopCount, 0);
        _state = VideoPlayerState.Ready;
    }

    /// <summary>Frees the native player, media and buffer. Holds <see cref="_gate"/>.</summary>
    private void Close()
    {
        var player = _player;
        _player = null;
        if (player is not null)
        {
            player.EndReached -= OnEndReached;
            player.EncounteredError -= OnEncounteredError;
            player.LengthChanged -= OnLengthChanged;
            player.TimeChanged -= OnTimeChanged;
            player.Stop();
            player.Dispose();
        }
        _media?.Dispose();
        _media = null;
        _frameOutput?.Dispose();
        _frameOutput = null;
        _audioOutput = null;
        Source = null;
        VideoWidth = VideoHeight = 0;
        Interlocked.Exchange(ref _durationMs, 0);
        if (_state != VideoPlayerState.Disposed) _state = VideoPlayerState.Empty;
    }

    // libvlc raises its events on its own thread and must not be called back from there: the handlers only set
    // fields and hand any further work to another thread.

    private void OnEndReached(object? sender, EventArgs e)
    {
        if (_state == VideoPlayerState.Disposed) return;
        if (_loop)
        {
            var generation = Volatile.Read(ref _generation);
            ThreadPool.QueueUserWorkItem(_ => Restart(generation));
            return;
        }
        if (_state != VideoPlayerState.Playing) return;
        _state = VideoPlayerState.Ended;
        Raise(() => Ended?.Invoke(this, EventArgs.Empty));
    }

    private void OnEncounteredError(object? sender, EventArgs e)
    {
        if (_state == VideoPlayerState.Disposed) return;
        var error = VideoResult.Fail(VideoError.PlaybackFailed, $"Playback of \"{Source}\" broke off.");
        Remember(error);
        _state = VideoPlayerState.Failed;
        Log.Warning("[VideoPlayer::OnEncounteredError] {0}", error.Message);
        Raise(() => Failed?.Invoke(this, error));
    }

    private void OnTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e)
        => _lastTime = Tuple.Create(e.Time, Stopwatch.GetTimestamp());

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        if (e.Length > 0) Interlocked.Exchange(ref _durationMs, e.Length);
    }

    private void Restart(int generation)
    {
        lock (_gate)
        {
            var player = _player;
            if (player is null || generation != _generation || _state != VideoPlayerState.Playing) return;
            if (!_loop)
            {
                _state = VideoPlayerState.Ended;
                Raise(() => Ended?.Invoke(this, EventArgs.Empty));
                return;
            }
            player.Stop();
            ResetTime();
            player.Play();
            Interlocked.Increment(ref _loopCount);
        }
    }

    private void ResetTime()
    {
        _lastTime = Tuple.Create(-1L, 0L);
        Interlocked.Exchange(ref _shownMs, 0);
    }

    private void Raise(Action raise)
    {
        void Run(object? _)
        {
            try
            {
                raise();
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }

        if (_events is not null) _events.Post(Run, null);
        else ThreadPool.QueueUserWorkItem(Run);
    }

    private VideoResult Remember(VideoResult result)
    {
        lock (_errorGate) _lastError = result;
        return result;
    }
}
