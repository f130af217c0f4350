using Zentra.Engine;

namespace Zentra.App.Platform;

/// <summary>
/// Where the alarm bridge finds the native alarm library of a run: the desktop host sets it (an
/// <see cref="AlarmAgentClient"/>) on its runtime at start, before the alarm store initializes.
/// </summary>
public static class NativeAlarmLibrary
{
    /// <summary>The library of the current runtime; null until the host set one, or when no runtime runs.</summary>
    public static INativeAlarmLibrary? Instance
    {
        get => Runtime.CurrentOrNull is { } runtime ? Find(runtime) : null;
        set => Set(Runtime.Current, value);
    }

    /// <summary>The library of <paramref name="runtime"/>, or null when none is set.</summary>
    public static INativeAlarmLibrary? Find(Runtime runtime) => runtime.Services.Find<INativeAlarmLibrary>();

    /// <summary>Makes <paramref name="library"/> the library of <paramref name="runtime"/>; null removes it.</summary>
    public static void Set(Runtime runtime, INativeAlarmLibrary? library)
    {
        if (library is null) runtime.Services.Remove<INativeAlarmLibrary>();
        else runtime.Services.Set(library);
    }
}
