/*
 * Opens previews of owned cards and checks what is fetched, stored, shown and played. Each test
 * grants its cards before opening the gallery, and the Preview helper taps the card and waits
 * until loading has ended. Request counts show whether media came from the backend or the vault,
 * and the clip and video tests wait for positions to advance. Closing the preview also has to stop
 * the local video server and remove its decoded file.
 */
using Zentra.App.Media;
using Zentra.Engine.Video;

namespace Zentra.App.Tests.Gallery;

/// <summary>The preview of an owned card on the real backend: media fetched once, the clip and the video played.</summary>
public sealed class PreviewTests : IDisposable
{
    /// <summary>
    /// This card has an image, a sound and a video. The other has a sound but no video, which
    /// covers the path where the video request fails.
    /// </summary>
    private const string VideoCard = "mira-dawn-superrare-004";
    private const string VoiceCard = "kaito-gnmn-normal-001";
    private readonly GalleryWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void TheFirstOpeningFetchesWhatIsMissingAndTheSecondFetchesNothing()
    {
        mWorld.SignInAsGuest();
        mWorld.Grant(VideoCard, VoiceCard);
        var gallery = mWorld.OpenFromMainPage();
        // The grid has already been built with this card owned, yet its full image is not in the
        // vault: that is left to the preview.
        Assert.False(DataManager.HasVaultFile(VaultKind.Image, VideoCard));

        // Read after the gallery has opened, so the requests for building the grid are not taken
        // for those of the preview.
        var before = mWorld.Requests.Count;
        var preview = mWorld.Preview(gallery, VideoCard);
        Assert.True(mWorld.Requests.Count > before);
        foreach (var kind in new[] { VaultKind.Image, VaultKind.Sound, VaultKind.Video })
            Assert.True(DataManager.HasVaultFile(kind, VideoCard), kind + " is not in the vault");
        Assert.Equal(LumoReminderServer.Models.NameManager.GetFullNameString(VideoCard), preview.nameLabel.Text);
        Assert.True(preview.previewImg.Visible);
        Assert.True(preview.previewImg.Texture!.Width > 300);
        Assert.True(preview.playVideoBtn.Visible);
        mWorld.Screenshot("preview-1080");

        mWorld.App.Host.Click(preview.closeBtn);
        Assert.False(preview.Visible);
        var afterFirst = mWorld.Requests.Count;
        mWorld.Preview(gallery, VideoCard);
        // An unchanged count means the second opening asked the backend for nothing, neither media
        // nor a repeat of an earlier check.
        Assert.Equal(afterFirst, mWorld.Requests.Count);
    }

    [Fact]
    public void ACardWithoutAVideoOpensAfterOneErrorLineAndPlaysItsClip()
    {
        mWorld.SignInAsGuest();
        mWorld.Grant(VoiceCard);
        var gallery = mWorld.OpenFromMainPage();
        var preview = mWorld.Preview(gallery, VoiceCard);
        // The missing video is logged once and does not stop the opening; a retry that logged
        // again would break the single match.
        Assert.Single(mWorld.App.Logs.Lines, l => l.Text.StartsWith("failed to get video by name: " + VoiceCard, StringComparison.Ordinal));
        Assert.False(preview.playVideoBtn.Visible);
        Assert.NotNull(preview.thisSound);

        mWorld.App.Host.Click(preview.playSoundBtn);
        var player = preview.Player!;
        Assert.True(player.IsPlaying);
        // IsPlaying alone could be true for a stalled player, so the position has to pass 0.3 as
        // well.
        mWorld.App.DriveUntil(() => player.Time > 0.3, "the clip's play position moving");
    }

    [Fact]
    public void TheVideoButtonPlaysTheCardsVideoThroughTheLocalServer()
    {
        mWorld.SignInAsGuest();
        mWorld.Grant(VideoCard);
        var gallery = mWorld.OpenFromMainPage();
        var preview = mWorld.Preview(gallery, VideoCard);

        mWorld.App.Host.Click(preview.playVideoBtn);
        // The click only begins the start; Video is read once that task has completed.
        mWorld.App.DriveUntil(() => preview.VideoStart.IsCompleted, "the video's start");
        var video = preview.Video;
        Assert.NotNull(video);
        // The prefix shows that the video comes over the loopback address with the port left open;
        // the comparison with the server's Address then fixes the whole source.
        Assert.StartsWith("http://127.0.0.1:", video!.Source, StringComparison.Ordinal);
        var server = VideoServer.Of(mWorld.App.Runtime);
        Assert.True(server.isPlaying);
        Assert.Equal(server.Address!.AbsoluteUri, video.Source);

        mWorld.App.DriveUntil(() => preview.videoSurface.PicturesShown >= 5, "pictures of the video");
        var first = video.FrameNumber;
        // Five shown pictures prove that drawing began. The frame number must then rise by more
        // than 3, so a frozen picture does not pass.
        mWorld.App.DriveUntil(() => video.FrameNumber > first + 3, "the video moving on");
        Assert.True(preview.videoSurface.Visible);
        mWorld.Screenshot("preview-video-1080");

        mWorld.App.Host.Click(preview.closeBtn);
        // The server stops some time after the click, so the file check waits for it; the decoded
        // video must be gone once playback is over.
        mWorld.App.DriveUntil(() => !server.isPlaying, "the server stopping");
        Assert.False(File.Exists(DataManager.PersistentDataPath + DataManager.DecodedVideo));
    }

    [Fact]
    public void UseForAnAlarmOpensTheAlarmSetupWithThatClipChosen()
    {
        mWorld.SignInAsGuest();
        mWorld.Grant(VoiceCard);
        var gallery = mWorld.OpenFromMainPage();
        var preview = mWorld.Preview(gallery, VoiceCard);
        Assert.True(preview.useForAlarmBtn.Visible);

        mWorld.App.Host.Click(preview.useForAlarmBtn);
        mWorld.App.DriveUntil(() => mWorld.App.Runtime.Scenes.Find<Zentra.App.Alarms.AlarmSetupControl>() is { IsOpen: true }, "the alarm setup");
        var setup = mWorld.App.Runtime.Scenes.Find<Zentra.App.Alarms.AlarmSetupControl>()!;
        Assert.Equal(VoiceCard, setup.optionList.GetCurrentSoundName());
        Assert.Equal(LumoReminderServer.Models.NameManager.GetFullNameString(VoiceCard), setup.optionList.currentSoundLabel.Text);
        // No entry is loaded, so the setup is for a new alarm with the clip chosen, not a change
        // to an existing one.
        Assert.Null(setup.loadedEntry);
        mWorld.Screenshot("alarm-from-card-1080");
    }
}
