/*
 * Checks the glyphs TextShaper picks for Thai, Latin and other scripts, and where Thai vowels and
 * tone marks end up. Most tests shape a string and look up glyphs by Cluster, the index of the
 * character in the string that they came from. The placement tests take a glyph's outline from a
 * font of the same size and shift it by the glyph's origin, which gives its ink relative to the
 * baseline. The last test draws a label and measures ink on the screen instead. In both cases y
 * grows downward, so a smaller number is higher up.
 */
using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.Tests.UI;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.Rendering;

public class ThaiShapingTests
{
    [Theory]
    [InlineData("ตั้งปลุก")]
    [InlineData("ตั้งปลุก 07:00 Alarm")]
    [InlineData("Alarm ที่ 1 (พรุ่งนี้)")]
    public void EveryCharacterGetsARealGlyph(string text)
    {
        using var line = TextShaper.Shape(text, 48);
        Assert.NotEmpty(line.Glyphs);
        // Glyph 0 is the font's "missing character" glyph, usually seen as an empty box.
        Assert.All(line.Glyphs, g => Assert.NotEqual(0, g.GlyphId));
        Assert.True(line.Width > 0);
    }

    [Fact]
    public void MixedTextUsesTheThaiFontForThaiAndTheLatinFontForLatin()
    {
        const string text = "ตั้งปลุก 07:00 Alarm";
        using var line = TextShaper.Shape(text, 48);
        var alarmStart = text.IndexOf("Alarm", StringComparison.Ordinal);
        // The Thai word fills indexes 0 to 7 and "Alarm" starts at 15. The spaces and digits
        // between them are not checked, as either font could supply them.
        Assert.All(line.Glyphs.Where(g => g.Cluster < 8), g => Assert.Equal(FontScript.Thai, g.Script));
        Assert.All(line.Glyphs.Where(g => g.Cluster >= alarmStart), g => Assert.Equal(FontScript.Latin, g.Script));
        // Glyphs run left to right without overlapping clusters going backwards.
        var clusterStarts = line.Glyphs.GroupBy(g => g.Cluster).Select(g => g.Min(x => x.Origin.X)).ToList();
        Assert.Equal(clusterStarts.OrderBy(x => x), clusterStarts);
    }

    [Fact]
    public void OtherScriptsGoToASystemFontAndLeaveTheBundledRunsAlone()
    {
        const string text = "東京 Alarm ตั้งปลุก";
        using var line = TextShaper.Shape(text, 48);
        // Indexes 0 and 1 are the two Japanese characters, 3 to 7 "Alarm" and 9 onward the Thai
        // word; the spaces at 2 and 8 are skipped.
        Assert.All(line.Glyphs.Where(g => g.Cluster < 2), g => Assert.Equal(FontScript.Fallback, g.Script));
        Assert.All(line.Glyphs.Where(g => g.Cluster is >= 3 and < 8), g => Assert.Equal(FontScript.Latin, g.Script));
        Assert.All(line.Glyphs.Where(g => g.Cluster >= 9), g => Assert.Equal(FontScript.Thai, g.Script));
        var fallback = FontLibrary.Fallback('東', false);
        using var font = new SKFont(fallback);
        // Where the machine has a font for the characters, they get real glyphs rather than empty boxes.
        if (font.ContainsGlyph('東')) Assert.All(line.Glyphs.Where(g => g.Cluster < 2), g => Assert.NotEqual(0, g.GlyphId));
    }

    [Fact]
    public void BelowBaseVowelSitsUnderTheBaseline()
    {
        using var line = TextShaper.Shape("ปลุก", 100);
        // The size must equal the one used for shaping, or outlines and origins would be on
        // different scales.
        using var font = TextShaper.CreateFont(FontLibrary.Get(FontScript.Thai, false), 100);
        // ล and its sara u form one cluster: the base glyph, then the vowel.
        var cluster = line.Glyphs.Where(g => g.Cluster == 1).ToList();
        Assert.Equal(2, cluster.Count);
        var vowel = cluster[1];
        using var path = font.GetGlyphPath(vowel.GlyphId);
        var ink = path.Bounds;
        // A glyph's path is relative to its own origin, so it has to be moved to its place in the
        // line before it can be compared with others.
        ink.Offset(vowel.Origin);
        // The baseline is at 0 and lower means larger, so the vowel's top may rise at most 2
        // pixels above it at size 100.
        Assert.True(ink.Top > -2, $"sara u {ink} should hang below the baseline");
        var baseGlyph = cluster[0];
        using var basePath = font.GetGlyphPath(baseGlyph.GlyphId);
        var baseInk = basePath.Bounds;
        baseInk.Offset(baseGlyph.Origin);
        // The vowel's centre must lie within the width of its consonant, otherwise it would appear
        // under a neighbouring letter.
        Assert.InRange(ink.MidX, baseInk.Left, baseInk.Right);
    }

    [Fact]
    public void StackedMarksSitAboveTheirBaseAndAboveEachOther()
    {
        // ต + mai han-akat (ั) + mai tho (้): both marks go above the consonant, the tone mark above the vowel.
        const string text = "ตั้ง";
        const float size = 100;
        using var line = TextShaper.Shape(text, size);
        using var font = TextShaper.CreateFont(FontLibrary.Get(FontScript.Thai, false), size);
        // HarfBuzz keeps the consonant and its marks in one cluster, base glyph first.
        Assert.Equal(3, line.Glyphs.Count(g => g.Cluster == 0));
        // Returns the ink rectangle of one glyph in line coordinates. The indexes used below, 0, 1
        // and 2, are base, vowel and tone mark, which holds because this cluster comes first in
        // the line.
        SKRect Ink(int glyphIndex)
        {
            var glyph = line.Glyphs[glyphIndex];
            using var path = font.GetGlyphPath(glyph.GlyphId);
            var b = path.Bounds;
            b.Offset(glyph.Origin);
            return b;
        }
        var baseInk = Ink(0);
        var vowel = Ink(1);
        var tone = Ink(2);
        // "Above" means the mark's bottom is no lower than the other's top, with 5 pixels of
        // overlap allowed at size 100.
        Assert.True(vowel.Bottom <= baseInk.Top + size * 0.05f, $"vowel {vowel} should sit above base {baseInk}");
        Assert.True(tone.Bottom <= vowel.Top + size * 0.05f, $"tone mark {tone} should sit above the vowel {vowel}");
        Assert.InRange(vowel.MidX, baseInk.Left - size * 0.1f, baseInk.Right + size * 0.1f);
        Assert.InRange(tone.MidX, baseInk.Left - size * 0.1f, baseInk.Right + size * 0.1f);
    }

    [Fact]
    public void RenderedThaiHasInkAboveTheConsonants()
    {
        using var screen = new TestScreen();
        screen.Add(new Panel(SKColors.White).Stretch());
        screen.Add(new Label("ตั้งปลุก") { FontSize = 120, Color = SKColors.Black }.Place(100, 400, 900, 300));
        screen.Host.Settle();
        var (ascent, _, _) = TextShaper.Metrics(120);
        using var consonantsOnly = TextShaper.Shape("ตงปลก", 120);
        var ink = PixelAssert.InkBounds(screen.Pixel, new SKRect(80, 380, 1000, 720), SKColors.White);
        // The label spans y 400 to 700 and centres its line at 550. The baseline is half the
        // line's height above that centre, plus the ascent: an ascent of 100 and a descent of 40
        // would give 550 - 70 + 100 = 580.
        var baseline = 400 + 150 - (ascent + TextShaper.Metrics(120).Descent) / 2 + ascent;
        // Consonant tops sit near the x-height; the marks reach well above them.
        Assert.True(baseline - ink.Top > 120 * 0.75f, $"ink top {ink.Top} vs baseline {baseline}: marks missing or flattened");
        Assert.True(ink.Bottom > baseline + 120 * 0.1f, "the below-base vowel of ปลุก is missing");
    }
}
