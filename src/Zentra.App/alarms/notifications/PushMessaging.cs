using Zentra.Engine;

namespace Zentra.App.Alarms.Notifications;

/// <summary>The push-messaging service of a run, set by the host at start (none: no push messages arrive).</summary>
public static class PushMessaging
{
    /// <summary>The service of the current runtime, which the remote-notification manager links its handlers to.</summary>
    public static IPushMessaging? Instance
    {
        get => Runtime.CurrentOrNull is { } runtime ? Find(runtime) : null;
        set => Set(Runtime.Current, value);
    }

    /// <summary>The service of <paramref name="runtime"/>, or null when none is set.</summary>
    public static IPushMessaging? Find(Runtime runtime) => runtime.Services.Find<IPushMessaging>();

    /// <summary>Makes <paramref name="service"/> the push service of <paramref name="runtime"/>; null removes it.</summary>
    public static void Set(Runtime runtime, IPushMessaging? service)
    {
        if (service is null) runtime.Services.Remove<IPushMessaging>();
        else runtime.Services.Set(service);
    }
}
