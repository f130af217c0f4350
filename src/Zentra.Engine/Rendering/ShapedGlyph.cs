using SkiaSharp;

namespace Zentra.Engine.Rendering;

/// <summary>One positioned glyph of shaped text: its id, origin (baseline at y 0), source character and script.</summary>
public readonly record struct ShapedGlyph(ushort GlyphId, SKPoint Origin, int Cluster, FontScript Script);
