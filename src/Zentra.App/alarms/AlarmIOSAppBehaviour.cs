using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The launch watcher of platforms without launch extras: it only logs focus changes. The store does not create it;
/// a scene may hold one. Frame thread only.
/// </summary>
public sealed class AlarmIOSAppBehaviour : Node
{
    public AlarmIOSAppBehaviour() : base(nameof(AlarmIOSAppBehaviour)) { }

    public void OnApplicationFocus(bool focused) =>
        Log.Info("[AlarmIOSAppBehaviour] detect application focus changed focused: {0}", focused ? "True" : "False");

    protected override void OnLoad()
    {
        if (Runtime is { } runtime) runtime.FocusChanged += OnApplicationFocus;
    }

    protected override void OnUnload()
    {
        if (Runtime is { } runtime) runtime.FocusChanged -= OnApplicationFocus;
    }
}
