using Zentra.Engine;

namespace Zentra.App.Tests.Platform.Store;

/// <summary>Keeps every log line, so tests can check what was (and was not) written.</summary>
public sealed class RecordingLog : ILogHandler
{
    private readonly Lock mGate = new();
    private readonly List<(LogType Type, string Text)> mLines = [];

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (mGate) return mLines.ToList(); }
    }

    public string AllText => string.Join("\n", Lines.Select(l => l.Text));

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        lock (mGate) mLines.Add((logType, Log.Format(format, args)));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (mGate) mLines.Add((LogType.Exception, exception.ToString()));
    }
}
