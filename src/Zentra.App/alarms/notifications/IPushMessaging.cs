namespace Zentra.App.Alarms.Notifications;

/// <summary>
/// The push-messaging service as the app sees it: topics, a registration-token event and a message event whose data
/// is a map of text keys to text values. The desktop build speaks to the backend's push channel
/// (<c>Zentra.App.Platform.Push.SsePushClient</c>).
/// </summary>
/// <remarks>
/// Events are raised on the frame thread: an implementation that receives on another thread hands them over through
/// the frame loop first.
/// </remarks>
public interface IPushMessaging
{
    /// <summary>A new registration token was issued; the second argument is the token (a secret: never log it).</summary>
    event Action<object, string>? TokenReceived;

    /// <summary>A data message arrived.</summary>
    event Action<object, PushMessage>? MessageReceived;

    /// <summary>Asks the service to deliver the topic's messages; completes when the service confirmed, faults when it refused.</summary>
    Task SubscribeAsync(string topic, CancellationToken cancellation = default);
}
