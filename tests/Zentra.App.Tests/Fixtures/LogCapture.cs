using Zentra.Engine;

namespace Zentra.App.Tests.Fixtures;

/// <summary>Keeps the log lines written on the creating thread (the test's frame thread) and passes all lines on.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _next;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Text)> _lines = [];
    private bool _disposed;

    public LogCapture()
    {
        _next = Log.Handler;
        Log.Handler = this;
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (!_disposed && Environment.CurrentManagedThreadId == _thread)
            lock (_lines) _lines.Add((logType, Log.Format(format, args)));
        _next.LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, object? context)
    {
        if (!_disposed && Environment.CurrentManagedThreadId == _thread)
            lock (_lines) _lines.Add((LogType.Exception, exception.ToString()));
        _next.LogException(exception, context);
    }

    public void Dispose()
    {
        _disposed = true;
        if (Log.Handler == this) Log.Handler = _next;
    }
}
