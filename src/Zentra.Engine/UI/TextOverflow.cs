namespace Zentra.Engine.UI;

/// <summary>What a label does with text that does not fit.</summary>
public enum TextOverflow
{
    /// <summary>Draws past the rectangle.</summary>
    Overflow,

    /// <summary>Cuts the text to the rectangle.</summary>
    Clip,

    /// <summary>Ends the text that fits with "…".</summary>
    Ellipsis,
}
