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
    private readonly FrameStore _picture = new();
    private VideoPlayer? _player;
    private VideoResult _lastError = VideoResult.Ok;
    private bool _running;
    private bool _disposed;

    /// <param name="device">A camera from <see cref="CameraCatalog.GetDevices"/>.</param>
    /// <param name="requestedWidth">Picture width to ask a device for (it may give the nearest it has); files keep their own size.</param>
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

    public long FrameNumber => Device.Kind == CameraKind.Picture ? _picture.FrameNumber : _player?.FrameNumber ?? 0;

    public bool TryGetFrame(ref VideoFrame? frame)
        => Device.Kind == CameraKind.Picture ? _picture.TryGetFrame(ref frame) : _player?.TryGetFrame(ref frame) ?? false;

    /// <summary>Starts the picture. Starting a running camera does nothing and succeeds.</summary>
    public async Task<VideoResult> StartAsync()
    {
        if (_disposed) return VideoResult.Fail(VideoError.InvalidState, "The camera is disposed.");
        if (IsRunning) return VideoResult.Ok;
        var result = Device.Kind switch
        {
            CameraKind.Picture => ShowPicture(),
            CameraKind.Video => await PlayAsync(p => p.OpenAsync(Device.Location)),
            _ when !File.Exists(Device.Location) => VideoResult.Fail(VideoError.DeviceUnavailable, $"The camera \"{Device.Location}\" is gone."),
            _ => await PlayAsync(p => p.OpenLocationAsync("v4l2://" + Device.Location,
                [$":v4l2-width={RequestedWidth}", $":v4l2-height={RequestedHeight}", ":live-caching=100"]), VideoError.DeviceUnavailable),
        };
        _lastError = result;
        if (!result.Succeeded) Log.Warning("[CameraSource::StartAsync] {0}: {1}", Device.Name, result.Message);
        _running = result.Succeeded && !_disposed;
        return result;
    }

    /// <summary>Stops the picture and frees the device or the player; a frame already polled stays the caller's.</summary>
    public void Stop()
    {
        _running = false;
        _player?.Dispose();
        _player = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop();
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

    private async Task<VideoResult> PlayAsync(Func<VideoPlayer, Task<VideoResult>> open, VideoError? failureKind = null)
    {
        var player = new VideoPlayer(audioSink: null, withSound: false, maxWidth: 0, maxHeight: 0) { Loop = true };
        var opened = await open(player);
        if (opened.Succeeded && !player.Play()) opened = player.LastError;
        if (!opened.Succeeded || _disposed)
        {
            player.Dispose();
            if (opened.Succeeded) return VideoResult.Fail(VideoError.InvalidState, "The camera was disposed while starting.");
            return failureKind is { } kind && opened.Error != VideoError.EngineUnavailable ? VideoResult.Fail(kind, opened.Message) : opened;
        }
        _player = player;
        return VideoResult.Ok;
    }
}
