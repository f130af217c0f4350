using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// Lives for the whole app run and owns the log file sink. A second processor destroys itself.
/// Frame thread only.
/// </summary>
/// <remarks>
/// Unlike the app's other services this one is process-wide: its handler takes the engine's one log chain, which every
/// thread writes to whether or not a runtime is current, so a second sink per runtime would have no lines of its own.
/// </remarks>
public sealed class XLogProcessor : Node
{
    private static XLogProcessor? mInstance;

    private XLogHandler? mLogHandler;

    // Kept as the sink's record of entries; created empty and never filled.
    private List<LogEntry>? mLogEntries;

    public XLogProcessor() : base(nameof(XLogProcessor)) { }

    public static XLogProcessor? GetInstance() => mInstance;

    public XLogHandler? Handler => mLogHandler;

    protected override void OnLoad()
    {
        if (mInstance is not null && mInstance != this)
        {
            Destroy();
            return;
        }
        mLogEntries = [];
        mLogHandler = new XLogHandler(Runtime!.Paths.PersistentDataPath, Runtime.Clock);
        mInstance = this;
        if (Parent != Runtime.Scenes.Survivors) Runtime.Scenes.KeepAlive(this);
    }

    protected override void OnUnload()
    {
        if (mInstance != this) return;
        mLogHandler?.Dispose();
        mLogHandler = null;
        mLogEntries = null;
        mInstance = null;
    }
}
