using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// Sits in front of the engine's log output: writes every log line as one JSON line to "/xlog.log" in the persistent
/// data folder, flushed at once, then passes it on unchanged. Callable from any thread; lines never interleave.
/// </summary>
public sealed class XLogHandler : ILogHandler, IDisposable
{
    public const string FileName = "/xlog.log";

    // Skips this method and the engine's Log facade, so the first frame is the code that logged.
    private const int MachineryFrames = 2;

    private readonly Lock _gate = new();
    private readonly IClock _clock;
    private FileStream? mFileStream;
    private StreamWriter? mStreamWriter;
    private readonly ILogHandler mDefaultLogHandler;

    public XLogHandler(string persistentDataPath, IClock? clock = null)
    {
        _clock = clock ?? SystemClock.Instance;
        mDefaultLogHandler = Log.Handler;
        try
        {
            // Each app run starts a new log: create when missing, empty when present.
            mFileStream = new FileStream(persistentDataPath + FileName, OwnerOnly.NewFile(FileMode.Create, FileAccess.ReadWrite, FileShare.Read));
            mStreamWriter = new StreamWriter(mFileStream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            Log.Handler = this;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            mFileStream?.Dispose();
            mFileStream = null;
            Log.Error("[XLogHandler] Initial XLogHandler failed: cannot create log file stream: {0}", e.Message);
        }
    }

    /// <summary>True when lines go to the file.</summary>
    public bool IsWritingFile => mStreamWriter is not null;

    /// <summary>The handler this one replaced and passes every entry on to.</summary>
    public ILogHandler DefaultLogHandler => mDefaultLogHandler;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        var entry = new LogEntry
        {
            logTime = TimeZoneInfo.ConvertTime(_clock.UtcNow, _clock.LocalZone),
            message = Log.Format(format, args),
            stackTrace = ToFrames(new StackTrace(MachineryFrames, fNeedFileInfo: true)),
        };
        var line = JsonSerializer.Serialize(entry, LogJsonContext.Default.LogEntry);
        lock (_gate)
        {
            if (mStreamWriter is not null)
            {
                try
                {
                    mStreamWriter.Write(line);
                    mStreamWriter.Write('\n');
                    mStreamWriter.Flush();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk must not take logging down with it; the console still gets the line.
                }
            }
        }
        mDefaultLogHandler.LogFormat(logType, context, format, args);
    }

    /// <summary>Exceptions go to the replaced handler only, not to the file.</summary>
    public void LogException(Exception exception, object? context) => mDefaultLogHandler.LogException(exception, context);

    /// <summary>Closes the file and gives the engine its own handler back.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (ReferenceEquals(Log.Handler, this)) Log.Handler = mDefaultLogHandler;
            mStreamWriter?.Dispose();
            mStreamWriter = null;
            mFileStream?.Dispose();
            mFileStream = null;
        }
    }

    private static List<LogStackFrame> ToFrames(StackTrace stack)
    {
        var frames = stack.GetFrames();
        var result = new List<LogStackFrame>(frames.Length);
        foreach (var frame in frames) result.Add(LogStackFrame.FromSystemStackFrame(frame));
        return result;
    }
}
