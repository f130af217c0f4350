using Zentra.Engine;

namespace Zentra.CallBench;

/// <summary>A log that prints only errors, so the timing output stays readable.</summary>
internal sealed class QuietLog : ILogHandler
{
    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (logType is LogType.Error or LogType.Exception) Console.Error.WriteLine(Log.Format(format, args));
    }

    public void LogException(Exception exception, object? context) => Console.Error.WriteLine(exception.Message);
}
