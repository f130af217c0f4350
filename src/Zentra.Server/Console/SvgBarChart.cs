using System.Globalization;
using System.Net;
using System.Text;

namespace Zentra.Server.OperatorConsole;

/// <summary>
/// A small bar chart drawn on the server as SVG markup: one bar per labelled value, a few grid lines with round
/// numbers, the value above each bar. No script and nothing loaded from elsewhere.
/// </summary>
public static class SvgBarChart
{
    private const int Width = 560, Height = 220, Left = 44, Right = 10, Top = 18, Bottom = 34;

    /// <summary>The chart's markup; labels and title are escaped, so any text may be passed.</summary>
    public static string Render(string title, IReadOnlyList<(string Label, int Value)> bars, string colour = "#3b5bdb")
    {
        var inv = CultureInfo.InvariantCulture;
        int max = Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.Value));
        int step = NiceStep(max);
        long top = ((long)max + step - 1) / step * step;
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        var svg = new StringBuilder();
        svg.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{Escape(title)}\">");
        svg.Append("<title>").Append(Escape(title)).Append("</title>");
        for (long v = 0; v <= top; v += step)
        {
            double y = Top + plotH - plotH * v / top;
            svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#e3e6ec\"/>");
            svg.Append(inv, $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" font-size=\"11\" fill=\"#667085\">{v}</text>");
        }
        if (bars.Count > 0)
        {
            double slot = plotW / bars.Count, barW = Math.Max(2, slot * 0.7);
            int labelEvery = Math.Max(1, (int)Math.Ceiling(bars.Count / 10.0));
            for (int i = 0; i < bars.Count; i++)
            {
                var (label, value) = bars[i];
                double h = plotH * value / top, x = Left + i * slot + (slot - barW) / 2, y = Top + plotH - h;
                svg.Append(inv, $"<rect x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{barW:0.#}\" height=\"{h:0.#}\" fill=\"{colour}\"><title>{Escape(label)}: {value}</title></rect>");
                if (value > 0)
                    svg.Append(inv, $"<text x=\"{x + barW / 2:0.#}\" y=\"{y - 3:0.#}\" text-anchor=\"middle\" font-size=\"10\" fill=\"#1f2430\">{value}</text>");
                if (i % labelEvery == 0)
                    svg.Append(inv, $"<text x=\"{x + barW / 2:0.#}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\" font-size=\"11\" fill=\"#667085\">{Escape(label)}</text>");
            }
        }
        svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Top + plotH:0.#}\" y2=\"{Top + plotH:0.#}\" stroke=\"#98a2b3\"/>");
        return svg.Append("</svg>").ToString();
    }

    /// <summary>A grid step of 1, 2 or 5 times a power of ten giving at most five lines.</summary>
    public static int NiceStep(int max)
    {
        for (long power = 1; ; power *= 10)
            foreach (int m in new[] { 1, 2, 5 })
                if (max <= m * power * 5) return (int)(m * power);
    }

    private static string Escape(string text) => WebUtility.HtmlEncode(text);
}
