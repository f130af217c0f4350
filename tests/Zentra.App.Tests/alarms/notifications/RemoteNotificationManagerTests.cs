/*
 * Tests how the remote-notification manager starts, reacts to push messages and ends its catch-up
 * check, without a backend. Most tests build a world, call Init, hand a message straight to
 * OnMessageReceived and then read the calls, the cancelled alarm ids and the log; the last one
 * goes through a push service instead. Time moves only when a test pulses the runtime or runs its
 * frames, so waiting periods can be tested to the half second. Log texts are compared whole, so
 * rewording one in the manager breaks these tests.
 */
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Service;

namespace Zentra.App.Tests.Alarms.Notifications;

public sealed class RemoteNotificationManagerTests
{
    private const string Tag = "[RemoteNotificationManager::OnMessageReceived] ";

    [Fact]
    public void InitCreatesOneSurvivingManager()
    {
        using var world = new NotificationWorld();
        // Set beforehand so that the False assertion below shows that start-up clears the flag.
        RemoteNotificationManager.notificationReceived = true;
        world.Init();
        // The second call must only log that a manager exists; the single Awake line below shows
        // that no other one was made.
        RemoteNotificationManager.Init();
        world.Runtime.RunUntilIdle(5);

        Assert.Same(world.Manager, world.Runtime.Scenes.Find(RemoteNotificationManager.ObjectName));
        Assert.False(RemoteNotificationManager.notificationReceived);
        Assert.True(world.HasLog("[RemoteNotificationManager::Init] initialized... done"));
        Assert.True(world.HasLog("[RemoteNotificationManager::Init] instance already initialized... done"));
        Assert.Equal(1, world.CountLog("[RemoteNotificationManager::Awake] ... done"));
        Assert.True(world.HasLog("[RemoteNotificationManager::Start] linked event functions... done"));
    }

    [Fact]
    public void AMessageWithoutDataOnlyLogsItsArrival()
    {
        using var world = new NotificationWorld();
        world.Init();
        // Start-up has already logged, so the lines are counted here and only those the message
        // adds are compared.
        var before = world.Logs.Lines.Count;
        world.Manager.OnMessageReceived(world, NotificationWorld.Message());
        var lines = world.Logs.Lines.Skip(before).Select(l => l.Text).ToList();
        Assert.Equal([Tag.TrimEnd() + " received a new message from: testAndroid", Tag.TrimEnd() + " with message..."], lines);
        Assert.Empty(world.Calls);
    }

    [Theory]
    [InlineData("noti-mira-01", null)]
    [InlineData("noti-mira-01", "280003")]
    public void AClipNameOpensACallForItAndWinsOverAnAlarmID(string voice, string? alarmID)
    {
        using var world = new NotificationWorld();
        world.Init();
        var data = new List<(string, string)> { ("voiceFileName", voice) };
        if (alarmID is not null) data.Add(("alarmID", alarmID));
        world.Manager.OnMessageReceived(world, NotificationWorld.Message([.. data]));

        var call = Assert.Single(world.Calls);
        Assert.Equal(voice, call.voiceFileName);
        Assert.Empty(call.repeatDays);
        // The call is made for this message alone and does not enter the alarm store.
        Assert.False(LumoAlarmManager.IsExist(call));
        Assert.True(RemoteNotificationManager.notificationReceived);
        // Nothing was cancelled, so an alarm id sent along was not acted on.
        Assert.Empty(world.Library.Cancelled);
        Assert.True(world.HasLog(Tag + "debug key: voiceFileName -> " + voice));
        Assert.True(world.HasLog(Tag + "get voiceFileName from data payload: " + voice));
    }

    [Fact]
    public void AnAlarmIDOfAWeekdayAlarmCancelsItReschedulesItAndOpensItsCall()
    {
        using var world = new NotificationWorld();
        world.Init();
        var entry = LumoAlarmManager.CreateNewAlarmEntry("mira-dawn-normal-01", [RepeatDayEnum.Monday, RepeatDayEnum.Tuesday]);
        entry.isRepeat = true;
        LumoAlarmManager.EnableAlarmEntry(entry);
        // Copied, because handling the message replaces the ids in the map. Two weekdays give two
        // ids here.
        var old = LumoAlarmManager.mAlarmIDMap[entry.id].ToList();

        world.Manager.OnMessageReceived(world, NotificationWorld.Message(("alarmID", old[0].ToString())));

        Assert.Same(entry, Assert.Single(world.Calls));
        Assert.Contains(old[0], world.Library.Cancelled);
        var fresh = LumoAlarmManager.mAlarmIDMap[entry.id];
        Assert.Equal(2, fresh.Count);
        // The alarm is scheduled afresh: there are still two ids, but the one that rang is no
        // longer among them.
        Assert.DoesNotContain(old[0], fresh);
        // A clip message raises this flag; a message that rings a stored alarm leaves it down.
        Assert.False(RemoteNotificationManager.notificationReceived);
        Assert.True(world.HasLog(Tag + "app launched with alarm ID: " + old[0]));
    }

    [Theory]
    [InlineData("123456", true)]
    [InlineData("not-a-number", false)]
    public void AnAlarmIDThatNamesNoStoredAlarmIsDropped(string alarmID, bool logsMissing)
    {
        using var world = new NotificationWorld();
        world.Init();
        world.Manager.OnMessageReceived(world, NotificationWorld.Message(("alarmID", alarmID)));
        Assert.Empty(world.Calls);
        Assert.Equal(logsMissing, world.HasLog(Tag + "alarmID:" + alarmID + " does not found"));
    }

    [Fact]
    public void WithoutASessionTheCatchUpCheckGivesUpAfterFiveSeconds()
    {
        using var world = new NotificationWorld("http://127.0.0.1:9");
        world.Init();
        // The two pulses bracket the limit: at 5.5 seconds after Init the check is still waiting
        // for a session, at 6.5 it has given up.
        world.Runtime.Pulse(TimeSpan.FromSeconds(5.5));
        Assert.NotNull(world.Manager.mCheckReceivedNotificationRoutine);
        world.Runtime.Pulse(TimeSpan.FromSeconds(1));
        Assert.Null(world.Manager.mCheckReceivedNotificationRoutine);
        Assert.True(world.HasLog("[RemoteNotificationManager::CheckReceivedNotification] wait for session too long... terminate"));
        Assert.Empty(world.Calls);
    }

    [Fact]
    public void AClipMessageDuringTheCatchUpCheckStopsIt()
    {
        using var world = new NotificationWorld("http://127.0.0.1:9");
        world.Init();
        // No session is saved yet, so the check is still waiting when the message arrives.
        Assert.NotNull(world.Manager.mCheckReceivedNotificationRoutine);
        world.Manager.OnMessageReceived(world, NotificationWorld.Message(("voiceFileName", "noti-mira-01")));
        Assert.Null(world.Manager.mCheckReceivedNotificationRoutine);
        // The spelling is part of the logged text and has to match the manager's letter for
        // letter.
        Assert.True(world.HasLog(Tag + "stop routine sice onMessageReceived invoked"));
        // A routine that was still alive would now find the session and log its start delay within
        // the three seconds; the missing line shows that it really stopped.
        XSession.SaveCurrentSession("s");
        world.Runtime.Pulse(TimeSpan.FromSeconds(3));
        Assert.False(world.HasLog("[RemoteNotificationManager::CheckReceivedNotification] start delay... wait for session token available"));
        Assert.Single(world.Calls);
    }

    [Fact]
    public void APushServiceSetUpAfterTheFirstFrameIsLinkedAndSubscribed()
    {
        using var world = new NotificationWorld();
        world.Init();
        var push = new ScriptedPush();
        // Set only after Init, so the manager has to notice the service in a later frame, then
        // link its events and subscribe.
        PushMessaging.Instance = push;
        world.Runtime.RunUntilIdle(5);

        Assert.Equal(["testAndroid"], push.Topics);
        push.NewToken("secret-token-value");
        push.Send(NotificationWorld.Message(("voiceFileName", "noti-sora-02")));
        Assert.Equal("noti-sora-02", Assert.Single(world.Calls).voiceFileName);
        Assert.True(world.HasLog("[RemoteNotificationManager::OnTokenReceived] Received Registration Token: "));
        // The arrival of a token is logged, but its value must not appear in any line.
        Assert.DoesNotContain(world.Logs.Lines, l => l.Text.Contains("secret-token-value", StringComparison.Ordinal));
        Assert.True(world.HasLog("[RemoteNotificationManager::SubscribeToVoiceCallTopic] subscribed to topic: testAndroid ...done"));
    }
}
