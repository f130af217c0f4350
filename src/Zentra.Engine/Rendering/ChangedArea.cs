using System.Collections.Concurrent;
using System.Reflection;
using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.Engine.Rendering;

/// <summary>
/// Finds what changed on screen since the last tracked frame: for each node marked by <see cref="Node.Invalidate"/>,
/// where its subtree showed then and where it shows now; where removed children showed; for every other node whose
/// own shown area moved (a layout that changed without a mark) or that is drawn by code outside the engine, its old
/// and new area. Areas are in reference pixels, cut by clipping parents; a hidden, switched-off or transparent
/// subtree shows nowhere. Frame thread only.
/// </summary>
internal static class ChangedArea
{
    /// <summary>Adds the changes under <paramref name="root"/> to <paramref name="region"/> and remembers the areas for the next frame.</summary>
    public static void Collect(Node root, RedrawRegion region) =>
        Visit(root, ReferenceScreen.Rect, shown: true, alpha: 1, covered: false, region);

    // Drawing code written outside the engine may show state it changes without marking itself (hands of a dial set
    // each update); such a widget is redrawn, where it shows, on every frame that is drawn, as it was when every
    // frame drew the whole screen, unless it says it marks its changes itself.
    private static readonly ConcurrentDictionary<Type, bool> s_drawsOutsideEngine = new();

    private static bool DrawsOutsideEngine(Type type) => s_drawsOutsideEngine.GetOrAdd(type, static t =>
        t.GetMethod("OnDraw", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(SKCanvas), typeof(float)])?.DeclaringType?.Assembly
            is { } assembly && assembly != typeof(Widget).Assembly);

    private static SKRect Visit(Node node, SKRect clip, bool shown, float alpha, bool covered, RedrawRegion region)
    {
        var marked = node.VisualChanged;
        node.VisualChanged = false;
        if (!covered) region.Add(node.RemovedChildArea);
        node.RemovedChildArea = SKRect.Empty;
        var own = SKRect.Empty;
        var childClip = clip;
        shown = shown && node.Active;
        if (node is Widget widget)
        {
            alpha *= Math.Clamp(widget.Alpha, 0, 1);
            shown = shown && widget.Visible && alpha > 0;
            if (shown)
            {
                own = RedrawRegion.Intersect(widget.WorldMatrix.MapRect(widget.PaintBounds), clip);
                if (widget.ClipChildren) childClip = RedrawRegion.Intersect(widget.WorldMatrix.MapRect(widget.Rect), clip);
            }
        }
        var subtree = own;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            subtree = RedrawRegion.Union(subtree, Visit(children[i], childClip, shown, alpha, covered || marked, region));
        // A marked node covers its whole subtree, old and new; a node under one needs nothing of its own.
        if (marked && !covered)
        {
            region.Add(node.ShownSubtreeBounds);
            region.Add(subtree);
        }
        else if (!covered && (own != node.ShownBounds || (!own.IsEmpty && node is Widget { MarksItsChanges: false } && DrawsOutsideEngine(node.GetType()))))
        {
            region.Add(node.ShownBounds);
            region.Add(own);
        }
        node.ShownBounds = own;
        node.ShownSubtreeBounds = subtree;
        return subtree;
    }
}
