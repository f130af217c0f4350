namespace Zentra.Engine.UI;

/// <summary>The direction a scroll list moves in.</summary>
public enum ScrollOrientation
{
    Vertical,
    Horizontal,
}
