namespace Zentra.App.Platform.Push;

/// <summary>
/// Reads the server-sent-events text format line by line: "event:", "data:" (several are joined with "\n") and "id:"
/// fields, comment lines starting with ":" ignored, and a blank line ending each event. A "retry:" field of digits
/// only sets <see cref="Retry"/>, the wait the server asks for before reconnecting. Not thread-safe: one reader.
/// </summary>
public sealed class SseParser
{
    // A stream that never sends a blank line must not grow memory without bound.
    public const int MaxEventChars = 1 << 20;

    private readonly System.Text.StringBuilder _data = new();
    private string? _type;
    private string? _id;
    private bool _hasData;

    /// <summary>The reconnection wait the stream asked for last, or null while it asked for none.</summary>
    public TimeSpan? Retry { get; private set; }

    /// <summary>Takes one line (without its line ending); returns the finished event when the line was blank.</summary>
    public SseEvent? Feed(string line)
    {
        if (line.Length == 0) return Dispatch();
        if (line[0] == ':') return null;
        var colon = line.IndexOf(':');
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event":
                _type = value;
                break;
            case "data":
                if (_data.Length + value.Length + 1 > MaxEventChars) throw new InvalidDataException("A push event is larger than the client takes.");
                if (_hasData) _data.Append('\n');
                _data.Append(value);
                _hasData = true;
                break;
            case "id":
                if (!value.Contains('\0')) _id = value;
                break;
            case "retry":
                if (value.Length is > 0 and <= 9 && value.All(char.IsAsciiDigit))
                    Retry = TimeSpan.FromMilliseconds(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        return null;
    }

    private SseEvent? Dispatch()
    {
        if (!_hasData)
        {
            _type = null;
            return null;
        }
        var e = new SseEvent(string.IsNullOrEmpty(_type) ? "message" : _type, _data.ToString(), _id);
        _data.Clear();
        _hasData = false;
        _type = null;
        return e;
    }
}
