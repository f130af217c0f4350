/*
 * Checks camera listing and capture against real files and a made-up device tree. A CameraCatalog
 * turns a picture, a video or the capture nodes under two folders into devices, and a CameraSource
 * built on one of them starts asynchronously and is then polled with TryGetFrame. Failures are
 * expected as result values with an error code, not as exceptions. The media come from the
 * MediaFiles fixture that the whole collection shares, so tests that write files ask it for a
 * fresh path.
 */
using SkiaSharp;
using Zentra.Engine.Video;

namespace Zentra.Engine.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class CameraTests(MediaFiles media)
{
    [Theory]
    [InlineData(SKEncodedImageFormat.Png, "qr.png")]
    [InlineData(SKEncodedImageFormat.Jpeg, "qr.jpg")]
    [InlineData(SKEncodedImageFormat.Png, "named-like-a-video.mp4")]   // the content decides, not the name
    public async Task PictureFileIsAFrontCameraShowingItsPixels(SKEncodedImageFormat format, string name)
    {
        // NewPath puts a unique prefix before the name and keeps the extension, so the third case
        // really is PNG bytes in a file ending in .mp4.
        var path = media.NewPath(name);
        Pictures.Save(path, 200, 120, SKColors.Red, SKColors.Blue, format);

        var device = Assert.Single(new CameraCatalog(path).GetDevices());
        using var camera = new CameraSource(device, 360, 480);
        var started = await camera.StartAsync();
        VideoFrame? frame = null;

        Assert.True(started.Succeeded, started.ToString());
        Assert.Equal((CameraKind.Picture, CameraFacing.Front, 0, false), (device.Kind, device.Facing, camera.VideoRotationAngle, camera.VideoVerticallyMirrored));
        Assert.True(camera.IsRunning);
        Assert.True(camera.TryGetFrame(ref frame));
        Assert.Equal((200, 120), (frame!.Width, frame.Height));
        // The colours meet at x = 100, so x = 20 and x = 180 lie deep inside each half. That keeps
        // JPEG blur at the seam out of the samples, and AssertClose allows for the remaining loss.
        Pictures.AssertClose(SKColors.Red, frame.GetPixel(20, 60));
        Pictures.AssertClose(SKColors.Blue, frame.GetPixel(180, 60));
        Assert.False(camera.TryGetFrame(ref frame));       // a steady picture: nothing new
    }

    [Fact]
    public async Task VideoFileIsACameraThatLoopsWithoutEnd()
    {
        var device = Assert.Single(new CameraCatalog(media.ShortClip).GetDevices());
        using var camera = new CameraSource(device, 360, 480);

        var started = await camera.StartAsync();
        // The clip holds 0.5 s at 30 fps, 15 pictures, so a count above 25 can only be reached by
        // starting the file again.
        await Waiting.Until(() => camera.FrameNumber > 25, "pictures past the clip's 15");
        VideoFrame? frame = null;

        Assert.True(started.Succeeded, started.ToString());
        Assert.Equal(CameraKind.Video, device.Kind);
        Assert.True(camera.IsRunning);
        Assert.True(camera.TryGetFrame(ref frame));
        Assert.Equal((320, 240), (frame!.Width, frame.Height));
        camera.Stop();
        Assert.False(camera.IsRunning);
    }

    [Fact]
    public async Task StopDuringTheStartLeavesTheCameraStopped()
    {
        var device = Assert.Single(new CameraCatalog(media.ShortClip).GetDevices());
        using var camera = new CameraSource(device, 360, 480);

        var starting = camera.StartAsync();
        // While a start is pending, a second call hands back the same task instead of opening the
        // camera twice.
        Assert.Same(starting, camera.StartAsync());
        camera.Stop();
        var result = await starting;
        // The pause gives a late picture from the cancelled start time to arrive. Without it the
        // checks below could pass before such a picture was counted.
        await Task.Delay(200);

        Assert.Equal(VideoError.InvalidState, result.Error);
        Assert.False(camera.IsRunning);
        Assert.Equal(0, camera.FrameNumber);
        Assert.True((await camera.StartAsync()).Succeeded);       // and it can start afresh
        await Waiting.Until(() => camera.FrameNumber > 0, "pictures after the new start");
    }

    [Fact]
    public async Task UnreadableCameraFileIsAFailedStart()
    {
        // The catalog still lists a file that cannot be decoded; the bad content only shows when
        // the source starts.
        var device = Assert.Single(new CameraCatalog(media.Corrupt).GetDevices());
        using var camera = new CameraSource(device, 360, 480);

        var started = await camera.StartAsync();

        Assert.Equal(VideoError.InvalidMedia, started.Error);
        Assert.False(camera.IsRunning);
        VideoFrame? frame = null;
        Assert.False(camera.TryGetFrame(ref frame));
    }

    [Fact]
    public void MissingCameraFileGivesNoCamera()
        => Assert.Empty(new CameraCatalog(Path.Combine(media.Folder, "gone.png")).GetDevices());

    [Fact]
    public void CaptureDevicesAreListedOncePerCameraFromTheDeviceTree()
    {
        var root = media.NewPath("v4l");
        var sys = Path.Combine(root, "sys");
        var dev = Path.Combine(root, "dev");
        Directory.CreateDirectory(dev);
        // Writes one node the way the catalog reads it: a videoN folder with name and index files,
        // each ending in a newline that must not reach the device name, and optionally the
        // matching file under dev.
        void Node(int n, string name, string index, bool deviceFile = true)
        {
            var folder = Path.Combine(sys, "video" + n);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "name"), name + "\n");
            File.WriteAllText(Path.Combine(folder, "index"), index + "\n");
            if (deviceFile) File.WriteAllText(Path.Combine(dev, "video" + n), "");
        }
        // Node 10 is made before node 0, so the expected order cannot come from the order of
        // creation.
        Node(10, "USB Camera", "0");
        Node(0, "Integrated Camera", "0");
        Node(1, "Integrated Camera", "1");     // its metadata node
        // A node listed under sys without a file under dev must be left out.
        Node(2, "Unplugged", "0", deviceFile: false);

        var devices = new CameraCatalog(null, sys, dev).GetDevices();

        Assert.Equal(["Integrated Camera", "USB Camera"], devices.Select(d => d.Name));
        Assert.Equal([Path.Combine(dev, "video0"), Path.Combine(dev, "video10")], devices.Select(d => d.Location));
        Assert.All(devices, d => Assert.Equal((CameraKind.Device, CameraFacing.Front, 0, false), (d.Kind, d.Facing, d.RotationAngle, d.IsVerticallyMirrored)));
    }

    [Fact]
    public void NoFileAndNoDeviceTreeGivesNoCamera()
        => Assert.Empty(new CameraCatalog(null, Path.Combine(media.Folder, "no-sys"), Path.Combine(media.Folder, "no-dev")).GetDevices());

    [Fact]
    public async Task DeviceThatCannotBeOpenedIsAFailedStartNotACrash()
    {
        using var camera = new CameraSource(new CameraDevice("Gone", "/dev/video-gone", CameraKind.Device), 360, 480);

        var started = await camera.StartAsync();

        Assert.Equal(VideoError.DeviceUnavailable, started.Error);
        // The failure is returned to the caller and also stays readable in LastError.
        Assert.Equal(started, camera.LastError);
        Assert.False(camera.IsRunning);
        Assert.Equal(0, camera.FrameNumber);
    }
}
