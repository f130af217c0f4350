/*
 * Checks how text is broken into lines, cut with an ellipsis and shrunk to fit. Limits are mostly
 * not fixed pixel numbers: Width shapes a sample phrase at the same size, so the tests hold for
 * whatever the fonts measure. TextLayout.Build is then given that limit, and the resulting lines
 * are compared with the source text for lost characters, forbidden break positions and width.
 * ShrinkToFit is tested through a Label on a TestScreen, as it is the widget that picks the size.
 */
using Zentra.Engine.Rendering;
using Zentra.Engine.Tests.UI;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>
    /// The default size equals the 40 passed to TextLayout.Build below; a limit measured at another
    /// size would not match the layout.
    /// </summary>
    private static float Width(string text, float size = 40)
    {
        using var line = TextShaper.Shape(text, size);
        return line.Width;
    }

    [Fact]
    public void LatinWrapsAtSpacesAndEveryLineFits()
    {
        const string text = "Wake up with a call from your favourite member every morning";
        var max = Width("Wake up with a call");
        using var block = TextLayout.Build(text, 40, false, max, wrap: true, ellipsis: false);
        Assert.True(block.Lines.Count >= 3);
        // The half pixel allows for rounding when widths are added up as floats.
        Assert.All(block.Lines, l => Assert.True(l.Width <= max + 0.5f, $"'{l.Text}' is {l.Width} wide, more than {max}"));
        // Joining with single spaces restores the text only if each break replaced exactly one
        // space and no character was lost or repeated.
        Assert.Equal(text, string.Join(" ", block.Lines.Select(l => l.Text)));
        Assert.All(block.Lines, l => Assert.False(l.Text.StartsWith(' ') || l.Text.EndsWith(' ')));
    }

    [Fact]
    public void ThaiWrapsBetweenClustersButNeverAfterALeadingVowelOrInsideMarks()
    {
        const string text = "เลือกเสียงปลุกของเมมเบอร์ที่ชอบแล้วตั้งเวลาปลุกได้เลย";
        var max = Width("เลือกเสียงปลุก");
        using var block = TextLayout.Build(text, 40, false, max, wrap: true, ellipsis: false);
        Assert.True(block.Lines.Count >= 2);
        // This text has no spaces, so the lines must join back with nothing between them.
        Assert.Equal(text, string.Concat(block.Lines.Select(l => l.Text)));
        foreach (var line in block.Lines.Take(block.Lines.Count - 1))
        {
            // Thai vowels U+0E40 to U+0E44 are written before the consonant they belong to, so a
            // line ending in one would tear the syllable apart. The last line is left out because
            // it ends with the text, not at a break.
            var last = line.Text[^1];
            Assert.False(last is >= '\u0E40' and <= '\u0E44', $"line '{line.Text}' ends in a leading vowel");
        }
        foreach (var line in block.Lines.Skip(1))
        {
            var first = line.Text[0];
            // No line may start with a mark or a trailing vowel that belongs to the previous consonant.
            Assert.False(first is '\u0E31' or (>= '\u0E34' and <= '\u0E3A') or (>= '\u0E47' and <= '\u0E4E') or '\u0E30' or '\u0E32' or '\u0E33',
                $"line '{line.Text}' starts inside a syllable");
        }
    }

    [Theory]
    [InlineData("กรอกอีเมลของบัญชี แล้วเราจะส่งลิงก์สำหรับตั้งรหัสผ่านใหม่ไปให้", new[] { "อีเมล", "บัญชี", "ลิงก์", "สำหรับ", "รหัส", "ผ่าน", "ใหม่" })]
    [InlineData("เปิด \"การปลุก\" เพื่อตั้งปลุกครั้งแรก เมื่อถึงเวลาสมาชิกจะโทรมาปลุกคุณ", new[] { "ครั้ง", "แรก", "เมื่อ", "เวลา", "สมาชิก", "โทร", "ปลุก", "คุณ" })]
    [InlineData("เก็บเพชร การ์ด และนาฬิกาปลุกไว้ในบัญชีของคุณ", new[] { "เพชร", "การ์ด", "นาฬิกา", "ปลุก", "บัญชี", "ของ", "คุณ" })]
    public void ThaiLinesNeverEndInsideAWord(string text, string[] words)
    {
        // Every width from a few words to nearly the whole text: wherever the lines end, no word is split (a compound
        // such as "รหัสผ่าน" may part between its words, as Thai print does).
        var whole = Width(text);
        // Steps from 25% to just under 100% of the full width by 2%, about 38 layouts for each
        // text, so that breaks fall in many different places.
        for (var max = whole * 0.25f; max < whole; max += whole * 0.02f)
        {
            using var block = TextLayout.Build(text, 40, false, max, wrap: true, ellipsis: false);
            var cuts = new List<int>();
            var at = 0;
            foreach (var line in block.Lines.Take(block.Lines.Count - 1))
            {
                // Searches onward from the previous cut, because a space dropped at a break
                // belongs to neither line. The cut is the index just after the line's last
                // character.
                at = text.IndexOf(line.Text, at, StringComparison.Ordinal) + line.Text.Length;
                cuts.Add(at);
            }
            foreach (var word in words)
            {
                // Visits each occurrence of the word, since one like "ปลุก" can appear more than
                // once. For a word at 10 with length 4, cuts at 11 to 13 fail, while 10 and 14 are
                // its borders and pass.
                for (var start = text.IndexOf(word, StringComparison.Ordinal); start >= 0; start = text.IndexOf(word, start + 1, StringComparison.Ordinal))
                    Assert.False(cuts.Any(c => c > start && c < start + word.Length),
                        $"at {max:0} px \"{word}\" is split: {string.Join(" | ", block.Lines.Select(l => l.Text))}");
            }
        }
    }

    [Theory]
    [InlineData("Good morning, it is time to get up", false)]
    [InlineData("อรุณสวัสดิ์ ได้เวลาตื่นแล้วนะ วันนี้อากาศดี", false)]
    [InlineData("short", true)]
    public void EllipsisCutsTextThatIsTooWide(string text, bool fits)
    {
        var max = Width("Good morning, it");
        using var block = TextLayout.Build(text, 40, false, max, wrap: false, ellipsis: true);
        var line = Assert.Single(block.Lines);
        // The limit applies to the line with its ellipsis included, so enough text must be removed
        // to make room for that character too.
        Assert.True(line.Width <= max + 0.5f);
        if (fits) Assert.Equal(text, line.Text);
        else Assert.EndsWith("…", line.Text);
    }

    [Fact]
    public void WrappedEllipsisStopsAtTheHeight()
    {
        const string text = "one two three four five six seven eight nine ten eleven twelve";
        var (_, _, lineHeight) = TextShaper.Metrics(40);
        // A height of 2.2 lines has room for two whole lines but not a third. The twelve words
        // need more than that at a width of three words, so the second line must end in the
        // ellipsis.
        using var block = TextLayout.Build(text, 40, false, Width("one two three"), wrap: true, ellipsis: true, maxHeight: lineHeight * 2.2f);
        Assert.Equal(2, block.Lines.Count);
        Assert.EndsWith("…", block.Lines[^1].Text);
    }

    [Theory]
    [InlineData("Mint", 60, 60)]
    [InlineData("ตั้งปลุก ตั้งปลุก ตั้งปลุก ตั้งปลุก", 60, 0)]
    [InlineData("An extremely long member name that cannot fit", 60, 20)]
    public void ShrinkToFitMakesOneLineFitTheWidth(string text, float size, float expected)
    {
        using var screen = new TestScreen();
        var label = screen.Add(new Label(text) { FontSize = size, ShrinkToFit = true, MinFontSize = 20 }.Place(0, 0, 400, 100));
        // Layout runs first because the effective size checked below is the result of fitting the
        // text.
        var block = label.Layout();
        // An expected value of 0 stands for a size strictly between the limits, here 21 to 59, as
        // the exact number depends on the font.
        if (expected > 0) Assert.Equal(expected, label.EffectiveFontSize, 1);
        else Assert.InRange(label.EffectiveFontSize, 21, size - 1);
        // At the minimum size of 20 the text may still be too wide, so the width is checked only
        // when shrinking stopped earlier.
        if (label.EffectiveFontSize > 20) Assert.True(block.Width <= 400.5f, $"width {block.Width}");
    }

    [Fact]
    public void LineBreaksInTheTextAreKept()
    {
        using var block = TextLayout.Build("ตั้งปลุก\n07:00", 40, false, 0, wrap: false, ellipsis: false);
        Assert.Equal(["ตั้งปลุก", "07:00"], block.Lines.Select(l => l.Text));
        // Two lines are one line step apart, with the ascent above the first baseline and the
        // descent below the second.
        Assert.Equal(block.LineHeight + block.Ascent + block.Descent, block.Height, 2);
    }
}
