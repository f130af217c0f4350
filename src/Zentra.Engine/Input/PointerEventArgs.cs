using SkiaSharp;

namespace Zentra.Engine.Input;

/// <summary>A pointer event as widgets see it, in reference-resolution coordinates.</summary>
public sealed class PointerEventArgs
{
    internal PointerEventArgs(SKPoint position, SKPoint delta, SKPoint pressPosition, PointerButton button, KeyModifiers modifiers)
    {
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
        Button = button;
        Modifiers = modifiers;
    }

    /// <summary>Where the pointer is now.</summary>
    public SKPoint Position { get; }

    /// <summary>Movement since the previous pointer event.</summary>
    public SKPoint Delta { get; }

    /// <summary>Where the pointer went down (equal to <see cref="Position"/> for hover).</summary>
    public SKPoint PressPosition { get; }

    public PointerButton Button { get; }

    public KeyModifiers Modifiers { get; }
}
