using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.Desktop.Tests;

/// <summary>What a person would see wrong with the texts on the screen as the window shows it now.</summary>
internal static class ScreenCheck
{
    private const string Ellipsis = "…";

    /// <summary>
    /// Every shown text that the window cuts or lets run out of its box: ended in "…" where the text has none, a
    /// line wider than its box, wrapped lines taller than their box, or a box outside the window. Each as
    /// "name: what".
    /// </summary>
    public static List<string> CutTexts(Runtime runtime)
    {
        var found = new List<string>();
        foreach (var label in UiTree.Widgets(runtime).OfType<Label>())
        {
            if (!label.IsShown || string.IsNullOrEmpty(label.Text) || label.Color.Alpha == 0 || IsFaded(label)) continue;
            // A row of a list is checked when the list shows it whole; one scrolled out of view is not on the screen.
            if (Ancestor<ScrollView>(label) is { } list && !WorldRect(list).Contains(WorldRect(label))) continue;
            var block = label.Layout();
            var drawn = string.Concat(block.Lines.Select(l => l.Text));
            var what = $"{label.Name} \"{Short(label.Text)}\"";
            if (drawn.EndsWith(Ellipsis, StringComparison.Ordinal) && !label.Text.EndsWith(Ellipsis, StringComparison.Ordinal))
                found.Add(what + ": cut to \"" + Short(drawn) + "\"");
            else if (label.Overflow != TextOverflow.Clip && block.Width > label.Rect.Width + 2)
                found.Add($"{what}: {block.Width:0} wide in a box of {label.Rect.Width:0}");
            // A line's box holds the font's full descent; a tenth of the size beyond its own box shows as nothing.
            else if (label.Wrap && block.Height > label.Rect.Height + Math.Max(2, label.EffectiveFontSize / 10))
                found.Add($"{what}: {block.Lines.Count} lines, {block.Height:0} high in a box of {label.Rect.Height:0}");
            var box = WorldRect(label);
            box.Inflate(-1, -1);
            if (!ReferenceScreen.Rect.Contains(box)) found.Add(what + ": outside the window");
        }
        return found;
    }

    private static SKRect WorldRect(Widget widget) => widget.WorldMatrix.MapRect(widget.Rect);

    private static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static bool IsFaded(Widget widget)
    {
        for (Widget? w = widget; w is not null; w = w.ParentWidget)
            if (w.Alpha < 0.05f) return true;
        return false;
    }

    private static T? Ancestor<T>(Widget widget) where T : Widget
    {
        for (var w = widget.ParentWidget; w is not null; w = w.ParentWidget)
            if (w is T found) return found;
        return null;
    }
}
