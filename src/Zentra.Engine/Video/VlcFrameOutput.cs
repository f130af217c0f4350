using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Zentra.Engine.Video;

/// <summary>
/// Receives a media player's decoded pictures through libvlc's memory callbacks: 32-bit RGB ("RV32", BGRA byte order)
/// into one native buffer, published to a <see cref="FrameStore"/> when libvlc shows the picture.
/// </summary>
/// <remarks>
/// libvlc calls format, lock, display and cleanup on its video output thread only; the buffer is touched there alone,
/// and the hand-over to other threads goes through the store's lock. The delegates are fields so the garbage
/// collector keeps them while native code holds them. Dispose only after the player is disposed.
/// </remarks>
internal sealed unsafe class VlcFrameOutput : IDisposable
{
    private static readonly byte[] s_chroma = "RV32"u8.ToArray();

    private readonly FrameStore _store;
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly int _maxWidth;
    private readonly int _maxHeight;
    private void* _buffer;
    private int _width;
    private int _height;
    private int _pitch;
    private (uint Width, uint Height) _size;
    private volatile bool _fresh;

    /// <param name="store">Where shown pictures go.</param>
    /// <param name="maxWidth">Pictures wider than this are scaled down by libvlc, keeping their shape; 0 for no limit.</param>
    /// <param name="maxHeight">The same for the height.</param>
    /// <param name="width">The picture size read from the file, 0 when unknown (a camera).</param>
    /// <param name="height">The same for the height.</param>
    public VlcFrameOutput(FrameStore store, int maxWidth = 0, int maxHeight = 0, int width = 0, int height = 0)
    {
        if (width > 0 && height > 0) _size = ((uint)width, (uint)height);
        _store = store;
        _maxWidth = maxWidth;
        _maxHeight = maxHeight;
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _display = OnDisplay;
    }

    /// <summary>Routes the player's pictures here. Call before the player starts.</summary>
    public void Attach(MediaPlayer player)
    {
        player.SetVideoFormatCallbacks(_format, _cleanup);
        player.SetVideoCallbacks(_lock, null, _display);
    }

    /// <summary>
    /// While set, pictures are not published. A paused libvlc player keeps showing its last picture (through lock
    /// and display, as if new), which would make every paused frame look like a new one.
    /// </summary>
    public bool Suspended { get; set; }

    public void Dispose() => FreeBuffer();

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        s_chroma.AsSpan().CopyTo(new Span<byte>((void*)chroma, 4));
        // libvlc's proposal can come out stretched by its aspect-ratio guess (a 640x360 file as 640x386); the size
        // stored in the file, or else the first proposal, is the truth, and libvlc scales to what is asked here.
        if (_size.Width == 0) _size = (width, height);
        (width, height) = Fit(_size.Width, _size.Height, _maxWidth, _maxHeight);
        pitches = width * 4;
        lines = height;
        FreeBuffer();
        // A few spare rows: some converters write a little past the last visible line.
        var size = (nuint)pitches * (lines + 16);
        _buffer = NativeMemory.AlignedAlloc(size, 64);
        NativeMemory.Clear(_buffer, size);
        _width = (int)width;
        _height = (int)height;
        _pitch = (int)pitches;
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque) => FreeBuffer();

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        *(void**)planes = _buffer;
        _fresh = true;
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        // A player shows its last picture again and again; only a newly decoded one is published.
        if (_buffer == null || !_fresh || Suspended) return;
        _fresh = false;
        _store.Publish(new ReadOnlySpan<byte>(_buffer, _pitch * _height), _width, _height, _pitch, makeOpaque: true);
    }

    private void FreeBuffer()
    {
        var buffer = _buffer;
        _buffer = null;
        if (buffer != null) NativeMemory.AlignedFree(buffer);
    }

    /// <summary>The largest even size within the limits with the picture's shape; the size itself when it fits.</summary>
    internal static (uint Width, uint Height) Fit(uint width, uint height, int maxWidth, int maxHeight)
    {
        if (width == 0 || height == 0) return (width, height);
        var scale = 1.0;
        if (maxWidth > 0 && width > maxWidth) scale = Math.Min(scale, (double)maxWidth / width);
        if (maxHeight > 0 && height > maxHeight) scale = Math.Min(scale, (double)maxHeight / height);
        if (scale >= 1.0) return (width, height);
        var w = Math.Max(2u, (uint)(width * scale) & ~1u);
        var h = Math.Max(2u, (uint)(height * scale) & ~1u);
        return (w, h);
    }
}
