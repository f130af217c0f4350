namespace Zentra.Engine;

/// <summary>
/// Named scenes and the objects that survive loading them. A load replaces the current scene's objects at the start
/// of the next frame, so the caller's frame finishes on the old scene. Frame thread only.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;
    private string? _pendingLoad;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Survivors = new Node("__survivors__");
        Survivors.Load(runtime);
    }

    /// <summary>The scene now loaded, if any.</summary>
    public Scene? Current { get; private set; }

    /// <summary>Parent of the objects marked to survive scene loads. Drawn above the scene.</summary>
    public Node Survivors { get; }

    /// <summary>Raised after a scene was built and loaded.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before a scene's objects unload.</summary>
    public event Action<Scene>? SceneUnloading;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Requests a load of the named scene at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new SceneNotRegisteredException(name);
        _pendingLoad = name;
        _runtime.Loop.Post(ApplyPendingLoad);
    }

    /// <summary>Loads the named scene now. Hosts use it for the first scene; app code calls <see cref="Load"/>.</summary>
    public Scene LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new SceneNotRegisteredException(name);
        _pendingLoad = null;
        if (Current is { } old)
        {
            SceneUnloading?.Invoke(old);
            old.Root.Unload();
        }
        var scene = new Scene(name);
        Current = scene;
        build(scene);
        scene.Root.Load(_runtime);
        SceneLoaded?.Invoke(scene);
        Log.Info("[SceneManager] loaded scene {0}", name);
        return scene;
    }

    /// <summary>Marks a node to survive scene loads. Names are unique among survivors.</summary>
    public T KeepAlive<T>(T node) where T : Node
    {
        if (node.Parent == Survivors) return node;
        if (Survivors.Children.Any(c => c.Name == node.Name)) throw new DuplicateSurvivorException(node.Name);
        Survivors.Add(node);
        return node;
    }

    /// <summary>True when a survivor with this name exists.</summary>
    public bool HasSurvivor(string name) => Survivors.Children.Any(c => c.Name == name);

    /// <summary>Finds an object by name among the survivors first, then in the current scene.</summary>
    public Node? Find(string name) =>
        Survivors.Children.FirstOrDefault(c => c.Name == name)
        ?? Survivors.Find(name)
        ?? Current?.Root.Find(name);

    public T? Find<T>(string? name = null) where T : Node => Survivors.Find<T>(name) ?? Current?.Root.Find<T>(name);

    /// <summary>Unloads the scene and every survivor, as when the app quits.</summary>
    internal void UnloadAll()
    {
        if (Current is { } scene)
        {
            SceneUnloading?.Invoke(scene);
            scene.Root.Unload();
            Current = null;
        }
        Survivors.Unload();
    }

    internal void Update(TimeSpan deltaTime)
    {
        Survivors.UpdateTree(deltaTime);
        Current?.Root.UpdateTree(deltaTime);
    }

    private void ApplyPendingLoad()
    {
        if (_pendingLoad is { } name) LoadNow(name);
    }
}
