/*
 * Formats each message on arrival and stores it, with exceptions kept apart, under one lock so
 * that parallel writers cannot corrupt the lists; readers take no lock and must wait until writing
 * has ended.
 */
using Zentra.Engine;

namespace Zentra.App.Tests.Service.Logging;

/// <summary>Stands in for the engine's console handler and keeps what reached it.</summary>
internal sealed class RecordingLogHandler : ILogHandler
{
    private readonly Lock _gate = new();

    public List<(LogType Type, string Text)> Lines { get; } = [];

    public List<Exception> Exceptions { get; } = [];

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        lock (_gate) Lines.Add((logType, Log.Format(format, args)));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_gate) Exceptions.Add(exception);
    }
}
