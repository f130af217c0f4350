using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zentra.Engine.Rendering;

/// <summary>
/// Shapes one line of text with HarfBuzz: splits it into runs by script, picks the bundled typeface for each run
/// and builds one text blob. Thai marks land where the font's positioning tables put them. Thread-safe.
/// </summary>
public static class TextShaper
{
    // One shaper per typeface; a shaper reuses its HarfBuzz buffer, so shaping is serialised.
    private static readonly Lock s_gate = new();
    private static readonly Dictionary<SKTypeface, SKShaper> s_shapers = [];

    /// <summary>Shapes <paramref name="text"/> (no line breaks) at <paramref name="size"/> reference pixels.</summary>
    public static ShapedLine Shape(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return new ShapedLine("", null, 0, [], [0], [true]);
        var glyphs = new List<ShapedGlyph>(text.Length);
        float x = 0;
        SKTextBlob? blob;
        using (var builder = new SKTextBlobBuilder())
        {
            lock (s_gate)
            {
                foreach (var (start, length, script) in ScriptRuns.Split(text, bold))
                {
                    var typeface = script == FontScript.Fallback ? FontLibrary.Fallback(ScriptRuns.CodepointAt(text, start), bold) : FontLibrary.Get(script, bold);
                    using var font = CreateFont(typeface, size);
                    var runText = text.Substring(start, length);
                    var result = ShaperFor(typeface).Shape(runText, x, 0, font);
                    var charAt = Utf8ToUtf16(runText);
                    var ids = new ushort[result.Codepoints.Length];
                    for (var i = 0; i < ids.Length; i++)
                    {
                        ids[i] = (ushort)result.Codepoints[i];
                        glyphs.Add(new ShapedGlyph(ids[i], result.Points[i], start + charAt[Math.Min((int)result.Clusters[i], charAt.Length - 1)], script));
                    }
                    if (ids.Length > 0) builder.AddPositionedRun(ids, font, result.Points);
                    x += result.Width;
                }
            }
            blob = glyphs.Count > 0 ? builder.Build() : null;
        }
        var (caretX, isStop) = CaretStops(text, glyphs, x);
        return new ShapedLine(text, blob, x, glyphs, caretX, isStop);
    }

    /// <summary>A font of the bundled family for drawing or measuring, unhinted so it matches the shaper's advances.</summary>
    public static SKFont CreateFont(SKTypeface typeface, float size) => new(typeface, size)
    {
        Subpixel = true,
        Hinting = SKFontHinting.None,
        Edging = SKFontEdging.Antialias,
    };

    /// <summary>Line metrics that fit both scripts: distance above and below the baseline, and the line advance.</summary>
    public static (float Ascent, float Descent, float LineHeight) Metrics(float size, bool bold = false)
    {
        float ascent = 0, descent = 0, leading = 0;
        foreach (var script in new[] { FontScript.Latin, FontScript.Thai })
        {
            using var font = CreateFont(FontLibrary.Get(script, bold), size);
            font.GetFontMetrics(out var m);
            ascent = Math.Max(ascent, -m.Ascent);
            descent = Math.Max(descent, m.Descent);
            leading = Math.Max(leading, m.Leading);
        }
        return (ascent, descent, ascent + descent + leading);
    }

    // The shaper feeds HarfBuzz UTF-8, so clusters come back as byte offsets; map them to UTF-16 indexes.
    private static int[] Utf8ToUtf16(string text)
    {
        var map = new int[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        var bytes = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var width = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 4
                : text[i] < 0x80 ? 1 : text[i] < 0x800 ? 2 : 3;
            for (var b = 0; b < width && bytes + b < map.Length; b++) map[bytes + b] = i;
            bytes += width;
            if (width == 4) i++;
        }
        map[^1] = text.Length;
        return map;
    }

    private static SKShaper ShaperFor(SKTypeface typeface)
    {
        if (!s_shapers.TryGetValue(typeface, out var shaper))
        {
            shaper = new SKShaper(typeface);
            s_shapers[typeface] = shaper;
        }
        return shaper;
    }

    // A caret may stand before the first glyph of each cluster; characters inside a cluster (a Thai mark on its
    // base, the second half of a surrogate pair) share the x of the cluster's start.
    private static (float[] CaretX, bool[] IsStop) CaretStops(string text, List<ShapedGlyph> glyphs, float width)
    {
        var n = text.Length;
        var caretX = new float[n + 1];
        var isStop = new bool[n + 1];
        var seen = new bool[n + 1];
        foreach (var glyph in glyphs)
        {
            var c = Math.Clamp(glyph.Cluster, 0, n);
            if (seen[c]) continue;
            seen[c] = true;
            isStop[c] = true;
            caretX[c] = glyph.Origin.X;
        }
        isStop[0] = true;
        isStop[n] = true;
        caretX[n] = width;
        for (var i = 1; i < n; i++)
            if (!isStop[i]) caretX[i] = caretX[i - 1];
        return (caretX, isStop);
    }
}
