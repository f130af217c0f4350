using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>
/// Items one after another along the scroll axis, each as long as its own <see cref="Widget.Size"/> says and
/// stretched across the view.
/// </summary>
public class ScrollList : ScrollView
{
    public ScrollList(string? name = null) : base(name) { }

    protected override float ArrangeItems(IReadOnlyList<Widget> items, SKSize view)
    {
        var at = Padding;
        var vertical = Orientation == ScrollOrientation.Vertical;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (i > 0) at += Spacing;
            if (vertical)
            {
                var height = item.Size.Height;
                item.Place(Padding, at, view.Width - 2 * Padding, height);
                at += height;
            }
            else
            {
                var width = item.Size.Width;
                item.Place(at, Padding, width, view.Height - 2 * Padding);
                at += width;
            }
        }
        return at + Padding;
    }
}
