using SkiaSharp;

namespace Zentra.Engine.Input;

/// <summary>A wheel turn over a point: positive <see cref="Delta"/>.Y scrolls towards the top of the content.</summary>
public sealed record WheelEventArgs(SKPoint Position, SKPoint Delta, KeyModifiers Modifiers);
