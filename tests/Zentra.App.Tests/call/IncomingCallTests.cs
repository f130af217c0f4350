/*
 * Rings alarms in a CallWorld and checks the incoming-call screen: what is fetched before the
 * ring, how time-out, decline and answer end it, and what ringing does to the stored alarm. Most
 * tests follow one path: AddEntry stores an alarm, Ring opens the call for it, and UntilRinging
 * steps the world until the tone starts, since media is fetched first. The media side is
 * StagedCallMedia, whose Fetched list and Refreshes count show what the call asked for.
 * LumoAlarmManager's ID map is static, so it is read through the type and not through the world.
 */
using Zentra.App.Alarms;
using Zentra.App.Call;

namespace Zentra.App.Tests.Call;

public sealed class IncomingCallTests
{
    [Fact]
    public void AnAlarmOpensTheCallSceneAndFetchesMissingMediaBeforeItRings()
    {
        using var world = new CallWorld();
        // FetchMedia awaits this task before it copies anything, which freezes the call in its
        // loading state. It has to be in place before Ring starts the fetch.
        var hold = new TaskCompletionSource();
        world.Media.HoldFetch = hold;
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));

        Assert.Equal(CallScene.Name, world.Scene);
        // The catalogue refresh does not wait on the held task, so it is already counted while the
        // fetch is stuck.
        Assert.Equal(1, world.Media.Refreshes);
        world.Frames(5);
        Assert.False(world.Incoming.IsRinging);
        Assert.True(world.Incoming.loading.IsShown);
        Assert.False(world.Incoming.answerButton.Interactable.Value);

        hold.SetResult();
        world.UntilRinging();
        // A card that is not a notification is copied in the order picture, sound, video, so the
        // list is compared with its order.
        Assert.Equal([CallMediaFiles.VideoCard + ".png", CallMediaFiles.VideoCard + ".mp3", CallMediaFiles.VideoCard + ".mp4"], world.Media.Fetched);
        Assert.True(world.Incoming.RingSource!.IsPlaying);
        Assert.True(world.Incoming.RingSource.Loop);
        Assert.False(world.Incoming.loading.IsShown);
        Assert.Equal("มิระ", world.Incoming.nameLabel.Text);
    }

    [Fact]
    public void MediaAlreadyInTheVaultIsNotFetchedAgain()
    {
        using var world = new CallWorld();
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        world.Incoming.EndCall();
        world.Frames(2);
        // Drops the first call's copies, so that whatever is listed below comes from the second
        // ring. FetchMedia skips a kind whose file is already in the vault.
        world.Media.Fetched.Clear();

        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        Assert.Empty(world.Media.Fetched);
    }

    [Fact]
    public void TheRingTimesOutAfterThirtySecondsToTheMainPage()
    {
        using var world = new CallWorld();
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        // Forgets the loads that led to the call, so the list compared below holds just what the
        // time-out loads.
        world.Loaded.Clear();

        world.Advance(TimeSpan.FromSeconds(29.5));
        Assert.Equal(CallScene.Name, world.Scene);
        Assert.True(world.Incoming.RingSource!.IsPlaying);

        // 29.5 s + 0.6 s = 30.1 s, just past the thirty-second limit that the previous step stayed
        // under.
        world.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal(["2_1MainPage"], world.Loaded);
        Assert.True(world.HasLog("Change Scene Timeout"));
    }

    [Fact]
    public void DeclineGoesToTheMainPage()
    {
        using var world = new CallWorld();
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        world.Host.Click(world.Incoming.declineButton);
        world.Frames(2);
        Assert.Equal("2_1MainPage", world.Scene);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AOneTimeAlarmIsSwitchedOffWhenItRingsAndARepeatingOneStaysOn(bool repeat, bool enabledAfter)
    {
        using var world = new CallWorld();
        var entry = world.AddEntry(CallMediaFiles.VideoCard, repeat);
        world.Ring(entry);
        world.UntilRinging();

        Assert.Equal(enabledAfter, entry.isEnabled);
        // Being switched off also takes the alarm out of the ID map; a repeating one keeps its
        // place there.
        Assert.Equal(enabledAfter, LumoAlarmManager.mAlarmIDMap.ContainsKey(entry.id));
        var stored = world.Runtime.Preferences.GetString(LumoAlarmManager.kAlarmListKey);
        // The backslashes are part of the expected text: the entry is JSON held as a string inside
        // other JSON, so its quotes are stored escaped. The stored key is isEnable, while the
        // property is isEnabled.
        Assert.Contains(enabledAfter ? "\\\"isEnable\\\":true" : "\\\"isEnable\\\":false", stored);
    }

    [Fact]
    public void ANotificationKeyFetchesOnlyItsVideoAndNamesTheSecondPart()
    {
        using var world = new CallWorld();
        world.Ring(new LumoAlarmEntry { voiceFileName = CallMediaFiles.NotificationKey });
        world.UntilRinging();
        // CallMediaKey.IsNotification narrows the fetch to the .mp4, so no picture or sound is
        // asked for.
        Assert.Equal([CallMediaFiles.NotificationKey + ".mp4"], world.Media.Fetched);
        Assert.Equal("ไคโตะ", world.Incoming.nameLabel.Text);
        Assert.True(world.HasLog("Noti"));
    }

    [Fact]
    public void WithNoEntryTheFirstStoredAlarmRings()
    {
        using var world = new CallWorld();
        var entry = world.AddEntry(CallMediaFiles.VoiceCard, repeat: true);
        // Loading the scene directly hands over no entry, so the screen has to take one from the
        // stored list.
        world.Runtime.Scenes.Load(CallScene.Name);
        world.UntilRinging();
        Assert.Equal(entry.id, world.Incoming.Entry!.id);
    }

    [Fact]
    public void AnAbsentEntryIsRefused()
    {
        var error = Assert.Throws<ArgumentNullException>(() => IncomingCallControl.SetCurrentAlarmEntry(null!));
        // Only the start is compared, because ArgumentNullException can append the parameter name
        // to its message.
        Assert.StartsWith("alarmEntry could not be null", error.Message);
    }

    [Fact]
    public void AfterAnAnswerTheTimeOutDoesNothing()
    {
        using var world = new CallWorld();
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        world.Host.Click(world.Incoming.answerButton);
        Assert.False(world.Incoming.RingSource!.IsPlaying);
        world.Loaded.Clear();
        world.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(CallScene.Name, world.Scene);
        Assert.False(world.HasLog("Change Scene Timeout"));
    }
}
