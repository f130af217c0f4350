using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Call;
using Zentra.App.Platform.Push;
using Zentra.App.Service;
using Zentra.App.Tests.Alarms;
using Zentra.App.Tests.Fixtures;
using Zentra.Server.Admin;

namespace Zentra.App.Tests.Call;

/// <summary>
/// From the backend's admin command to the ringing phone: a broadcast naming a clip goes through the real push
/// channel (or, for an app that was not running, the catch-up request) to the app, whose remote-notification manager
/// opens the call for it.
/// </summary>
public sealed class PushCallEndToEndTests : IClassFixture<BackendServer>
{
    private readonly BackendServer _server;

    public PushCallEndToEndTests(BackendServer server) => _server = server;

    [Fact]
    public void AnAdminBroadcastOfAClipOpensTheCall()
    {
        AddNotificationClip();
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

            AdminBroadcast();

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

    [Fact]
    public void ABroadcastAnsweredOnceDoesNotRingAgainWhenTheAppStartsAgain()
    {
        AddNotificationClip();
        AdminBroadcast();
        var folder = Directory.CreateTempSubdirectory("zentra-restart-").FullName;
        try
        {
            // The app was closed when the broadcast went out: it starts, catches the broadcast up, and is answered.
            using (var first = StartCatchingUp(folder))
            {
                first.RunRealTime(() => first.Scene == CallScene.Name && first.Incoming.IsRinging);
                Assert.Equal(CallMediaFiles.NotificationKey, first.Incoming.Entry!.voiceFileName);
                first.Incoming.AcceptCall();
                first.Frames(3);
                Assert.False(first.Incoming.IsShown);
            }

            // Closed and started again on the same data folder: the answered call stays answered.
            using var second = StartCatchingUp(folder);
            second.RunRealTime(() => second.HasLog("[RemoteNotificationManager::CheckReceivedNotification] start delay... wait for session token available")
                && RemoteNotificationManager.s_instance?.mCheckReceivedNotificationRoutine is null);
            second.Frames(3);
            Assert.DoesNotContain(CallScene.Name, second.Loaded);
            Assert.Contains(second.Logs.Lines, l => l.Text.StartsWith("[RemoteNotificationManager::CheckReceivedNotification] skip notification ID: ", StringComparison.Ordinal)
                && l.Text.EndsWith("... already handled", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnEntryWithoutAClipOpensNoCall()
    {
        using var world = new CallWorld();
        world.Ring(new LumoAlarmEntry { voiceFileName = "" });
        Assert.Equal(CallingControl.MainPageScene, world.Scene);
        Assert.DoesNotContain(CallScene.Name, world.Loaded);
        Assert.Contains(world.Logs.Lines, l => l.Text.EndsWith("names no clip; no call opens for it", StringComparison.Ordinal));
    }

    // An app on the system clock (the backend's clock) whose catch-up check asks the backend, without a push channel.
    private CallWorld StartCatchingUp(string folder)
    {
        var world = new CallWorld(realTime: true, folder: folder);
        var core = XCore.New(_server.Endpoint, world.Runtime);
        RemoteNotificationState.Of(world.Runtime).ServiceClient = () => core;
        RemoteNotificationManager.Init();
        return world;
    }

    private void AdminBroadcast()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AdminCommand.RunAsync(["broadcast", "--voice", CallMediaFiles.NotificationKey, "--data-dir", _server.DataDir], output, error)
            .GetAwaiter().GetResult();
        Assert.True(code == 0, error.ToString());
    }

    // The test clip joins the backend's catalogue as a notification video, so the admin command takes its name.
    private void AddNotificationClip() =>
        _server.AddNotificationVideo(CallMediaFiles.NotificationKey, CallMediaFiles.PathOf(CallMediaFiles.NotificationKey, ".mp4"));
}
