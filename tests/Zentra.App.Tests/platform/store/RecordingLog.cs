using Zentra.Engine;

namespace Zentra.App.Tests.Platform.Store;

/// <summary>
/// Keeps every log line written while <see cref="Runtime"/> is current (on its frame thread and in the work it
/// started), so tests can check what was (and was not) written without seeing the lines of tests beside them.
/// </summary>
public sealed class RecordingLog(Runtime runtime) : ILogHandler
{
    private readonly Lock mGate = new();
    private readonly List<(LogType Type, string Text)> mLines = [];

    public Runtime Runtime { get; } = runtime;

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (mGate) return mLines.ToList(); }
    }

    public string AllText => string.Join("\n", Lines.Select(l => l.Text));

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (!Mine()) return;
        lock (mGate) mLines.Add((logType, Log.Format(format, args)));
    }

    public void LogException(Exception exception, object? context)
    {
        if (!Mine()) return;
        lock (mGate) mLines.Add((LogType.Exception, exception.ToString()));
    }

    private bool Mine() => ReferenceEquals(Runtime.CurrentOrNull, Runtime);
}
