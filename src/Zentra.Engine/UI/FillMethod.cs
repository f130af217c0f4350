namespace Zentra.Engine.UI;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A wedge around the centre, a full turn at amount 1.</summary>
    Radial360,
}
