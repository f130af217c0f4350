using System.Buffers;
using System.Net.Sockets;
using System.Text;

namespace Zentra.AlarmProtocol;

/// <summary>
/// Reads and writes "\n"-terminated UTF-8 lines on a stream, refusing lines longer than a limit. With
/// <paramref name="idle"/> each line must arrive whole within its time-out, however slowly its bytes trickle in.
/// </summary>
internal sealed class LineStream(Stream stream, int maxLineBytes = AgentOps.MaxLineBytes, (Socket Socket, TimeSpan Timeout)? idle = null)
{
    private readonly byte[] _buffer = new byte[4096];
    private readonly ArrayBufferWriter<byte> _line = new();
    private int _start;
    private int _end;

    /// <summary>The next line without its terminator, or null at the end of the stream.</summary>
    /// <exception cref="InvalidDataException">The line is longer than the limit.</exception>
    /// <exception cref="IOException">The line did not arrive within the idle time-out.</exception>
    public string? ReadLine()
    {
        _line.ResetWrittenCount();
        var deadline = idle is { } limit ? Environment.TickCount64 + (long)limit.Timeout.TotalMilliseconds : long.MaxValue;
        while (true)
        {
            if (_start == _end)
            {
                if (idle is { } wait)
                {
                    var left = deadline - Environment.TickCount64;
                    if (left <= 0) throw new IOException("no complete line within the idle time-out");
                    wait.Socket.ReceiveTimeout = (int)Math.Min(left, int.MaxValue);
                }
                _start = 0;
                _end = stream.Read(_buffer, 0, _buffer.Length);
                if (_end == 0) return _line.WrittenCount > 0 ? Decode() : null;
            }
            var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            var stop = newline < 0 ? _end : newline;
            _line.Write(_buffer.AsSpan(_start, stop - _start));
            _start = newline < 0 ? _end : newline + 1;
            if (_line.WrittenCount > maxLineBytes) throw new InvalidDataException($"a line is longer than {maxLineBytes} bytes");
            if (newline >= 0) return Decode();
        }
    }

    public void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush();
    }

    private string Decode() => Encoding.UTF8.GetString(_line.WrittenSpan).TrimEnd('\r');
}
