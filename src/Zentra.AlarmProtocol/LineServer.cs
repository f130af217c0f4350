using System.Net.Sockets;

namespace Zentra.AlarmProtocol;

/// <summary>
/// A Unix domain socket that answers each request line with one response line. Each connection is served on its own
/// background thread; the handler is called there and must be thread-safe. The socket file is readable and
/// writable by its owner only, so only the same user can reach it.
/// </summary>
public sealed class LineServer : IDisposable
{
    private readonly Socket _socket;
    private readonly Func<string, string> _handler;
    private volatile bool _disposed;

    private LineServer(string path, Socket socket, Func<string, string> handler)
    {
        SocketPath = path;
        _socket = socket;
        _handler = handler;
    }

    public string SocketPath { get; }

    /// <summary>
    /// Binds <paramref name="path"/> and starts accepting. The caller must own the path (hold the lock that guards it):
    /// a file left there by a process that died is removed first.
    /// </summary>
    public static LineServer Start(string path, Func<string, string> handler)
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
        var server = new LineServer(path, socket, handler);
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
            new Thread(() => Serve(client)) { IsBackground = true, Name = "line-client" }.Start();
        }
    }

    private void Serve(Socket client)
    {
        using (client)
        using (var stream = new NetworkStream(client, ownsSocket: false))
        {
            var lines = new LineStream(stream);
            try
            {
                while (!_disposed && lines.ReadLine() is { } line)
                {
                    string answer;
                    try { answer = _handler(line); }
                    catch (Exception e)
                    {
                        answer = ProtocolCodec.Encode(AgentResponse.Failure(AgentErrorCodes.Internal, e.Message));
                    }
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
        }
    }

    private static void TryWrite(LineStream lines, string text)
    {
        try { lines.WriteLine(text); }
        catch (IOException) { }
        catch (SocketException) { }
    }
}
