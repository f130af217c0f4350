/*
 * Subscribes to LogRouter, which hands over lines from the whole process, filters them by thread
 * and type, and serves them to tests as snapshots until disposal unsubscribes it.
 */
using Zentra.Engine;

namespace Zentra.App.Tests.Fixtures;

/// <summary>Keeps the log lines written on the creating thread (the test's frame thread); every line still reaches the log.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    /// <summary>
    /// Taken where the constructor runs; lines logged after an await that resumes on another thread
    /// are not kept.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Text)> _lines = [];
    private readonly IDisposable _listening;
    private bool _disposed;

    public LogCapture() => _listening = LogRouter.Listen(this);

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        // Copied under the lock, so a caller can enumerate the result while later lines are added.
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (!_disposed && Environment.CurrentManagedThreadId == _thread)
            lock (_lines) _lines.Add((logType, Log.Format(format, args)));
    }

    public void LogException(Exception exception, object? context)
    {
        if (!_disposed && Environment.CurrentManagedThreadId == _thread)
            lock (_lines) _lines.Add((LogType.Exception, exception.ToString()));
    }

    public void Dispose()
    {
        // Set before unsubscribing, because LogRouter loops over an array snapshot and may still
        // call a listener already removed.
        _disposed = true;
        _listening.Dispose();
    }
}
