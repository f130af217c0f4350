namespace Zentra.Engine.Rendering;

/// <summary>
/// Splits text into runs of one script. Spaces, digits and punctuation join the neighbouring run when its font has
/// them, so "ตั้งปลุก 07:00 Alarm" becomes a Thai run and a Latin run rather than five.
/// </summary>
internal static class ScriptRuns
{
    public static List<(int Start, int Length, FontScript Script)> Split(string text, bool bold)
    {
        var scripts = new FontScript?[text.Length];
        for (var i = 0; i < text.Length; i++) scripts[i] = Classify(text[i]);
        using var thai = new SkiaSharp.SKFont(FontLibrary.Get(FontScript.Thai, bold));
        // Neutral characters take the script before them, or else the one after them.
        for (var pass = 0; pass < 2; pass++)
        {
            FontScript? current = null;
            for (var k = 0; k < text.Length; k++)
            {
                var i = pass == 0 ? k : text.Length - 1 - k;
                if (scripts[i] is { } known && Classify(text[i]) is not null) current = known;
                else if (scripts[i] is null && current is { } s) scripts[i] = s == FontScript.Thai && !thai.ContainsGlyph(text[i]) ? FontScript.Latin : s;
            }
        }
        // Characters neither bundled font has go to a system font.
        using var latin = new SkiaSharp.SKFont(FontLibrary.Get(FontScript.Latin, bold));
        for (var i = 0; i < text.Length; i++)
        {
            if (scripts[i] is FontScript.Thai || char.IsLowSurrogate(text[i]) || char.IsWhiteSpace(text[i])) continue;
            var codepoint = CodepointAt(text, i);
            if (!latin.ContainsGlyph(codepoint))
            {
                scripts[i] = FontScript.Fallback;
                if (codepoint > 0xFFFF) scripts[i + 1] = FontScript.Fallback;
            }
        }
        var runs = new List<(int, int, FontScript)>();
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && (scripts[i] ?? FontScript.Latin) == (scripts[start] ?? FontScript.Latin) && !FallbackChanges(text, start, i, scripts, bold)) continue;
            if (i < text.Length && char.IsLowSurrogate(text[i])) continue;
            runs.Add((start, i - start, scripts[start] ?? FontScript.Latin));
            start = i;
        }
        return runs;
    }

    // A fallback run needs one font for all its characters; a character the run's font lacks starts a new run.
    private static bool FallbackChanges(string text, int start, int i, FontScript?[] scripts, bool bold)
    {
        if (scripts[start] != FontScript.Fallback || char.IsLowSurrogate(text[i])) return false;
        return FallbackFace(text, start, bold) != FallbackFace(text, i, bold);
    }

    private static SkiaSharp.SKTypeface FallbackFace(string text, int index, bool bold) => FontLibrary.Fallback(CodepointAt(text, index), bold);

    public static int CodepointAt(string text, int index) =>
        char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1])
            ? char.ConvertToUtf32(text[index], text[index + 1])
            : text[index];

    /// <summary>The script a character demands, or null when it fits either.</summary>
    private static FontScript? Classify(char c)
    {
        if (c is >= '\u0E00' and <= '\u0E7F') return FontScript.Thai;
        if (char.IsWhiteSpace(c) || char.IsDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c)) return null;
        return FontScript.Latin;
    }
}
