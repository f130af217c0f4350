using SkiaSharp;

namespace Zentra.Engine.Video;

/// <summary>
/// The running picture of one camera: a V4L2 device read through libvlc, a picture file shown as a steady picture,
/// or a video file played in a loop without sound. Frames are polled like a <see cref="VideoPlayer"/>'s.
/// </summary>
/// <remarks>
/// Start, stop and dispose belong to one thread (the frame thread); <see cref="TryGetFrame"/> too. A device
/// that cannot be opened, an unreadable file and a machine without libvlc are failed results, never exceptions.
/// </remarks>
public sealed class CameraSource : IVideoFrameSource, IDisposable
{
    /// <summary>Video files standing in for a camera are scaled down to fit this many pixels a side.</summary>
    internal const int MaxFileSide = 1280;

    private readonly FrameStore _picture = new();
    private VideoPlayer? _player;
    private VideoResult _lastError = VideoResult.Ok;
    private Task<VideoResult>? _starting;
    private int _generation;
    private bool _running;
    private bool _disposed;

    /// <param name="device">A camera from <see cref="CameraCatalog.GetDevices"/>.</param>
    /// <param name="requestedWidth">Picture width to ask a device for (it may give the nearest it has); files keep their own
    /// size (videos scaled down to fit 1280 pixels a side).</param>
    /// <param name="requestedHeight">Picture height to ask a device for.</param>
    public CameraSource(CameraDevice device, int requestedWidth, int requestedHeight)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (requestedWidth <= 0 || requestedHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(requestedWidth), $"A camera picture size must be positive, not {requestedWidth}x{requestedHeight}.");
        Device = device;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
    }

    /// <summary>The camera.</summary>
    public CameraDevice Device { get; }

    /// <summary>The width asked for.</summary>
    public int RequestedWidth { get; }

    /// <summary>The height asked for.</summary>
    public int RequestedHeight { get; }

    /// <summary>Clockwise degrees the picture must turn to stand upright.</summary>
    public int VideoRotationAngle => Device.RotationAngle;

    /// <summary>True when the picture must be flipped vertically.</summary>
    public bool VideoVerticallyMirrored => Device.IsVerticallyMirrored;

    /// <summary>True between a successful start and a stop (a looping file or a device that has not failed).</summary>
    public bool IsRunning => _running && _player?.State != VideoPlayerState.Failed;

    /// <summary>Why the last start failed, or why the running picture broke off; <see cref="VideoResult.Ok"/> otherwise.</summary>
    public VideoResult LastError => _player is { State: VideoPlayerState.Failed } player
        ? VideoResult.Fail(Device.Kind == CameraKind.Device ? VideoError.DeviceUnavailable : player.LastError.Error, player.LastError.Message)
        : _lastError;

    /// <inheritdoc />
    public long FrameNumber => Device.Kind == CameraKind.Picture ? _picture.FrameNumber : _player?.FrameNumber ?? 0;

    /// <inheritdoc />
    /// <remarks>Nothing is delivered while the camera is stopped.</remarks>
    public bool TryGetFrame(ref VideoFrame? frame)
    {
        if (!_running) return false;
        return Device.Kind == CameraKind.Picture ? _picture.TryGetFrame(ref frame) : _player?.TryGetFrame(ref frame) ?? false;
    }

    /// <summary>
    /// Starts the picture. Starting a running camera does nothing and succeeds; a start while one is under way
    /// returns that one; a stop or dispose before it completes makes it fail with <see cref="VideoError.InvalidState"/>.
    /// </summary>
    public Task<VideoResult> StartAsync()
    {
        if (_disposed) return Task.FromResult(VideoResult.Fail(VideoError.InvalidState, "The camera is disposed."));
        if (_running) return Task.FromResult(VideoResult.Ok);
        if (_starting is { IsCompleted: false } starting) return starting;
        _starting = StartCoreAsync(++_generation);
        return _starting;
    }

    /// <summary>Stops the picture and frees the device or the player; a frame already polled stays the caller's.</summary>
    public void Stop()
    {
        _generation++;
        _running = false;
        _player?.Dispose();
        _player = null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop();
    }

    private async Task<VideoResult> StartCoreAsync(int generation)
    {
        var (result, player) = Device.Kind switch
        {
            CameraKind.Picture => (ShowPicture(), null),
            CameraKind.Video => await PlayAsync(p => p.OpenAsync(Device.Location)),
            _ when !File.Exists(Device.Location) => (VideoResult.Fail(VideoError.DeviceUnavailable, $"The camera \"{Device.Location}\" is gone."), null),
            _ => await PlayAsync(p => p.OpenLocationAsync("v4l2://" + Device.Location,
                [$":v4l2-width={RequestedWidth}", $":v4l2-height={RequestedHeight}", ":live-caching=100"]), VideoError.DeviceUnavailable),
        };
        if (generation != _generation || _disposed)
        {
            player?.Dispose();
            return VideoResult.Fail(VideoError.InvalidState, "The camera was stopped while starting.");
        }
        _player = player;
        _lastError = result;
        _running = result.Succeeded;
        if (!result.Succeeded) Log.Warning("[CameraSource::StartAsync] {0}: {1}", Device.Name, result.Message);
        return result;
    }

    private VideoResult ShowPicture()
    {
        if (!File.Exists(Device.Location)) return VideoResult.Fail(VideoError.FileNotFound, $"No picture at \"{Device.Location}\".");
        using var decoded = SKBitmap.Decode(Device.Location);
        if (decoded is null) return VideoResult.Fail(VideoError.InvalidMedia, $"\"{Device.Location}\" is not a picture that can be read.");
        using var bgra = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (!decoded.CopyTo(bgra, SKColorType.Bgra8888))
            return VideoResult.Fail(VideoError.InvalidMedia, $"\"{Device.Location}\" could not be converted to BGRA.");
        if (_picture.FrameNumber == 0) _picture.Publish(bgra.GetPixelSpan(), bgra.Width, bgra.Height, bgra.RowBytes, makeOpaque: false);
        return VideoResult.Ok;
    }

    private static async Task<(VideoResult, VideoPlayer?)> PlayAsync(Func<VideoPlayer, Task<VideoResult>> open, VideoError? failureKind = null)
    {
        // A camera picture needs no more than this; a large stand-in file would otherwise cost a big copy per frame.
        var player = new VideoPlayer(audioSink: null, withSound: false, maxWidth: MaxFileSide, maxHeight: MaxFileSide) { Loop = true };
        var opened = await open(player);
        if (opened.Succeeded && !player.Play()) opened = player.LastError;
        if (opened.Succeeded) return (opened, player);
        player.Dispose();
        return (failureKind is { } kind && opened.Error != VideoError.EngineUnavailable ? VideoResult.Fail(kind, opened.Message) : opened, null);
    }
}
