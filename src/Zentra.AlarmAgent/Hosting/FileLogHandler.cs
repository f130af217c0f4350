using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// The agent's log in a file, for an agent started in the background with no terminal. One line per entry; the file
/// is moved to ".1" when it passes 1 MiB, so it never grows without end. Thread-safe.
/// </summary>
public sealed class FileLogHandler(string path) : ILogHandler
{
    private const long MaxBytes = 1024 * 1024;
    private readonly Lock _gate = new();

    public void LogFormat(LogType logType, object? context, string format, params object?[] args) =>
        Write(logType.ToString().ToUpperInvariant(), Log.Format(format, args));

    public void LogException(Exception exception, object? context) => Write("EXCEPTION", exception.ToString());

    private void Write(string level, string text)
    {
        lock (_gate)
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxBytes) File.Move(path, path + ".1", overwrite: true);
                File.AppendAllText(path, $"{DateTimeOffset.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {level} {text}\n");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
