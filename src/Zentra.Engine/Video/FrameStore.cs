using System.Numerics;
using System.Runtime.InteropServices;

namespace Zentra.Engine.Video;

/// <summary>
/// The latest picture of a source, handed from the producing thread to the polling thread under one lock.
/// Both sides only copy while they hold it, so neither waits long.
/// </summary>
internal sealed class FrameStore : IVideoFrameSource
{
    private readonly object _gate = new();
    private byte[] _pixels = [];
    private int _width;
    private int _height;
    private int _stride;
    private long _frameNumber;

    public long FrameNumber => Interlocked.Read(ref _frameNumber);

    /// <summary>Width of the latest picture, 0 before the first.</summary>
    public int Width
    {
        get { lock (_gate) return _width; }
    }

    /// <summary>Height of the latest picture, 0 before the first.</summary>
    public int Height
    {
        get { lock (_gate) return _height; }
    }

    /// <summary>
    /// Stores a picture as the latest one. With <paramref name="makeOpaque"/> the alpha bytes are set to 255, because
    /// decoders of 32-bit RGB leave the fourth byte undefined. Any thread.
    /// </summary>
    public void Publish(ReadOnlySpan<byte> source, int width, int height, int sourceStride, bool makeOpaque)
    {
        var rowBytes = width * 4;
        lock (_gate)
        {
            var length = rowBytes * height;
            if (_pixels.Length < length) _pixels = new byte[length];
            for (var y = 0; y < height; y++)
            {
                var row = _pixels.AsSpan(y * rowBytes, rowBytes);
                source.Slice(y * sourceStride, rowBytes).CopyTo(row);
                if (makeOpaque) SetOpaque(MemoryMarshal.Cast<byte, uint>(row));
            }
            _width = width;
            _height = height;
            _stride = rowBytes;
            Interlocked.Increment(ref _frameNumber);
        }
    }

    public bool TryGetFrame(ref VideoFrame? frame)
    {
        lock (_gate)
        {
            if (_frameNumber == 0 || (frame is not null && frame.FrameNumber == _frameNumber)) return false;
            frame ??= new VideoFrame();
            frame.CopyFrom(_pixels, _width, _height, _stride, _frameNumber);
            return true;
        }
    }

    private static void SetOpaque(Span<uint> pixels)
    {
        // Little-endian BGRA: alpha is the top byte of each 32-bit pixel.
        var alpha = new Vector<uint>(0xFF000000u);
        var i = 0;
        for (; i <= pixels.Length - Vector<uint>.Count; i += Vector<uint>.Count)
        {
            var slice = pixels.Slice(i, Vector<uint>.Count);
            (new Vector<uint>(slice) | alpha).CopyTo(slice);
        }
        for (; i < pixels.Length; i++) pixels[i] |= 0xFF000000u;
    }
}
