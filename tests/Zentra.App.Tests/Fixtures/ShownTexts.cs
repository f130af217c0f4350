using System.Text.RegularExpressions;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// What a rendered screen says, checked against a language table: every shown label is a text of that table, a
/// text fixed for every language, or data (names, numbers, times); and every one fits its box.
/// </summary>
internal static partial class ShownTexts
{
    /// <summary>The shown labels of the current scene and of the screens that live across scenes.</summary>
    public static IReadOnlyList<Label> Labels(Runtime runtime) =>
        new[] { runtime.Scenes.Survivors, runtime.Scenes.Current?.Root }
            .Where(root => root is not null)
            .SelectMany(root => root!.Descendants())
            .OfType<Label>()
            .Where(l => l.IsShown && !string.IsNullOrWhiteSpace(l.Text) && l.Color.Alpha > 0)
            .ToList();

    /// <summary>
    /// The shown labels whose text is none of <paramref name="table"/>'s texts (a placeholder stands for any value),
    /// none of <paramref name="allowed"/> and has a Latin word in it: a text another language left on the screen.
    /// </summary>
    public static IReadOnlyList<string> Foreign(Runtime runtime, TextTable table, IEnumerable<string> allowed)
    {
        var patterns = Enum.GetValues<TextKey>().Select(k => Pattern(table[k])).ToList();
        var fixedTexts = allowed.ToHashSet(StringComparer.Ordinal);
        return Labels(runtime)
            .Where(l => LatinWord().IsMatch(l.Text) && !fixedTexts.Contains(l.Text) && !patterns.Any(p => p.IsMatch(l.Text)))
            .Select(l => $"{l.Name}: \"{l.Text}\"")
            .ToList();
    }

    /// <summary>The shown labels whose laid-out text is wider or taller than their box: cut off or over a neighbour.</summary>
    public static IReadOnlyList<string> Overflowing(Runtime runtime)
    {
        var found = new List<string>();
        foreach (var label in Labels(runtime))
        {
            if (label.Overflow == TextOverflow.Ellipsis) continue;
            var block = label.Layout();
            // A line's box is taller than its letters, so one line is measured across only; wrapped lines must stack
            // inside the box, give or take half a line of the font's spacing.
            var tooWide = block.Width > label.Rect.Width + 2;
            var tooTall = label.Wrap && block.Height > label.Rect.Height + block.LineHeight / 2;
            if (tooWide || tooTall)
                found.Add($"{label.Name}: \"{label.Text}\" needs {block.Width:0}x{block.Height:0} in {label.Rect.Width:0}x{label.Rect.Height:0}");
        }
        return found;
    }

    private static Regex Pattern(string text)
    {
        var parts = PlaceholderPattern().Split(text).Select(Regex.Escape);
        return new Regex("^" + string.Join(".*", parts) + "$", RegexOptions.Singleline);
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    // Two Latin letters in a row: a word, not a lone unit or symbol.
    [GeneratedRegex("[A-Za-z]{2}")]
    private static partial Regex LatinWord();
}
