/*
 * Kinds of log entry, from which ConsoleLogHandler picks the printed label.
 */
namespace Zentra.Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
