namespace Zentra.Engine.Rendering;

/// <summary>Laid-out text: shaped lines with shared line metrics. Dispose it to free the blobs.</summary>
public sealed class TextBlock : IDisposable
{
    internal TextBlock(IReadOnlyList<ShapedLine> lines, float ascent, float descent, float lineHeight)
    {
        Lines = lines;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    public IReadOnlyList<ShapedLine> Lines { get; }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent { get; }

    public float Descent { get; }

    public float LineHeight { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines.</summary>
    public float Height => Lines.Count == 0 ? 0 : (Lines.Count - 1) * LineHeight + Ascent + Descent;

    public void Dispose()
    {
        foreach (var line in Lines) line.Dispose();
    }
}
