using Raylib_cs;
using Zentra.Engine.Input;

namespace Zentra.Engine.Hosting;

/// <summary>The system clipboard through the window library. Frame thread only (the window's thread).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
