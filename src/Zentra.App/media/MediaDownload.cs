using Zentra.App.Service;

namespace Zentra.App.Media;

/// <summary>
/// Fetches a download address the service handed out (no headers, no retries) into a file. The body streams into
/// a temporary file beside the target, which replaces the target only once the whole body arrived; a failed or cut
/// download leaves nothing behind.
/// </summary>
public static class MediaDownload
{
    /// <summary>The outcome: success, or the client's error text.</summary>
    public readonly record struct Result(bool Success, string? Error, long Length);

    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="path"/>. <paramref name="progress"/> receives the fraction
    /// received when the size is announced. Never throws for a failed download; cancellation ends it quietly (no file).
    /// </summary>
    public static async Task<Result> ToFile(string? url, string path, IProgress<double>? progress = null,
        TimeSpan? idleTimeout = null, CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return new Result(false, "no usable download address", 0);

        var idle = idleTimeout ?? XServiceSettings.Default.DownloadIdleTimeout;
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        try
        {
            watchdog.CancelAfter(idle);
            using var response = await XHttp.Shared.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, watchdog.Token);
            if ((int)response.StatusCode >= 400)
                return new Result(false, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}", 0);

            var total = response.Content.Headers.ContentLength;
            long received = 0;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            await using (var body = await response.Content.ReadAsStreamAsync(watchdog.Token))
            await using (var file = new FileStream(temp, Zentra.Engine.OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true)))
            {
                var buffer = new byte[1 << 16];
                int read;
                while ((read = await body.ReadAsync(buffer, watchdog.Token)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), watchdog.Token);
                    received += read;
                    watchdog.CancelAfter(idle);
                    if (total is > 0) progress?.Report((double)received / total.Value);
                }
            }
            if (total is { } announced && announced != received)
                return Fail(temp, $"the download ended after {received} of {announced} bytes");
            File.Move(temp, path, overwrite: true);
            return new Result(true, null, received);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            TryDelete(temp);
            throw;
        }
        catch (OperationCanceledException)
        {
            return Fail(temp, "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail(temp, e.InnerException is { } inner && !e.Message.Contains(inner.Message) ? e.Message + " " + inner.Message : e.Message);
        }
    }

    private static Result Fail(string temp, string error)
    {
        TryDelete(temp);
        return new Result(false, error, 0);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
