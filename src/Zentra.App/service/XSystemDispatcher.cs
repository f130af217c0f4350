using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// The main-thread dispatcher: an object named "__XSystemDispatcher__" that survives every scene change and hosts
/// the asynchronous steps that must outlive a screen (<see cref="XCore.S"/>). It holds no queue of its own.
/// Frame thread only.
/// </summary>
public sealed class XSystemDispatcher : Node
{
    public const string ObjectName = "__XSystemDispatcher__";

    // The dispatcher and its flags belong to one runtime: each run (each test) spawns its own.
    private static readonly RuntimeLocal<DispatcherSlot> s_slot = new(() => new DispatcherSlot());

    private XSystemDispatcher() : base(ObjectName) { }

    /// <summary>Creates the dispatcher object once, in the current runtime.</summary>
    public static void Initialize() => Initialize(Runtime.Current);

    /// <summary>Creates the dispatcher object once, in <paramref name="runtime"/>.</summary>
    public static void Initialize(Runtime runtime)
    {
        var slot = s_slot.Of(runtime);
        var dispatcher = new XSystemDispatcher();
        if (slot.dispatcherSpawned && slot.s_currentDispatcher is { IsLoaded: true }) return;
        slot.dispatcherSpawned = true;
        runtime.Scenes.KeepAlive(dispatcher);
        slot.s_currentDispatcher = dispatcher;
        slot.mWasInitialized = true;
    }

    /// <summary>The live dispatcher of the current runtime, created first when there is none.</summary>
    public static XSystemDispatcher CurrentDispatcher() => CurrentDispatcher(Runtime.Current);

    /// <summary>The live dispatcher of <paramref name="runtime"/>, created first when there is none.</summary>
    public static XSystemDispatcher CurrentDispatcher(Runtime runtime)
    {
        var slot = s_slot.Of(runtime);
        if (slot.mWasInitialized && slot.s_currentDispatcher is { IsLoaded: true } live) return live;
        // Unloaded with its runtime's scenes: a new one is spawned.
        slot.dispatcherSpawned = false;
        Initialize(runtime);
        return slot.s_currentDispatcher!;
    }

    private sealed class DispatcherSlot
    {
        public XSystemDispatcher? s_currentDispatcher;
        public bool mWasInitialized;
        public bool dispatcherSpawned;
    }
}
