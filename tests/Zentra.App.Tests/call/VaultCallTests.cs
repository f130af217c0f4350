using LumoReminderServer.Models;
using Zentra.App.Call;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.App.Tests.Alarms;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Call;

/// <summary>The call over the app's own content layer: the real backend's seed cards fetched into the real media vault.</summary>
[Collection(AlarmStoreCollection.Name)]
public sealed class VaultCallTests : IClassFixture<BackendServer>
{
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
        Assert.Empty(Directory.GetFiles(Path.Combine(world.DataDir, "data"), VideoCard + ".*"));
        Assert.Equal(NameManager.GetThaiName("mira"), world.Incoming.nameLabel.Text);

        world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        Assert.True(world.Calling.isVideo);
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

    private CallWorld NewWorld()
    {
        LumoItem.ResetCaches();
        return new CallWorld(media: runtime =>
        {
            var core = XCore.New(_server.Endpoint, runtime);
            return new VaultCallMedia(() => core);
        });
    }
}
