namespace Zentra.App.Alarms.Notifications;

/// <summary>The push-messaging service of this process, set by the host at start (null: no push messages arrive).</summary>
public static class PushMessaging
{
    /// <summary>The service the remote-notification manager links its handlers to on its first frame.</summary>
    public static IPushMessaging? Instance { get; set; }
}
