using Zentra.Engine;

namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// Keeps the log lines written in the flow of work that created it: the test's own thread and every thread, timer and
/// task it started after, whichever runtime is current there (so across a restart of the app, too). Lines of tests
/// running beside it carry their own flow and are left out; every line still reaches the log.
/// </summary>
public sealed class FlowLog : ILogHandler, IDisposable
{
    // The captures open in this flow; threads and tasks started from it inherit the value.
    private static readonly AsyncLocal<FlowLog[]?> s_open = new();

    private readonly Lock mGate = new();
    private readonly List<(LogType Type, string Text)> mLines = [];
    private readonly IDisposable mListening;

    public FlowLog()
    {
        s_open.Value = [.. s_open.Value ?? [], this];
        mListening = LogRouter.Listen(this);
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (mGate) return mLines.ToList(); }
    }

    /// <summary>Forgets the lines kept so far, so a check sees only what comes after.</summary>
    public void Clear()
    {
        lock (mGate) mLines.Clear();
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (!Mine()) return;
        var text = Log.Format(format, args);
        lock (mGate) mLines.Add((logType, text));
    }

    public void LogException(Exception exception, object? context)
    {
        if (!Mine()) return;
        lock (mGate) mLines.Add((LogType.Exception, exception.ToString()));
    }

    public void Dispose() => mListening.Dispose();

    private bool Mine() => s_open.Value is { } open && Array.IndexOf(open, this) >= 0;
}
