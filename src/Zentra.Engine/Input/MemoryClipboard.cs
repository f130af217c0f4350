namespace Zentra.Engine.Input;

/// <summary>A clipboard that lives in the process, for the headless host and tests. Thread-safe.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private volatile string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
