/*
 * Exercises the check the app makes at start-up for a recent broadcast, using a real backend and a
 * full client runtime. A test stores its broadcast through the server's own send routine, prepares
 * clock, settings and session, then calls Init and runs frames until the check's routine is null;
 * the calls opened and the log lines give the verdict. That preparation has to come before Init,
 * because the check starts there. Restart tests dispose one world and open a second on the same
 * folder, so only what the first wrote to disk can keep the second quiet.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;

namespace Zentra.App.Tests.Alarms.Notifications;

/// <summary>The catch-up request for the latest broadcast, against the real backend.</summary>
public sealed class CatchUpTests : IClassFixture<BackendServer>
{
    private const string Tag = "[RemoteNotificationManager::CheckReceivedNotification] ";

    /// <summary>
    /// The class fixture hands the tests one backend, so a broadcast stored by one test is still
    /// there for the next.
    /// </summary>
    private readonly BackendServer _server;

    public CatchUpTests(BackendServer server) => _server = server;

    [Fact]
    public void TheLatestBroadcastOpensOneCallAndNoMoreAfterARestart()
    {
        // Six characters of a new GUID keep this clip name apart from those of other broadcasts on
        // the shared backend.
        var record = Broadcast("noti-mira-" + Guid.NewGuid().ToString("N")[..6]);
        var id = record.Id.ToString(CultureInfo.InvariantCulture);
        // Created outside the worlds so that it outlives the first one; the second world finds the
        // first one's stored state in it.
        var folder = Directory.CreateTempSubdirectory("zentra-restart-").FullName;
        try
        {
            using (var world = StartedWorld(folder))
            {
                world.UntilCheckEnds();
                var call = Assert.Single(world.Calls);
                Assert.Equal(record.VoiceFileName, call.voiceFileName);
                // This recorded id is what both later checks, after the focus change and after the
                // restart, are compared with.
                Assert.Contains(id, world.Manager.mAlreadyHandledNotifications);

                // Regaining focus starts a second check. The frame after it lets that check begin;
                // the routine is still null from the first one, so the wait could otherwise end at
                // once.
                world.Runtime.RaiseFocusChanged(true);
                world.Runtime.Loop.RunFrame();
                world.UntilCheckEnds();
                Assert.Single(world.Calls);
                Assert.True(world.HasLog(Tag + $"skip notification ID: {id}... already handled"));
            }

            // The app closed and started again on the same data folder: the broadcast it already rang stays quiet.
            using var restarted = StartedWorld(folder);
            restarted.UntilCheckEnds();
            Assert.Empty(restarted.Calls);
            Assert.True(restarted.HasLog(Tag + $"skip notification ID: {id}... already handled"));
        }
        finally
        {
            // Both worlds are disposed by now: the first by its own block, the second on leaving
            // the try block.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ABroadcastRungLiveIsNotCaughtUpAgainAtTheNextStart()
    {
        var record = Broadcast("noti-kaito-" + Guid.NewGuid().ToString("N")[..6]);
        var id = record.Id.ToString(CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("zentra-live-").FullName;
        try
        {
            using (var world = StartedWorld(folder, init: false))
            {
                // With the start-up check off, only the live message below can ring the broadcast
                // and mark it handled. The switch must be set before Init, hence the world that is
                // not yet started.
                RemoteNotificationState.Of(world.Runtime).CatchUpEnabled = false;
                world.Init();
                // The message carries the stored record's id in text form, the same text the next
                // start looks for in its handled list.
                world.Manager.OnMessageReceived(this, new PushMessage(RemoteNotificationManager.kBroadcastTopic, id,
                    [KeyValuePair.Create(RemoteNotificationManager.kVoiceFileNameKey, record.VoiceFileName)]));
                Assert.Equal([record.VoiceFileName], world.Calls.Select(c => c.voiceFileName));
            }

            // The switch belongs to the first world's runtime, so catch-up is on again here; the
            // skip line proves that the check ran and recognized the id.
            using var restarted = StartedWorld(folder);
            restarted.UntilCheckEnds();
            Assert.Empty(restarted.Calls);
            Assert.True(restarted.HasLog(Tag + $"skip notification ID: {id}... already handled"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(9, null, true)]
    [InlineData(11, null, false)]
    [InlineData(60 * 5, null, false)]
    [InlineData(-11, null, false)]
    [InlineData(25, 30, true)]
    [InlineData(3, 2, false)]
    public void OnlyABroadcastSentWithinTheWindowIsCaughtUp(int minutesAgo, int? windowMinutes, bool rings)
    {
        using var world = new NotificationWorld(_server.Endpoint);
        var now = DateTimeOffset.UtcNow;
        // The app's clock and the sending time come from the same instant, so the age the check
        // sees does not depend on how long the set-up takes.
        world.Client.Clock.Set(now);
        if (windowMinutes is { } minutes) RemoteNotificationState.Of(world.Runtime).CatchUpWindow = TimeSpan.FromMinutes(minutes);
        // The sign is turned: 9 gives a time nine minutes back, -11 one eleven minutes ahead.
        var record = Broadcast("noti-sora-" + Guid.NewGuid().ToString("N")[..6], now.AddMinutes(-minutesAgo));
        XSession.SaveCurrentSession("any");
        world.Init();
        world.UntilCheckEnds();

        Assert.Equal(rings ? [record.VoiceFileName] : [], world.Calls.Select(c => c.voiceFileName));
        // The skip line must appear exactly when nothing rings. Only its start and end are
        // compared, as the time and age between them vary.
        Assert.Equal(!rings, world.Logs.Lines.Any(l => l.Text.StartsWith(
            Tag + $"skip notification ID: {record.Id}... sent at ", StringComparison.Ordinal) && l.Text.EndsWith(" minutes", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABroadcastOfAnAlarmIDRingsThatStoredAlarmOrNothing(bool stored)
    {
        // Not started yet, because the alarm and the broadcast must both exist before the check
        // asks for the list.
        using var world = StartedWorld(folder: null, init: false);
        var entry = LumoAlarmManager.CreateNewAlarmEntry("mira-dawn-normal-001", null);
        entry.SetAlarmTime(6, 30);
        LumoAlarmManager.EnableAlarmEntry(entry);
        // An entry maps to a list of alarm ids, and its first one is sent; 1 serves as an id that
        // the store does not hold.
        var alarmID = stored ? AlarmStore.Of(world.Runtime).AlarmIDMap[entry.id][0] : 1;
        // With an empty clip name, the alarm id is all the check has to go by.
        Broadcast("", alarmId: alarmID.ToString(CultureInfo.InvariantCulture));
        world.Init();
        world.UntilCheckEnds();

        if (stored)
        {
            // The call must be the stored entry itself, not a new one built from the broadcast.
            Assert.Same(entry, Assert.Single(world.Calls));
            Assert.Contains(alarmID, world.Library.Cancelled);
        }
        else
        {
            // No entry of the store has that identifier: nothing rings, least of all a call without a member.
            Assert.Empty(world.Calls);
            Assert.True(world.HasLog(Tag.TrimEnd() + " alarmID:1 does not found"));
        }
    }

    [Fact]
    public void AFailedListRequestIsLoggedAndNothingOpens()
    {
        // No test backend is started for this endpoint, so the list request fails.
        using var world = new NotificationWorld("http://127.0.0.1:9");
        XSession.SaveCurrentSession("any");
        world.Init();
        world.UntilCheckEnds();
        Assert.Empty(world.Calls);
        // The dollar sign is literal text in the expected line, not interpolation; the error
        // details after it are left unchecked.
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("failed to list sent remote notifications: $", StringComparison.Ordinal));
    }

    // A world on the backend whose clock reads the real time, as the backend's does, signed in; started unless told not to.
    private NotificationWorld StartedWorld(string? folder, bool init = true)
    {
        var world = new NotificationWorld(_server.Endpoint, folder);
        world.Client.Clock.Set(DateTimeOffset.UtcNow);
        XSession.SaveCurrentSession("any");
        if (init) world.Init();
        return world;
    }

    /// <summary>
    /// Calls the server's send routine directly in a scope of its own and blocks until it is done,
    /// so the broadcast is stored before the caller goes on. Without a sending time the system
    /// clock stamps it.
    /// </summary>
    private Zentra.Server.Domain.Broadcast Broadcast(string voice, DateTimeOffset? sentAt = null, string alarmId = "")
    {
        using var scope = _server.Service<IServiceScopeFactory>().CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        var time = sentAt is { } at ? new FixedTime(at) : TimeProvider.System;
        return PushApi.SendAsync(db, null, time, RemoteNotificationManager.kBroadcastTopic, voice, alarmId, null, CancellationToken.None)
            .GetAwaiter().GetResult();
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
