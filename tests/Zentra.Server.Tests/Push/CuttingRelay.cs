using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentra.Testing;

/// <summary>
/// A loopback TCP relay in front of the backend that cuts push-channel connections at chosen moments, as a network
/// that drops does. Every connection is passed through; one that asks for the event stream becomes stream number n
/// (0, 1, ...) and is cut after the number of complete events <see cref="CutAfterEvents"/> gives for it ("ready"
/// counts), part-way into the next event when its bytes are already there. Linked into the app's tests too.
/// </summary>
public sealed class CuttingRelay : IAsyncDisposable, IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _pumps = [];
    private readonly Lock _gate = new();
    private int _streams;

    /// <param name="target">The backend's address (loopback).</param>
    /// <param name="cutAfterEvents">For stream n, the number of events after which it is cut; null leaves it open.</param>
    public CuttingRelay(Uri target, Func<int, int?> cutAfterEvents)
    {
        _target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        CutAfterEvents = cutAfterEvents;
        _listener.Start();
        _pumps.Add(AcceptAsync());
    }

    public Func<int, int?> CutAfterEvents { get; }

    /// <summary>The relay's own address; clients connect here instead of the backend.</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>How many event streams were opened through the relay.</summary>
    public int Streams => Volatile.Read(ref _streams);

    /// <summary>How many streams the relay has cut so far.</summary>
    public int Cuts { get; private set; }

    /// <summary>Raised (on a pool thread) with the stream's number after the relay cut it.</summary>
    public event Action<int>? Cut;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            lock (_gate) _pumps.Add(RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var upstream = new TcpClient();
        using var _ = client;
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        try
        {
            await upstream.ConnectAsync(_target, connection.Token);
            var state = new ConnectionState();
            var up = PumpUpAsync(client.GetStream(), upstream.GetStream(), state, connection.Token);
            var down = PumpDownAsync(upstream.GetStream(), client.GetStream(), state, connection.Token);
            await Task.WhenAny(up, down);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            await connection.CancelAsync();
            client.Client.Close(0);
            upstream.Client.Close(0);
        }
    }

    /// <summary>What one connection is: a plain request, or stream number <see cref="Stream"/> with its events so far.</summary>
    private sealed class ConnectionState
    {
        public volatile int Stream = -1;
        public readonly StringBuilder Down = new();
        public int Scanned;
        public int Events;
    }

    private async Task PumpUpAsync(NetworkStream from, NetworkStream to, ConnectionState state, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await from.ReadAsync(buffer, ct);
            if (n == 0) return;
            // A pooled connection may carry other requests first; the stream request makes it a stream from here on.
            if (Encoding.ASCII.GetString(buffer, 0, n).Contains("GET /api/v1/push/stream", StringComparison.Ordinal))
            {
                lock (state.Down)
                {
                    state.Down.Clear();
                    state.Scanned = 0;
                    state.Events = 0;
                }
                state.Stream = Interlocked.Increment(ref _streams) - 1;
            }
            await to.WriteAsync(buffer.AsMemory(0, n), ct);
        }
    }

    private async Task PumpDownAsync(NetworkStream from, NetworkStream to, ConnectionState state, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await from.ReadAsync(buffer, ct);
            if (n == 0) return;
            int stream = state.Stream;
            int? limit = stream >= 0 ? CutAfterEvents(stream) : null;
            if (limit is not { } wanted)
            {
                await to.WriteAsync(buffer.AsMemory(0, n), ct);
                continue;
            }
            int forward = n;
            bool cut = false;
            lock (state.Down)
            {
                // Latin-1 keeps one char per byte, so positions in the text are positions in the bytes.
                int start = state.Down.Length;
                state.Down.Append(Encoding.Latin1.GetString(buffer, 0, n));
                string text = state.Down.ToString();
                while (state.Events < wanted)
                {
                    int end = text.IndexOf("\n\n", state.Scanned, StringComparison.Ordinal);
                    if (end < 0) break;
                    if (text.AsSpan(state.Scanned, end - state.Scanned).Contains("event:", StringComparison.Ordinal)) state.Events++;
                    state.Scanned = end + 2;
                }
                if (state.Events >= wanted)
                {
                    // Up to the end of the last wanted event, and a few bytes of the next one when they are there.
                    forward = Math.Clamp(state.Scanned + 12 - start, 0, n);
                    cut = true;
                }
            }
            if (forward > 0) await to.WriteAsync(buffer.AsMemory(0, forward), ct);
            if (cut)
            {
                await to.FlushAsync(ct);
                lock (_gate) Cuts++;
                Cut?.Invoke(stream);
                return;
            }
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Task[] pumps;
        lock (_gate) pumps = [.. _pumps];
        try { await Task.WhenAll(pumps).WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or IOException or SocketException) { }
        _stop.Dispose();
    }
}
