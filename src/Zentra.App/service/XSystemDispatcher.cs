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

    private static XSystemDispatcher? s_currentDispatcher;
    private static bool mWasInitialized;
    private static bool dispatcherSpawned;

    private XSystemDispatcher() : base(ObjectName) { }

    /// <summary>Creates the dispatcher object once, in the current runtime.</summary>
    public static void Initialize() => Initialize(Runtime.Current);

    /// <summary>Creates the dispatcher object once, in <paramref name="runtime"/>.</summary>
    public static void Initialize(Runtime runtime)
    {
        var dispatcher = new XSystemDispatcher();
        // A dispatcher whose runtime has ended (the app restarted its engine, or a test made a new one) hosts nothing.
        if (dispatcherSpawned && IsAlive(s_currentDispatcher, runtime)) return;
        dispatcherSpawned = true;
        runtime.Scenes.KeepAlive(dispatcher);
        s_currentDispatcher = dispatcher;
        mWasInitialized = true;
    }

    /// <summary>The live dispatcher of the current runtime, created first when there is none.</summary>
    public static XSystemDispatcher CurrentDispatcher() => CurrentDispatcher(Runtime.Current);

    /// <summary>The live dispatcher of <paramref name="runtime"/>, created first when there is none.</summary>
    public static XSystemDispatcher CurrentDispatcher(Runtime runtime)
    {
        if (mWasInitialized && IsAlive(s_currentDispatcher, runtime)) return s_currentDispatcher!;
        if (runtime.Scenes.Find(ObjectName) is XSystemDispatcher survivor && survivor.IsLoaded)
        {
            // This runtime already has its dispatcher; the static one belonged to another runtime.
            s_currentDispatcher = survivor;
            mWasInitialized = true;
            return survivor;
        }
        dispatcherSpawned = false;
        Initialize(runtime);
        return s_currentDispatcher!;
    }

    private static bool IsAlive(XSystemDispatcher? dispatcher, Runtime runtime) =>
        dispatcher is { IsLoaded: true } && ReferenceEquals(dispatcher.Runtime, runtime);
}
