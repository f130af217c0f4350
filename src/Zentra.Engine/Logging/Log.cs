using System.Runtime.CompilerServices;

namespace Zentra.Engine;

/// <summary>
/// The engine log. Callable from any thread. Output goes to <see cref="Handler"/>, which a sink may replace
/// while keeping the previous handler to pass entries on to (a chain).
/// </summary>
/// <remarks>The logging methods are never inlined, so a sink can skip a fixed number of frames to reach the caller.</remarks>
public static class Log
{
    private static volatile ILogHandler s_handler = new ConsoleLogHandler();

    /// <summary>The first handler of the chain.</summary>
    public static ILogHandler Handler
    {
        get => s_handler;
        set => s_handler = value ?? throw new ArgumentNullException(nameof(value));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string message) => Handler.LogFormat(LogType.Log, null, "{0}", message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string format, params object?[] args) => Handler.LogFormat(LogType.Log, null, format, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string message) => Handler.LogFormat(LogType.Warning, null, "{0}", message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string format, params object?[] args) => Handler.LogFormat(LogType.Warning, null, format, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string message) => Handler.LogFormat(LogType.Error, null, "{0}", message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string format, params object?[] args) => Handler.LogFormat(LogType.Error, null, format, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Exception(Exception exception, object? context = null) => Handler.LogException(exception, context);

    /// <summary>"{0}"-style formatting that never throws: a bad format string logs as it stands.</summary>
    public static string Format(string format, object?[]? args)
    {
        if (args is null || args.Length == 0) return format;
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(", ", args);
        }
    }
}
