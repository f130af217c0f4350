using System.Diagnostics;
using System.Text.Json.Serialization;

namespace Zentra.App.Service;

/// <summary>One frame of the code that logged a line.</summary>
public sealed class LogStackFrame
{
    [JsonPropertyName("methodName")]
    public string methodName { get; set; } = "";

    /// <summary>Empty when the runtime has no file information (no symbols).</summary>
    [JsonPropertyName("fileName")]
    public string fileName { get; set; } = "";

    /// <summary>0 when not available.</summary>
    [JsonPropertyName("lineNo")]
    public int lineNo { get; set; }

    public static LogStackFrame FromSystemStackFrame(StackFrame frame)
    {
        var method = frame.GetMethod();
        var name = method is null ? "" : method.DeclaringType is { } type ? $"{type.FullName}.{method.Name}" : method.Name;
        return new LogStackFrame
        {
            methodName = name,
            fileName = frame.GetFileName() ?? "",
            lineNo = frame.GetFileLineNumber(),
        };
    }
}
