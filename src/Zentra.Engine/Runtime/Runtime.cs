using Zentra.Engine.Audio;

namespace Zentra.Engine;

/// <summary>
/// One running engine: clock, frame loop, scenes, storage and folders. Hosts create it and drive its frames;
/// app code reaches the live one through <see cref="Current"/>.
/// </summary>
public sealed class Runtime
{
    // The runtime of this flow of work (a test, the app's main thread and everything it starts) comes first, so
    // several runtimes can live side by side in one process; the last one made current answers for code that runs
    // outside any flow that made one current.
    private static readonly AsyncLocal<Runtime?> s_flowCurrent = new();
    private static Runtime? s_current;

    public Runtime(IClock clock, AppPaths paths)
    {
        Clock = clock;
        Paths = paths;
        Loop = new FrameLoop(clock);
        Scenes = new SceneManager(this);
        Preferences = new Preferences(Path.Combine(paths.PersistentDataPath, "preferences.json"));
        ProtectedStorage = new ProtectedStorage(Path.Combine(paths.PersistentDataPath, "protected"));
        Loop.Updating += Scenes.Update;
        Audio = new AudioSystem(clock);
        Loop.Updating += Audio.Update;
        Loop.Updating += KeepSoundFed;
    }

    /// <summary>The runtime the host made current. Throws when none runs.</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is running.");

    public static Runtime? CurrentOrNull => s_flowCurrent.Value is { IsShutDown: false } flow ? flow : s_current;

    /// <summary>The long-lived objects the host builds for this run (the app's services); one per type.</summary>
    public RuntimeServices Services { get; } = new();

    /// <summary>True once <see cref="Shutdown"/> ran.</summary>
    public bool IsShutDown { get; private set; }

    public IClock Clock { get; }

    public AppPaths Paths { get; }

    public FrameLoop Loop { get; }

    public SceneManager Scenes { get; }

    public Preferences Preferences { get; }

    public ProtectedStorage ProtectedStorage { get; }

    /// <summary>
    /// Sound: clips play on its sources. Silent (play positions follow <see cref="Clock"/>) until the host calls
    /// <c>Audio.Open()</c> to use the sound device; driven after the scene update each frame.
    /// </summary>
    public AudioSystem Audio { get; }

    /// <summary>Whether the application window has the focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the frame thread when the application gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Makes this runtime the one <see cref="Current"/> returns.</summary>
    public Runtime MakeCurrent()
    {
        s_flowCurrent.Value = this;
        s_current = this;
        return this;
    }

    /// <summary>Reports a focus change; hosts and the single-instance listener call it from any thread.</summary>
    public void RaiseFocusChanged(bool hasFocus) => Loop.Post(() =>
    {
        HasFocus = hasFocus;
        FocusChanged?.Invoke(hasFocus);
    });

    /// <summary>
    /// Ends the run: unloads the scene and every survivor (their steps are cancelled and their unload hooks run,
    /// e.g. closing files), then runs one last frame of posted work. Frame thread only.
    /// </summary>
    public void Shutdown()
    {
        Scenes.UnloadAll();
        Loop.RunFrame();
        IsShutDown = true;
        if (s_current == this) s_current = null;
    }

    // The output is fed once per frame, so while anything plays or listens the loop keeps running frames.
    private void KeepSoundFed(TimeSpan frameDelta)
    {
        if (!Audio.Mixer.IsIdle) Loop.RequestFrame();
    }

    /// <summary>Runs frames until no work is pending or <paramref name="maxFrames"/> ran. For tests and start-up.</summary>
    public void RunUntilIdle(int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Loop.RunFrame();
            if (!Loop.HasPendingWork) return;
        }
    }

    /// <summary>
    /// Moves a manual clock forward by <paramref name="duration"/> in frames of <paramref name="frame"/>, running each
    /// frame, so tests skip hours of app time in milliseconds.
    /// </summary>
    public void Pulse(TimeSpan duration, TimeSpan? frame = null)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("Pulse needs a ManualClock.");
        var step = frame ?? TimeSpan.FromMilliseconds(100);
        for (var left = duration; left > TimeSpan.Zero; left -= step)
        {
            manual.Advance(left < step ? left : step);
            Loop.RunFrame();
        }
        Loop.RunFrame();
    }
}
