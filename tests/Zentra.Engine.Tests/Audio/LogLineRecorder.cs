namespace Zentra.Engine.Tests.Audio;

/// <summary>Puts itself at the head of the engine log while alive and keeps the formatted lines.</summary>
internal sealed class LogLineRecorder : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous = Log.Handler;
    private readonly List<string> _lines = [];

    public LogLineRecorder() => Log.Handler = this;

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        lock (_lines) _lines.Add(Log.Format(format, args));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lines) _lines.Add(exception.ToString());
    }

    public void Dispose() => Log.Handler = _previous;
}
