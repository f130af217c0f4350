using Zentra.Engine;

namespace Zentra.Bench.Shared;

/// <summary>The console end of the log chain for a bench: only errors and exceptions, so the figures stay readable.</summary>
public sealed class QuietLog : ILogHandler
{
    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (logType is LogType.Error or LogType.Exception) Console.Error.WriteLine(Log.Format(format, args));
    }

    public void LogException(Exception exception, object? context) => Console.Error.WriteLine(exception);
}
