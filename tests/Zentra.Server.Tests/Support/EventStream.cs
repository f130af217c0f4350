using System.Threading.Channels;

namespace Zentra.Server.Tests.Support;

/// <summary>Reads a push channel's server-sent events as a plain client does.</summary>
public static class EventStream
{
    /// <summary>Reads server-sent events of one stream into a channel of (event, data).</summary>
    public static async Task ReadAsync(Stream stream, ChannelWriter<(string Event, string Data)> events, CancellationToken ct)
    {
        using var reader = new StreamReader(stream);
        string name = "message", data = "";
        try
        {
            while (await reader.ReadLineAsync(ct) is { } line)
            {
                if (line.StartsWith("event: ")) name = line[7..];
                else if (line.StartsWith("data: ")) data = line[6..];
                else if (line.Length == 0 && data.Length > 0) { await events.WriteAsync((name, data), ct); name = "message"; data = ""; }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        events.TryComplete();
    }
}
