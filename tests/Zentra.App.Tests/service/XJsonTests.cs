/*
 * Pins down how XJson turns loosely typed JSON into strings, numbers, flags, objects and lists.
 * Nearly every test parses a small literal through Obj and reads member "m", so a row pairs one
 * spelling in JSON with the result its reader must give. The scalar and list readers answer an
 * unsuitable value with a default, whereas ParseObject and ReadObject throw XJsonFormatException.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace Zentra.App.Tests.Service;

/// <summary>The reading rules, member by member: absent, wrong type, null, nested.</summary>
public sealed class XJsonTests
{
    private static JsonObject Obj(string json) => XJson.ParseObject(json);

    /// <summary>
    /// A number keeps its spelling, so -1.50 stays "-1.50", and JSON null becomes the four-letter
    /// text "null". Objects and arrays read as empty, just like an absent member. Names are
    /// case-sensitive: "M" does not answer for "m".
    /// </summary>
    [Theory]
    [InlineData("""{}""", "")]
    [InlineData("""{"m":"text"}""", "text")]
    [InlineData("""{"m":""}""", "")]
    [InlineData("""{"m":12}""", "12")]
    [InlineData("""{"m":-1.50}""", "-1.50")]
    [InlineData("""{"m":true}""", "true")]
    [InlineData("""{"m":false}""", "false")]
    [InlineData("""{"m":null}""", "null")]
    [InlineData("""{"m":{"a":1}}""", "")]
    [InlineData("""{"m":[1,2]}""", "")]
    [InlineData("""{"m":"\u0e01\u0e32\"q\""}""", "กา\"q\"")]
    [InlineData("""{"M":"case"}""", "")]
    public void TextRule(string json, string expected) => Assert.Equal(expected, XJson.ReadString(Obj(json), "m"));

    /// <summary>
    /// A null result means the member is missing; JSON null still comes back as the text "null", so
    /// a null check on the result does not detect it.
    /// </summary>
    [Theory]
    [InlineData("""{}""", null)]
    [InlineData("""{"m":null}""", "null")]
    [InlineData("""{"m":"t"}""", "t")]
    public void TextOrNoneGivesNoneOnlyForAnAbsentMember(string json, string? expected) =>
        Assert.Equal(expected, XJson.ReadStringOrNull(Obj(json), "m"));

    /// <summary>
    /// Empty text and 0 count as values. JSON null does not, which makes this the check that tells
    /// it apart from the string "null".
    /// </summary>
    [Theory]
    [InlineData("""{"m":"2026-12-25T17:43:20Z"}""", true)]
    [InlineData("""{"m":""}""", true)]
    [InlineData("""{"m":0}""", true)]
    [InlineData("""{"m":null}""", false)]
    [InlineData("""{}""", false)]
    [InlineData("""{"M":"case"}""", false)]
    public void AValueIsAPresentMemberThatIsNotNull(string json, bool expected) =>
        Assert.Equal(expected, XJson.HasValue(Obj(json), "m"));

    /// <summary>
    /// Fractions are cut toward zero (-3.99 gives -3), and quoted numbers follow the same rule,
    /// exponents included. The range is judged after the cut: "2147483647.9" still fits as
    /// int.MaxValue, while 2147483648 gives 0 and is neither clamped nor wrapped.
    /// </summary>
    [Theory]
    [InlineData("""{}""", 0)]
    [InlineData("""{"m":42}""", 42)]
    [InlineData("""{"m":-7}""", -7)]
    [InlineData("""{"m":3.99}""", 3)]
    [InlineData("""{"m":-3.99}""", -3)]
    [InlineData("""{"m":"15"}""", 15)]
    [InlineData("""{"m":"15.8"}""", 15)]
    [InlineData("""{"m":"1e3"}""", 1000)]
    [InlineData("""{"m":"abc"}""", 0)]
    [InlineData("""{"m":""}""", 0)]
    [InlineData("""{"m":true}""", 0)]
    [InlineData("""{"m":null}""", 0)]
    [InlineData("""{"m":{"v":5}}""", 0)]
    [InlineData("""{"m":[5]}""", 0)]
    [InlineData("""{"m":2147483647}""", int.MaxValue)]
    [InlineData("""{"m":-2147483648}""", int.MinValue)]
    [InlineData("""{"m":2147483648}""", 0)]
    [InlineData("""{"m":1e400}""", 0)]
    [InlineData("""{"m":-2147483649}""", 0)]
    [InlineData("""{"m":4294967338}""", 0)]             // 2^32 + 42 does not wrap to 42
    [InlineData("""{"m":-2147483648.7}""", int.MinValue)]
    [InlineData("""{"m":"-2147483648"}""", int.MinValue)]
    [InlineData("""{"m":"2147483647.9"}""", int.MaxValue)]
    [InlineData("""{"m":"2147483648"}""", 0)]
    [InlineData("""{"m":"-2147483649"}""", 0)]
    [InlineData("""{"m":"1e400"}""", 0)]
    public void IntegerRule(string json, int expected) => Assert.Equal(expected, XJson.ReadInt(Obj(json), "m"));

    /// <summary>
    /// Text is true unless it is empty or spells "false" in some casing, so "yes" is true. The
    /// number 0 is true as well, unlike in C-style conversions; null, objects and arrays are false.
    /// </summary>
    [Theory]
    [InlineData("""{}""", false)]
    [InlineData("""{"m":true}""", true)]
    [InlineData("""{"m":false}""", false)]
    [InlineData("""{"m":"true"}""", true)]
    [InlineData("""{"m":"TRUE"}""", true)]
    [InlineData("""{"m":"False"}""", false)]
    [InlineData("""{"m":"yes"}""", true)]
    [InlineData("""{"m":""}""", false)]
    [InlineData("""{"m":0}""", true)]
    [InlineData("""{"m":1}""", true)]
    [InlineData("""{"m":null}""", false)]
    [InlineData("""{"m":{}}""", false)]
    [InlineData("""{"m":[]}""", false)]
    public void BooleanRule(string json, bool expected) => Assert.Equal(expected, XJson.ReadBool(Obj(json), "m"));

    [Fact]
    public void AbsentObjectIsEmptyAndNestedMembersReadByTheSameRules()
    {
        // An absent object comes back empty and not null, so reads can be chained: below,
        // "missing" yields an empty object, whose "n" then reads as "".
        Assert.Empty(XJson.ReadObject(Obj("{}"), "m"));
        var nested = XJson.ReadObject(Obj("""{"m":{"inner":{"n":"9"}}}"""), "m");
        Assert.Equal(9, XJson.ReadInt(XJson.ReadObject(nested, "inner"), "n"));
        Assert.Equal("", XJson.ReadString(XJson.ReadObject(nested, "missing"), "n"));
    }

    /// <summary>
    /// Only absence is forgiven. A member that is present as null throws too, so a caller that may
    /// receive null has to ask HasValue before ReadObject.
    /// </summary>
    [Theory]
    [InlineData("""{"m":null}""")]
    [InlineData("""{"m":"x"}""")]
    [InlineData("""{"m":[{}]}""")]
    [InlineData("""{"m":3}""")]
    public void PresentMemberThatIsNotAnObjectCannotBeReadAsOne(string json) =>
        Assert.Throws<XJsonFormatException>(() => XJson.ReadObject(Obj(json), "m"));

    /// <summary>
    /// Anything but an array gives an empty list. Elements follow the text rule and keep their
    /// places, so null becomes "null" and {} becomes "" instead of being dropped.
    /// </summary>
    [Theory]
    [InlineData("""{}""", new string[0])]
    [InlineData("""{"m":"a"}""", new string[0])]
    [InlineData("""{"m":{"0":"a"}}""", new string[0])]
    [InlineData("""{"m":null}""", new string[0])]
    [InlineData("""{"m":["a",1,true,null,{}]}""", new[] { "a", "1", "true", "null", "" })]
    public void ArrayRule(string json, string[] expected) => Assert.Equal(expected, XJson.ReadStringList(Obj(json), "m"));

    /// <summary>
    /// Valid JSON whose root is an array, string, number or null fails with the same exception as
    /// broken text, so callers have one type to catch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("12")]
    [InlineData("null")]
    [InlineData("<html></html>")]
    [InlineData("{\"a\":1,}")]
    public void OnlyAJsonObjectParses(string json) => Assert.Throws<XJsonFormatException>(() => XJson.ParseObject(json));
}
