using System.Net.Sockets;

namespace Zentra.AlarmProtocol;

/// <summary>Sends one request over a Unix domain socket and waits for its response. Synchronous and thread-safe.</summary>
public static class LineClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Sends <paramref name="request"/> to the socket at <paramref name="path"/>. Never throws: an absent or silent
    /// peer gives a failed response with <see cref="AgentErrorCodes.Unreachable"/>.
    /// </summary>
    public static AgentResponse Send(string path, AgentRequest request, TimeSpan? timeout = null)
    {
        var limit = (int)(timeout ?? DefaultTimeout).TotalMilliseconds;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
            {
                SendTimeout = limit,
                ReceiveTimeout = limit,
            };
            socket.Connect(new UnixDomainSocketEndPoint(path));
            using var stream = new NetworkStream(socket, ownsSocket: false);
            var lines = new LineStream(stream);
            IOException? unsent = null;
            try { lines.WriteLine(ProtocolCodec.Encode(request)); }
            // A peer that refuses the connection says why before it closes: read that rather than the broken pipe.
            catch (IOException e) { unsent = e; }
            string? line;
            try { line = lines.ReadLine(); }
            catch (IOException) when (unsent is not null) { throw unsent; }
            if (line is null && unsent is not null) throw unsent;
            return line is null
                ? AgentResponse.Failure(AgentErrorCodes.Unreachable, "the peer closed the connection without an answer")
                : ProtocolCodec.DecodeResponse(line);
        }
        catch (Exception e) when (e is SocketException or IOException or InvalidDataException)
        {
            return AgentResponse.Failure(AgentErrorCodes.Unreachable, $"no answer on {path}: {e.Message}");
        }
    }

    /// <summary>True when something accepts connections on <paramref name="path"/>.</summary>
    public static bool IsListening(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
