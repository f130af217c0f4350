using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>A widget's way up to the page that owns it, as a message sent upwards through the object tree.</summary>
public static class Ancestor
{
    public static T? Of<T>(Node node) where T : Node
    {
        for (var parent = node.Parent; parent is not null; parent = parent.Parent)
            if (parent is T found) return found;
        return null;
    }
}
