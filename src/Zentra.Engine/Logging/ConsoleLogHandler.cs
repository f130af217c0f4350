/*
 * Prints entries to standard error as local time, a four-character label and the text, so messages
 * line up in a column.
 */
namespace Zentra.Engine;

/// <summary>The engine's own log output: one line per entry on standard error.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    /// <summary>
    /// Static, so every instance shares it; the time is also read while holding it.
    /// </summary>
    private static readonly Lock s_gate = new();

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        // Formatted before the lock is taken, so slow arguments don't hold up other threads.
        var text = Log.Format(format, args);
        lock (s_gate) Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {Label(logType)} {text}");
    }

    public void LogException(Exception exception, object? context)
    {
        lock (s_gate) Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} EXC  {exception}");
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Error => "ERR ",
        LogType.Assert => "ASRT",
        LogType.Warning => "WARN",
        LogType.Exception => "EXC ",
        _ => "INFO",
    };
}
