namespace Zentra.Engine;

/// <summary>A loaded scene: its name and the root node of its objects.</summary>
public sealed class Scene
{
    internal Scene(string name)
    {
        Name = name;
        Root = new Node(name);
    }

    public string Name { get; }

    public Node Root { get; }
}
