using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>The fixed portrait resolution every layout is written in; hosts scale it to the window.</summary>
public static class ReferenceScreen
{
    /// <summary>Reference width in pixels.</summary>
    public const float Width = 1080;

    /// <summary>Reference height in pixels.</summary>
    public const float Height = 1920;

    /// <summary>The whole reference screen, the parent rectangle of top-level widgets.</summary>
    public static SKRect Rect => SKRect.Create(0, 0, Width, Height);
}
