using SkiaSharp;

namespace Zentra.Engine.Video;

/// <summary>
/// Lists the cameras: the file given with --camera-file (a picture or a video) when there is one, else the
/// machine's V4L2 capture devices; none at all is an empty list, for which a screen shows a placeholder.
/// </summary>
/// <remarks>Thread-safe: every call reads the system afresh and keeps no state.</remarks>
public sealed class CameraCatalog
{
    private readonly string? _cameraFile;
    private readonly string _sysfsRoot;
    private readonly string _deviceRoot;

    /// <param name="cameraFile">The --camera-file path, or null.</param>
    public CameraCatalog(string? cameraFile)
        : this(cameraFile, "/sys/class/video4linux", "/dev")
    {
    }

    /// <summary>A catalog reading another device tree (tests).</summary>
    internal CameraCatalog(string? cameraFile, string sysfsRoot, string deviceRoot)
    {
        _cameraFile = string.IsNullOrWhiteSpace(cameraFile) ? null : Path.GetFullPath(cameraFile);
        _sysfsRoot = sysfsRoot;
        _deviceRoot = deviceRoot;
    }

    /// <summary>The cameras, in a stable order.</summary>
    public IReadOnlyList<CameraDevice> GetDevices()
    {
        if (_cameraFile is not null)
        {
            if (!File.Exists(_cameraFile))
            {
                Log.Warning("[CameraCatalog::GetDevices] the camera file \"{0}\" does not exist; no camera", _cameraFile);
                return [];
            }
            var kind = IsPicture(_cameraFile) ? CameraKind.Picture : CameraKind.Video;
            return [new CameraDevice(Path.GetFileName(_cameraFile), _cameraFile, kind)];
        }
        return ListCaptureDevices();
    }

    /// <summary>True when SkiaSharp recognises the file as a picture (PNG, JPEG, WebP, ...), judged by its content.</summary>
    internal static bool IsPicture(string path)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            return codec is not null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private List<CameraDevice> ListCaptureDevices()
    {
        var devices = new List<CameraDevice>();
        if (!Directory.Exists(_sysfsRoot)) return devices;
        try
        {
            var nodes = Directory.EnumerateFileSystemEntries(_sysfsRoot, "video*")
                .Select(p => (Path: p, Number: int.TryParse(Path.GetFileName(p)["video".Length..], out var n) ? n : -1))
                .Where(e => e.Number >= 0)
                .OrderBy(e => e.Number);
            foreach (var (node, number) in nodes)
            {
                // A camera shows up as several nodes (pictures, metadata); the one with index 0 carries the pictures.
                var index = ReadText(Path.Combine(node, "index"));
                if (index is not null && index != "0") continue;
                var device = Path.Combine(_deviceRoot, "video" + number);
                if (!File.Exists(device)) continue;
                var name = ReadText(Path.Combine(node, "name"));
                devices.Add(new CameraDevice(string.IsNullOrEmpty(name) ? "video" + number : name, device, CameraKind.Device));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[CameraCatalog::GetDevices] the capture devices could not be listed: {0}", e.Message);
        }
        return devices;
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
