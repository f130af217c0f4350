namespace Zentra.Engine;

/// <summary>One link of the engine's log output. Handlers are called from any thread and must be thread-safe.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, object? context, string format, params object?[] args);

    void LogException(Exception exception, object? context);
}
