using Zentra.Engine;

namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// One handler in front of the engine's process-wide log: passes every line on to the handler it found and hands it
/// to each listening recorder. Tests that run side by side listen here instead of taking the log handler from each
/// other, which would drop or mix their lines.
/// </summary>
internal sealed class LogRouter : ILogHandler
{
    private static readonly Lock s_gate = new();
    private static LogRouter? s_router;

    private readonly ILogHandler mNext;
    private ILogHandler[] mListeners;

    private LogRouter(ILogHandler next, ILogHandler[] listeners)
    {
        mNext = next;
        mListeners = listeners;
    }

    /// <summary>Hands every later line to <paramref name="listener"/> until the result is disposed.</summary>
    public static IDisposable Listen(ILogHandler listener)
    {
        lock (s_gate)
        {
            // A serial test that set a handler of its own took the router out of the chain; put one back in front.
            if (s_router is null || !ReferenceEquals(Log.Handler, s_router))
            {
                var listeners = s_router?.Retire() ?? [];
                s_router = new LogRouter(Log.Handler, listeners);
                Log.Handler = s_router;
            }
            s_router.mListeners = [.. s_router.mListeners, listener];
            return new Subscription(listener);
        }
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        foreach (var listener in Volatile.Read(ref mListeners)) listener.LogFormat(logType, context, format, args);
        mNext.LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, object? context)
    {
        foreach (var listener in Volatile.Read(ref mListeners)) listener.LogException(exception, context);
        mNext.LogException(exception, context);
    }

    // A router left further down the chain only passes lines on, so listeners never get a line twice.
    private ILogHandler[] Retire()
    {
        var listeners = mListeners;
        mListeners = [];
        return listeners;
    }

    private sealed class Subscription(ILogHandler listener) : IDisposable
    {
        public void Dispose()
        {
            lock (s_gate)
            {
                if (s_router is { } router) router.mListeners = router.mListeners.Where(l => l != listener).ToArray();
            }
        }
    }
}
