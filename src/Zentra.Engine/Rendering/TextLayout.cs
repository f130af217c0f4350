namespace Zentra.Engine.Rendering;

/// <summary>
/// Breaks text into lines that fit a width and ends over-long text with an ellipsis. Lines break at '\n', after
/// spaces, and in Thai (which has no spaces between words) between words, as the system's ICU line breaker finds them
/// with its dictionary; without ICU, between syllable parts that may stand apart. Thread-safe.
/// </summary>
public static class TextLayout
{
    private const string Ellipsis = "…";

    /// <summary>
    /// Lays out <paramref name="text"/>. With <paramref name="wrap"/> lines break to fit <paramref name="maxWidth"/>;
    /// with <paramref name="ellipsis"/> text beyond the width (or beyond <paramref name="maxHeight"/> when wrapping)
    /// is cut and ends in "…".
    /// </summary>
    public static TextBlock Build(string text, float size, bool bold, float maxWidth, bool wrap, bool ellipsis, float maxHeight = float.PositiveInfinity)
    {
        var (ascent, descent, lineHeight) = TextShaper.Metrics(size, bold);
        var maxLines = int.MaxValue;
        if (wrap && ellipsis && !float.IsInfinity(maxHeight))
            maxLines = Math.Max(1, (int)Math.Floor((maxHeight - ascent - descent) / lineHeight) + 1);
        var texts = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (wrap && maxWidth > 0) texts.AddRange(Wrap(paragraph, size, bold, maxWidth));
            else texts.Add(paragraph);
        }
        var truncated = texts.Count > maxLines;
        if (truncated) texts.RemoveRange(maxLines, texts.Count - maxLines);
        var lines = new List<ShapedLine>(texts.Count);
        for (var i = 0; i < texts.Count; i++)
        {
            var line = TextShaper.Shape(texts[i], size, bold);
            var isLast = i == texts.Count - 1;
            if (ellipsis && maxWidth > 0 && (line.Width > maxWidth || (isLast && truncated)))
            {
                var cut = Ellipsize(line, size, bold, maxWidth);
                line.Dispose();
                line = cut;
            }
            lines.Add(line);
        }
        return new TextBlock(lines, ascent, descent, lineHeight);
    }

    private static ShapedLine Ellipsize(ShapedLine line, float size, bool bold, float maxWidth)
    {
        using var mark = TextShaper.Shape(Ellipsis, size, bold);
        var keep = 0;
        for (var i = 1; i <= line.Text.Length; i++)
            if (line.IsCaretStop[i] && line.CaretX(i) + mark.Width <= maxWidth) keep = i;
        return TextShaper.Shape(line.Text[..keep].TrimEnd() + Ellipsis, size, bold);
    }

    private static IEnumerable<string> Wrap(string paragraph, float size, bool bold, float maxWidth)
    {
        using var shaped = TextShaper.Shape(paragraph, size, bold);
        if (shaped.Width <= maxWidth)
        {
            yield return paragraph;
            yield break;
        }
        // Only text with Thai needs the dictionary; elsewhere spaces are the breaks.
        var wordBreaks = paragraph.Any(IsThai) ? IcuLineBreaks.Find(paragraph) : null;
        var start = 0;
        while (start < paragraph.Length)
        {
            int lastBreak = -1, lastStop = -1, end = paragraph.Length;
            for (var i = start + 1; i <= paragraph.Length; i++)
            {
                if (!shaped.IsCaretStop[i]) continue;
                var visibleEnd = i;
                while (visibleEnd > start && char.IsWhiteSpace(paragraph[visibleEnd - 1])) visibleEnd--;
                if (shaped.CaretX(visibleEnd) - shaped.CaretX(start) > maxWidth && lastStop > start)
                {
                    end = lastBreak > start ? lastBreak : lastStop;
                    break;
                }
                lastStop = i;
                if (i < paragraph.Length && (wordBreaks is null ? CanBreakBefore(paragraph, i) : wordBreaks[i])) lastBreak = i;
            }
            yield return paragraph[start..end].TrimEnd();
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
    }

    private static bool CanBreakBefore(string text, int i)
    {
        char before = text[i - 1], after = text[i];
        if (char.IsWhiteSpace(before)) return !char.IsWhiteSpace(after);
        if (!IsThai(before) || !IsThai(after)) return false;
        // Leading vowels belong to the consonant after them; trailing vowels and repetition marks to the one before.
        if (before is >= '\u0E40' and <= '\u0E44') return false;
        return after is not ('\u0E30' or '\u0E32' or '\u0E33' or '\u0E45' or '\u0E46');
    }

    private static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';
}
