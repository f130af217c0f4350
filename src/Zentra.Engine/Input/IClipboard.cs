namespace Zentra.Engine.Input;

/// <summary>Where copied text goes: the system clipboard in a window, an in-memory one headless.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
