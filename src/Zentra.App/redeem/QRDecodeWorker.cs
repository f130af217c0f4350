using Zentra.Engine;

namespace Zentra.App.Redeem;

/// <summary>
/// Runs a scanner's decodes on a worker, one at a time: while one runs, new pictures are skipped rather than queued,
/// so a slow decoder never piles up threads. The found text is handed back under a lock and taken on the frame thread.
/// </summary>
public sealed class QRDecodeWorker
{
    private readonly IQRDecoder mDecoder;
    private readonly Lock mGate = new();
    private byte[] mPixels = [];
    private Task? mRunning;
    private string? mFound;

    public QRDecodeWorker(IQRDecoder decoder) => mDecoder = decoder;

    /// <summary>True while a decode runs.</summary>
    public bool IsBusy => mRunning is { IsCompleted: false };

    /// <summary>How many decodes were started.</summary>
    public int Started { get; private set; }

    /// <summary>
    /// Frame thread: when no decode runs, has <paramref name="fill"/> write a <paramref name="width"/> × <paramref name="height"/>
    /// BGRA block into the worker's buffer and decodes it on a worker. False (nothing copied) while one runs.
    /// </summary>
    public bool TryStart(int width, int height, Action<byte[]> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        if (IsBusy || width <= 0 || height <= 0) return false;
        // The buffer is the worker's alone until its decode ends, so it is reused between decodes.
        var length = width * height * 4;
        if (mPixels.Length != length) mPixels = new byte[length];
        fill(mPixels);
        var pixels = mPixels;
        Started++;
        mRunning = Task.Run(() =>
        {
            string? text;
            try
            {
                text = mDecoder.Decode(pixels, width, height);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                Log.Warning("[QRDecodeWorker] a picture could not be decoded: {0}", e.Message);
                return;
            }
            if (string.IsNullOrEmpty(text)) return;
            lock (mGate) mFound ??= text;
        });
        return true;
    }

    /// <summary>The first text found since the last call, or null. Any thread.</summary>
    public string? TakeFound()
    {
        lock (mGate)
        {
            var found = mFound;
            mFound = null;
            return found;
        }
    }
}
