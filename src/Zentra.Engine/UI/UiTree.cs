using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>
/// Walks the widget trees of a runtime: the current scene first, then the survivors above it. Plain nodes between
/// widgets pass their parent's rectangle through. Frame thread only.
/// </summary>
public static class UiTree
{
    /// <summary>The roots in drawing order: scene, then survivors.</summary>
    public static IEnumerable<Node> Roots(Runtime runtime)
    {
        if (runtime.Scenes.Current is { } scene) yield return scene.Root;
        yield return runtime.Scenes.Survivors;
    }

    /// <summary>Lays out every widget of the runtime against the reference screen.</summary>
    public static void Arrange(Runtime runtime)
    {
        foreach (var root in Roots(runtime)) ArrangeChildren(root, ReferenceScreen.Rect, SKMatrix.Identity);
    }

    /// <summary>Draws the scene and then the survivors onto <paramref name="canvas"/>, which maps reference pixels.</summary>
    public static void Draw(Runtime runtime, SKCanvas canvas)
    {
        foreach (var root in Roots(runtime))
            if (root.Active) DrawChildren(root, canvas, 1);
    }

    /// <summary>The topmost widget under <paramref name="referencePoint"/> that blocks input: survivors first.</summary>
    public static Widget? HitTest(Runtime runtime, SKPoint referencePoint)
    {
        foreach (var root in Roots(runtime).Reverse())
            if (root.Active && HitChildren(root, referencePoint) is { } hit) return hit;
        return null;
    }

    /// <summary>Every loaded widget in drawing order (scene, then survivors), depth first.</summary>
    public static IEnumerable<Widget> Widgets(Runtime runtime) =>
        Roots(runtime).SelectMany(r => r.Descendants()).OfType<Widget>();

    internal static void ArrangeChildren(Node node, SKRect rect, SKMatrix world)
    {
        foreach (var child in node.Children)
        {
            if (child is Widget widget) widget.Arrange(rect, world);
            else ArrangeChildren(child, rect, world);
        }
    }

    internal static void DrawChildren(Node node, SKCanvas canvas, float alpha)
    {
        foreach (var child in node.Children)
        {
            if (child is Widget widget) widget.DrawTree(canvas, alpha);
            else if (child.Active) DrawChildren(child, canvas, alpha);
        }
    }

    internal static Widget? HitChildren(Node node, SKPoint point)
    {
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            var hit = child is Widget widget ? widget.HitTest(point) : child.Active ? HitChildren(child, point) : null;
            if (hit is not null) return hit;
        }
        return null;
    }
}
