using Zentra.App.Alarms.Notifications;
using Zentra.App.Call;
using Zentra.App.Platform.Push;
using Zentra.App.Tests.Fixtures;
using Zentra.Server.Admin;

namespace Zentra.App.Tests.Call;

/// <summary>
/// From the backend's admin command to the ringing phone: a broadcast naming a clip goes through the real push
/// channel to the running app, whose remote-notification manager opens the call for it.
/// </summary>
public sealed class PushCallEndToEndTests : IClassFixture<BackendServer>
{
    private readonly BackendServer _server;

    public PushCallEndToEndTests(BackendServer server) => _server = server;

    [Fact]
    public void AnAdminBroadcastOfAClipOpensTheCall()
    {
        using var world = new CallWorld();
        using var push = new SsePushClient(new SsePushOptions { BaseAddress = _server.BaseAddress }, world.Runtime);
        PushMessaging.Instance = push;
        RemoteNotificationManager.CatchUpEnabled = false;
        try
        {
            RemoteNotificationManager.Init();
            push.Start();
            world.UntilFrames(() => push.IsConnected && world.HasLog(
                "[RemoteNotificationManager::SubscribeToVoiceCallTopic] subscribed to topic: testAndroid ...done"));

            var output = new StringWriter();
            var error = new StringWriter();
            var code = AdminCommand.RunAsync(["broadcast", "--voice", CallMediaFiles.NotificationKey, "--data-dir", _server.DataDir], output, error)
                .GetAwaiter().GetResult();
            Assert.True(code == 0, error.ToString());

            world.UntilRinging();
            Assert.Equal(CallScene.Name, world.Scene);
            Assert.Equal(CallMediaFiles.NotificationKey, world.Incoming.Entry!.voiceFileName);
            Assert.True(RemoteNotificationManager.notificationReceived);
            Assert.Equal([CallMediaFiles.NotificationKey + ".mp4"], world.Media.Fetched);
        }
        finally
        {
            PushMessaging.Instance = null;
        }
    }
}
