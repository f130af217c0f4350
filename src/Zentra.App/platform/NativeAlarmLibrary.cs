namespace Zentra.App.Platform;

/// <summary>
/// Where the alarm bridge finds the native alarm library: the desktop host sets <see cref="Instance"/> to an
/// <see cref="AlarmAgentClient"/> at start, before the alarm store initializes.
/// </summary>
public static class NativeAlarmLibrary
{
    private static volatile INativeAlarmLibrary? s_instance;

    /// <summary>The library singleton; null until the host set one.</summary>
    public static INativeAlarmLibrary? Instance
    {
        get => s_instance;
        set => s_instance = value;
    }
}
