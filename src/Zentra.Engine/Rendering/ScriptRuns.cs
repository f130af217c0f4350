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
        var runs = new List<(int, int, FontScript)>();
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && (scripts[i] ?? FontScript.Latin) == (scripts[start] ?? FontScript.Latin)) continue;
            if (i < text.Length && char.IsLowSurrogate(text[i])) continue;
            runs.Add((start, i - start, scripts[start] ?? FontScript.Latin));
            start = i;
        }
        return runs;
    }

    /// <summary>The script a character demands, or null when it fits either.</summary>
    private static FontScript? Classify(char c)
    {
        if (c is >= '\u0E00' and <= '\u0E7F') return FontScript.Thai;
        if (char.IsWhiteSpace(c) || char.IsDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c)) return null;
        return FontScript.Latin;
    }
}
