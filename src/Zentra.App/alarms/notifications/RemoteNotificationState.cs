using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms.Notifications;

/// <summary>
/// What the push-message side keeps for one run beside its manager: whether the last call came from a push message
/// with a clip name, whether the catch-up check runs and how far back it looks, and the service client the check goes through.
/// </summary>
public sealed class RemoteNotificationState
{
    /// <summary>The state of <paramref name="runtime"/>, made with the defaults the first time it is asked for.</summary>
    public static RemoteNotificationState Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new RemoteNotificationState());

    /// <summary>A call was started by a push message carrying a clip name; the call screen picks its share panel by it.</summary>
    public bool NotificationReceived { get; set; }

    /// <summary>Whether the catch-up check runs (on the phone it ran on one platform only; the desktop build runs it).</summary>
    public bool CatchUpEnabled { get; set; } = true;

    /// <summary>
    /// How old a broadcast may be for the catch-up check to still ring it (10 minutes by default): a broadcast is a
    /// call for now, not for whenever the app next opens.
    /// </summary>
    public TimeSpan CatchUpWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The service client the catch-up request goes through; by default the request engine of
    /// <see cref="XCoreManager.instance"/>. Hosts and tests may point it elsewhere.
    /// </summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;
}
