/*
 * Runs calls through VaultCallMedia against the test backend, so catalogue lookup, download, vault
 * storage and decoding all take part. NewWorld signs in a guest who owns both seed cards and hands
 * the world a media layer bound to the server's endpoint. From there each test rings an entry,
 * waits for the ring, then waits separately for the player, clip or picture it needs, because
 * those can arrive later than the ring.
 */
using LumoReminderServer.Models;
using Zentra.App.Call;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Call;

/// <summary>The call over the app's own content layer: the real backend's seed cards fetched into the real media vault.</summary>
public sealed class VaultCallTests : IClassFixture<BackendServer>
{
    /// <summary>
    /// This card has a video as well as picture and sound; the voice card below has none, and that
    /// decides whether isVideo is set once the call is answered.
    /// </summary>
    private const string VideoCard = "mira-dawn-superrare-004";
    private const string VoiceCard = "kaito-dawn-normal-001";

    private readonly BackendServer _server;

    public VaultCallTests(BackendServer server) => _server = server;

    [Fact]
    public void ASeedVideoCardIsFetchedIntoTheVaultAndCallsWithItsVideo()
    {
        using var world = NewWorld();
        world.Ring(world.AddEntry(VideoCard));
        world.UntilRinging();
        foreach (var kind in new[] { VaultKind.Image, VaultKind.Sound, VaultKind.Video })
            Assert.True(DataManager.HasVaultFile(kind, VideoCard), kind + " is in the vault");
        // No file in data/ may carry the card's key as its plain name, so vault files have to be
        // looked up through DataManager.
        Assert.Empty(Directory.GetFiles(Path.Combine(world.DataDir, "data"), VideoCard + ".*"));
        Assert.Equal(NameManager.GetThaiName("mira"), world.Incoming.nameLabel.Text);

        world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        Assert.True(world.Calling.isVideo);
        // Several pictures are needed to show that the video is running; a single one could be a
        // still first frame.
        world.RunRealTime(() => world.Calling.videoSurface.PicturesShown >= 5);
    }

    [Fact]
    public void ASeedCardWithoutAVideoRingsAsAVoiceCall()
    {
        using var world = NewWorld();
        world.Ring(world.AddEntry(VoiceCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        world.Host.Click(world.Incoming.answerButton);
        Assert.False(world.Calling.isVideo);
        Assert.True(world.Calling.callPanel.IsShown);
        Assert.True(world.Calling.mediaAudioPlayer!.IsPlaying);
        Assert.NotNull(world.Calling.profilePic.Texture);
    }

    [Fact]
    public void ANotificationCallShowsTheMembersIcon()
    {
        using var world = NewWorld();
        var icons = Directory.CreateDirectory(Path.Combine(world.DataDir, "Resources", "memberIcon")).FullName;
        // The uneven 120x90 size identifies this icon, so the size check below cannot be met by a
        // square placeholder.
        var icon = Zentra.Engine.Rendering.Texture.Solid(120, 90, SkiaSharp.SKColors.Orange);
        using (var data = icon.Image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(Path.Combine(icons, "mira.png"), data.ToArray());
        // The second part of the key, mira, picks the icon file mira.png.
        world.Ring(new Zentra.App.Alarms.LumoAlarmEntry { voiceFileName = "noti-mira-nothere" });
        world.UntilRinging();
        world.UntilFrames(() => world.Incoming.profilePic.Texture is not null);
        Assert.Equal((120, 90), (world.Incoming.profilePic.Texture!.Width, world.Incoming.profilePic.Texture.Height));
    }

    [Fact]
    public void AnAlarmWhoseClipIsDamagedOnDiskRingsWithTheRingtoneAndTheProblemIsShownAfterwards()
    {
        using var world = NewWorld();
        // The entry rings twice, and a one-time alarm would be switched off by its first ring.
        var entry = world.AddEntry(VoiceCard, repeat: true);
        GentleRingTests.RingAsAlarm(world, entry);
        world.UntilRinging(); // the first call brings the card into the vault
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        // Sets the baseline: with an intact clip the fallback tone is not used, so its later use
        // comes from the damage.
        Assert.False(world.Incoming.UsedFallbackTone);
        world.Host.Click(world.Incoming.declineButton);
        world.Frames(3);

        // Damage the stored voice in its middle, as a bad disk block would.
        var path = DataManager.VaultPath(VaultKind.Sound, VoiceCard)!;
        var bytes = File.ReadAllBytes(path);
        // Zeroes everything except the first and last 16 bytes: in a 100-byte file, bytes 16 to
        // 83. The file keeps its length and still exists, so it is not simply missing. A file
        // shorter than 32 bytes would make the count negative and throw.
        Array.Clear(bytes, 16, bytes.Length - 32);
        File.WriteAllBytes(path, bytes);
        GentleRingTests.RingAsAlarm(world, entry);
        world.UntilRinging();
        world.UntilFrames(() => world.Incoming.UsedFallbackTone);
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);

        Assert.True(world.Calling.mediaAudioPlayer!.Clip!.Length > 0); // the ringtone stands in for the clip
        // The label only has to contain the name, so other text may stand beside it.
        Assert.Contains(NameManager.GetThaiName("kaito"), world.Incoming.nameLabel.Text);
        Assert.Contains("clip could not be played", Zentra.App.Alarms.AlarmProblemLog.Latest(world.Runtime));
    }

    private CallWorld NewWorld() => new(media: runtime =>
    {
        // The call rings on cards the user owns; the service hands their media only to owners.
        XSession.SaveCurrentSession(_server.GuestOwning(VideoCard, VoiceCard));
        // Created after the session is saved, and only once: the factory passed below returns this
        // same core on each call.
        var core = XCore.New(_server.Endpoint, runtime);
        return new VaultCallMedia(() => core);
    });
}
