using System.Net.Sockets;

namespace Zentra.AlarmProtocol;

/// <summary>
/// A Unix domain socket that answers each request line with one response line. Each connection is served on its own
/// background thread, within the <see cref="LineServerLimits"/>; the handler is called there and must be thread-safe.
/// A handler that returns null closes the connection without an answer. The socket file is readable and writable by
/// its owner only, so only the same user can reach it.
/// </summary>
public sealed class LineServer : IDisposable
{
    private readonly Socket _socket;
    private readonly Func<string, string?> _handler;
    private readonly LineServerLimits _limits;
    private volatile bool _disposed;
    private int _open;
    private long _accepted;

    private LineServer(string path, Socket socket, Func<string, string?> handler, LineServerLimits limits)
    {
        SocketPath = path;
        _socket = socket;
        _handler = handler;
        _limits = limits;
    }

    public string SocketPath { get; }

    /// <summary>Connections being served now.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Connections accepted since the start, refused ones included; a change means a peer came by.</summary>
    public long AcceptedConnections => Interlocked.Read(ref _accepted);

    /// <summary>
    /// Binds <paramref name="path"/> and starts accepting. The caller must own the path (hold the lock that guards it):
    /// a file left there by a process that died is removed first.
    /// </summary>
    public static LineServer Start(string path, Func<string, string?> handler, LineServerLimits? limits = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(16);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var server = new LineServer(path, socket, handler, limits ?? LineServerLimits.Default);
        new Thread(server.AcceptLoop) { IsBackground = true, Name = "line-server " + Path.GetFileName(path) }.Start();
        return server;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _socket.Dispose();
        try { File.Delete(SocketPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try { client = _socket.Accept(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            Interlocked.Increment(ref _accepted);
            if (Interlocked.Increment(ref _open) > _limits.MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                Refuse(client);
                continue;
            }
            new Thread(() => Serve(client)) { IsBackground = true, Name = "line-client" }.Start();
        }
    }

    // Over the cap: one line saying why, without waiting on the peer, then closed.
    private void Refuse(Socket client)
    {
        using (client)
        {
            try
            {
                client.Blocking = false;
                client.Send(System.Text.Encoding.UTF8.GetBytes(ProtocolCodec.Encode(AgentResponse.Failure(AgentErrorCodes.Busy,
                    $"{_limits.MaxConnections} connections are open; try again later")) + "\n"));
            }
            catch (SocketException) { }
        }
    }

    private void Serve(Socket client)
    {
        using (client)
        using (var stream = new NetworkStream(client, ownsSocket: false))
        {
            // A peer that neither sends a whole line nor reads its answers in time is dropped.
            var lines = new LineStream(stream, idle: (client, _limits.IdleTimeout));
            client.SendTimeout = (int)Math.Ceiling(_limits.IdleTimeout.TotalMilliseconds);
            try
            {
                while (!_disposed && lines.ReadLine() is { } line)
                {
                    string? answer;
                    try { answer = _handler(line); }
                    catch (Exception e)
                    {
                        answer = ProtocolCodec.Encode(AgentResponse.Failure(AgentErrorCodes.Internal, e.Message));
                    }
                    if (answer is null) break;
                    lines.WriteLine(answer);
                }
            }
            catch (InvalidDataException e)
            {
                TryWrite(lines, ProtocolCodec.Encode(AgentResponse.Failure(AgentErrorCodes.BadRequest, e.Message)));
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
        }
    }

    private static void TryWrite(LineStream lines, string text)
    {
        try { lines.WriteLine(text); }
        catch (IOException) { }
        catch (SocketException) { }
    }
}
