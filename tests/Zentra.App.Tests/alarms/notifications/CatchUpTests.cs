using Microsoft.Extensions.DependencyInjection;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;

namespace Zentra.App.Tests.Alarms.Notifications;

/// <summary>The catch-up request for the latest broadcast, against the real backend.</summary>
public sealed class CatchUpTests : IClassFixture<BackendServer>
{
    private readonly BackendServer _server;

    public CatchUpTests(BackendServer server) => _server = server;

    [Fact]
    public void TheLatestBroadcastOpensOneCallOncePerProcess()
    {
        var record = Broadcast("noti-mira-" + Guid.NewGuid().ToString("N")[..6]);
        using (var world = new NotificationWorld(_server.Endpoint))
        {
            XSession.SaveCurrentSession("any");
            world.Init();
            world.UntilCheckEnds();
            var call = Assert.Single(world.Calls);
            Assert.Equal(record.VoiceFileName, call.voiceFileName);
            Assert.Contains(record.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Manager.mAlreadyHandledNotifications);

            world.Runtime.RaiseFocusChanged(true);
            world.Runtime.Loop.RunFrame();
            world.UntilCheckEnds();
            Assert.Single(world.Calls);
            Assert.True(world.HasLog($"[RemoteNotificationManager::CheckReceivedNotification] skip notification ID: {record.Id}... already handled"));
        }
        using var restarted = new NotificationWorld(_server.Endpoint);
        XSession.SaveCurrentSession("any");
        restarted.Init();
        restarted.UntilCheckEnds();
        Assert.Equal(record.VoiceFileName, Assert.Single(restarted.Calls).voiceFileName);
    }

    [Fact]
    public void AFailedListRequestIsLoggedAndNothingOpens()
    {
        using var world = new NotificationWorld("http://127.0.0.1:9");
        XSession.SaveCurrentSession("any");
        world.Init();
        world.UntilCheckEnds();
        Assert.Empty(world.Calls);
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("failed to list sent remote notifications: $", StringComparison.Ordinal));
    }

    private Zentra.Server.Domain.Broadcast Broadcast(string voice)
    {
        using var scope = _server.Service<IServiceScopeFactory>().CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        return PushApi.SendAsync(db, null, TimeProvider.System, RemoteNotificationManager.kBroadcastTopic, voice, "", null, CancellationToken.None)
            .GetAwaiter().GetResult();
    }
}
