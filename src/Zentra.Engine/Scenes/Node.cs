namespace Zentra.Engine;

/// <summary>
/// An object in the scene tree: a name, children, a lifetime and per-frame update. Widgets and app behaviours derive from it.
/// All members must be used on the frame thread.
/// </summary>
/// <remarks>Lifecycle: construct → <see cref="OnLoad"/> (when it joins a live tree) → <see cref="OnUpdate"/> each frame → <see cref="OnUnload"/>.</remarks>
public class Node
{
    private readonly List<Node> _children = [];
    private CancellationTokenSource _lifetime = new();
    private bool _loaded;
    private string _name;
    private bool _active = true;

    public Node(string? name = null) => _name = name ?? GetType().Name;

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            _name = value;
            // Lists may order their items by name.
            Invalidate();
        }
    }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    /// <summary>An inactive node is neither updated nor drawn, nor are its children.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            Invalidate();
        }
    }

    /// <summary>True between load and unload.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>The runtime this node lives in, known once it is loaded.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Cancelled when the node unloads or is destroyed; steps started by the node stop with it.</summary>
    public CancellationToken Lifetime => _lifetime.Token;

    public T Add<T>(T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        // Moving a live node between live parents keeps it loaded, so its running steps go on.
        var keepLoaded = child._loaded && _loaded;
        if (child.Parent is { } old)
        {
            old._children.Remove(child);
            child.Parent = null;
            old.ForgetChildArea(child);
            if (!keepLoaded) child.Unload();
        }
        child.Parent = this;
        _children.Add(child);
        if (_loaded && Runtime is not null)
        {
            child.Load(Runtime);
            // A child moved here while loaded is not loaded again; it shows in a new place (or order) all the same.
            child.Invalidate();
        }
        return child;
    }

    public void Remove(Node child)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
        ForgetChildArea(child);
        child.Unload();
    }

    // The screen still shows a child that left until its area is drawn again; siblings that move into its place
    // are found by the renderer as they move.
    private void ForgetChildArea(Node child)
    {
        if (!_loaded || Runtime is null) return;
        RemovedChildArea = Rendering.RedrawRegion.Union(RemovedChildArea, child.ShownSubtreeBounds);
        Runtime.Loop.RequestChangedAreaRedraw();
    }

    /// <summary>Detaches and unloads this node and its subtree.</summary>
    public void Destroy()
    {
        if (Parent is { } parent) parent.Remove(this);
        else Unload();
    }

    public void ClearChildren()
    {
        foreach (var child in _children.ToArray()) Remove(child);
    }

    /// <summary>First node of the subtree (this included) with the given name, depth first.</summary>
    public Node? Find(string name)
    {
        if (Name == name) return this;
        foreach (var child in _children)
            if (child.Find(name) is { } found) return found;
        return null;
    }

    /// <summary>First node of the subtree (this included) of type <typeparamref name="T"/>, optionally with a name.</summary>
    public T? Find<T>(string? name = null) where T : Node
    {
        if (this is T self && (name is null || Name == name)) return self;
        foreach (var child in _children)
            if (child.Find<T>(name) is { } found) return found;
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
        }
    }

    /// <summary>
    /// Starts an asynchronous step owned by this node: it runs on the frame thread and is cancelled when the node unloads.
    /// Cancellation ends the step quietly; any other failure is logged.
    /// </summary>
    public Task StartStep(Func<CancellationToken, Task> step)
    {
        var token = Lifetime;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async void Run()
        {
            try
            {
                await step(token);
                done.TrySetResult();
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                done.TrySetCanceled(token);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
                done.TrySetException(e);
            }
        }
        var loop = Runtime?.Loop ?? Engine.Runtime.CurrentOrNull?.Loop;
        if (loop is null) Run();
        else loop.RunOnFrameThread(Run);
        return done.Task;
    }

    /// <summary>
    /// Tells the host that what this node shows changed, so the screen is drawn again after this frame. Does nothing
    /// while the node is not in a live tree (joining one redraws anyway).
    /// </summary>
    public void Invalidate()
    {
        if (!_loaded || Runtime is null) return;
        VisualChanged = true;
        Runtime.Loop.RequestChangedAreaRedraw();
    }

    /// <summary>Set by <see cref="Invalidate"/>; the renderer redraws this node's old and new areas and clears it.</summary>
    internal bool VisualChanged { get; set; }

    /// <summary>Where children removed since the last tracked frame showed.</summary>
    internal SkiaSharp.SKRect RemovedChildArea { get; set; }

    /// <summary>Where this node itself showed in the last tracked frame (reference pixels, cut by clipping parents).</summary>
    internal SkiaSharp.SKRect ShownBounds { get; set; }

    /// <summary>Where this node and its subtree showed in the last tracked frame.</summary>
    internal SkiaSharp.SKRect ShownSubtreeBounds { get; set; }

    /// <summary>Called when the node joins a live tree.</summary>
    protected virtual void OnLoad() { }

    /// <summary>Called once per frame while loaded and active.</summary>
    protected virtual void OnUpdate(TimeSpan deltaTime) { }

    /// <summary>Called when the node leaves the live tree; its <see cref="Lifetime"/> is already cancelled.</summary>
    protected virtual void OnUnload() { }

    internal void Load(Runtime runtime)
    {
        if (_loaded) return;
        Runtime = runtime;
        if (_lifetime.IsCancellationRequested) _lifetime = new CancellationTokenSource();
        _loaded = true;
        // Under a live parent the change is this node's area (the parent marks its own when it adds it); a new root
        // (a scene) changes the whole screen.
        if (Parent is { _loaded: true })
        {
            VisualChanged = true;
            runtime.Loop.RequestChangedAreaRedraw();
        }
        else runtime.Loop.RequestRedraw();
        OnLoad();
        foreach (var child in _children.ToArray()) child.Load(runtime);
    }

    internal void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        _lifetime.Cancel();
        foreach (var child in _children.ToArray()) child.Unload();
        try { OnUnload(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void UpdateTree(TimeSpan deltaTime)
    {
        if (!_loaded || !Active) return;
        try { OnUpdate(deltaTime); }
        catch (Exception e) { Log.Exception(e, this); }
        // Children may add or remove siblings while updating; walk a snapshot.
        foreach (var child in _children.ToArray()) child.UpdateTree(deltaTime);
    }
}
