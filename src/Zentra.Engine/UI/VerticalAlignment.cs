namespace Zentra.Engine.UI;

/// <summary>Where text sits up and down its rectangle.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
