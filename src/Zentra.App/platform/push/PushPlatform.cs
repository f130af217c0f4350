using Zentra.App.Alarms.Notifications;
using Zentra.Engine;

namespace Zentra.App.Platform.Push;

/// <summary>The one start-up step a desktop host calls for push messages.</summary>
public static class PushPlatform
{
    /// <summary>
    /// Makes the push client for the backend at <paramref name="backend"/> the process's push service and opens its
    /// channel. Call on the frame thread before the sign-in screen; dispose the result at exit.
    /// </summary>
    public static SsePushClient Start(Runtime runtime, Uri backend)
    {
        var client = new SsePushClient(new SsePushOptions { BaseAddress = backend }, runtime);
        PushMessaging.Set(runtime, client);
        client.Start();
        return client;
    }
}
