using SkiaSharp;

namespace Zentra.Engine.Rendering;

/// <summary>
/// The changed area of a frame as a few rectangles: each added rectangle joins one it overlaps or lies close to, so
/// two far-apart changes stay two small areas and many scattered ones become their bounding rectangle.
/// </summary>
public sealed class RedrawRegion
{
    // More rectangles than this cost more in clipping than the pixels they leave out.
    private const int MaxRects = 4;
    private readonly List<SKRect> _rects = [];

    /// <summary>The rectangles, none overlapping another.</summary>
    public IReadOnlyList<SKRect> Rects => _rects;

    public bool IsEmpty => _rects.Count == 0;

    /// <summary>The bounding rectangle of every area; empty when there is none.</summary>
    public SKRect Bounds
    {
        get
        {
            var bounds = SKRect.Empty;
            foreach (var r in _rects) bounds = Union(bounds, r);
            return bounds;
        }
    }

    /// <summary>The sum of the rectangles' areas.</summary>
    public float Area => _rects.Sum(r => r.Width * r.Height);

    public void Clear() => _rects.Clear();

    /// <summary>Adds an area; an empty rectangle adds nothing.</summary>
    public void Add(SKRect rect)
    {
        if (rect.IsEmpty || !(rect.Width > 0) || !(rect.Height > 0)) return;
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < _rects.Count; i++)
            {
                if (!ShouldMerge(_rects[i], rect)) continue;
                rect = Union(_rects[i], rect);
                _rects.RemoveAt(i);
                merged = true;
                break;
            }
        }
        _rects.Add(rect);
        if (_rects.Count > MaxRects)
        {
            var all = Bounds;
            _rects.Clear();
            _rects.Add(all);
        }
    }

    /// <summary>Unions two rectangles, an empty one counting as nothing.</summary>
    public static SKRect Union(SKRect a, SKRect b) =>
        a.IsEmpty ? b : b.IsEmpty ? a : new SKRect(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom));

    /// <summary>Intersects two rectangles; empty when they do not meet.</summary>
    public static SKRect Intersect(SKRect a, SKRect b)
    {
        var r = new SKRect(Math.Max(a.Left, b.Left), Math.Max(a.Top, b.Top), Math.Min(a.Right, b.Right), Math.Min(a.Bottom, b.Bottom));
        return r.Left < r.Right && r.Top < r.Bottom ? r : SKRect.Empty;
    }

    // Overlapping rectangles always merge (the region stays a set of disjoint areas); apart ones merge when their
    // bounding rectangle wastes little more than the two cover.
    private static bool ShouldMerge(SKRect a, SKRect b)
    {
        if (a.IntersectsWith(b)) return true;
        var u = Union(a, b);
        return u.Width * u.Height <= 1.5f * (a.Width * a.Height + b.Width * b.Height);
    }
}
