/*
 * Checks the chart code directly, with no server or browser: the grid step over a range of maxima,
 * and the rendered SVG by parsing it as XML.
 */
using System.Xml.Linq;
using Zentra.Server.OperatorConsole;

namespace Zentra.Server.Tests.OperatorConsole;

public sealed class SvgBarChartTests
{
    /// <summary>
    /// For 1100 a step of 200 would need more than five lines, so 500 is next; an empty chart still
    /// gets step 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(24, 5)]
    [InlineData(1100, 500)]
    [InlineData(int.MaxValue, 500_000_000)]
    public void GridStepsAreRoundAndAtMostFive(int max, int step) => Assert.Equal(step, SvgBarChart.NiceStep(max));

    [Fact]
    public void BarsAreAsTallAsTheirValuesAndLabelsAreEscaped()
    {
        // Parsing throws if the markup characters in the title or labels were left unescaped.
        var svg = XDocument.Parse(SvgBarChart.Render("a <b> & c", [("<x>", 10), ("y", 5), ("z", 0)]));
        XNamespace ns = "http://www.w3.org/2000/svg";
        var heights = svg.Descendants(ns + "rect").Select(r => double.Parse(r.Attribute("height")!.Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, heights.Count);
        // Half the value must give half the height, compared to one decimal to allow for rounding.
        Assert.Equal(heights[0] / 2, heights[1], 1);
        Assert.Equal(0, heights[2]);
        Assert.Equal("a <b> & c", svg.Root!.Element(ns + "title")!.Value);
    }
}
