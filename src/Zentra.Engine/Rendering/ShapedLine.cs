using SkiaSharp;

namespace Zentra.Engine.Rendering;

/// <summary>
/// One line of text shaped with HarfBuzz: a text blob ready to draw at its baseline, its advance width, and the
/// caret positions between clusters. Immutable; dispose it to free the blob.
/// </summary>
public sealed class ShapedLine : IDisposable
{
    private readonly float[] _caretX;

    internal ShapedLine(string text, SKTextBlob? blob, float width, IReadOnlyList<ShapedGlyph> glyphs, float[] caretX, bool[] isStop)
    {
        Text = text;
        Blob = blob;
        Width = width;
        Glyphs = glyphs;
        _caretX = caretX;
        IsCaretStop = isStop;
    }

    public string Text { get; }

    /// <summary>The glyphs as a blob (null for empty text), positioned from x 0 on a baseline at y 0.</summary>
    public SKTextBlob? Blob { get; }

    /// <summary>Total advance width.</summary>
    public float Width { get; }

    public IReadOnlyList<ShapedGlyph> Glyphs { get; }

    /// <summary>For each character index 0..length, whether a caret may stand there (not inside a cluster).</summary>
    public IReadOnlyList<bool> IsCaretStop { get; }

    /// <summary>The x of a caret before character <paramref name="index"/> (0..length).</summary>
    public float CaretX(int index) => _caretX[Math.Clamp(index, 0, _caretX.Length - 1)];

    /// <summary>The caret stop nearest to <paramref name="x"/>.</summary>
    public int IndexAt(float x)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _caretX.Length; i++)
        {
            if (!IsCaretStop[i]) continue;
            var distance = Math.Abs(_caretX[i] - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The next caret stop after <paramref name="index"/>, or the length.</summary>
    public int NextStop(int index)
    {
        for (var i = index + 1; i < _caretX.Length; i++)
            if (IsCaretStop[i]) return i;
        return Text.Length;
    }

    /// <summary>The caret stop before <paramref name="index"/>, or 0.</summary>
    public int PreviousStop(int index)
    {
        for (var i = Math.Min(index, _caretX.Length) - 1; i > 0; i--)
            if (IsCaretStop[i]) return i;
        return 0;
    }

    public void Dispose() => Blob?.Dispose();
}
