using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Call;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;
using Zentra.Engine.Video;

namespace Zentra.App.Gallery;

/// <summary>
/// The panel over the gallery that shows one owned card: its full photo and name, its voice clip and, for a video
/// card, its video played through the local video server. Opening it makes sure the card's photo, voice and video
/// are in the vault, fetching only what is missing, so a previewed card is ready to ring as an alarm. Frame thread only.
/// </summary>
public sealed class BigImagePreview : Panel
{
    public readonly Image previewImg;
    public readonly Button playSoundBtn;
    public readonly Button playVideoBtn;
    public readonly Button useForAlarmBtn;
    public readonly Button closeBtn;
    public readonly Panel loading;
    public readonly Label nameLabel;
    public readonly Label statusLabel;
    public readonly VideoSurface videoSurface;

    /// <summary>The card's decoded voice clip, or none.</summary>
    public AudioClip? thisSound;

    private readonly Func<XCore?> mClient;
    // Made when the panel joins a run: the video's sound goes to that run's mixer.
    private VideoSoundInput? mVideoSound;
    private AudioSource? mPlayer;
    private VideoPlayer? mVideo;
    private string? mDecodedVideo;
    private string mKey = "";
    private int mOpening;

    /// <param name="client">The request engine that fetches missing media.</param>
    public BigImagePreview(Func<XCore?> client) : base(new SKColor(0x0B, 0x06, 0x1C, 0xF0), nameof(BigImagePreview))
    {
        mClient = client;
        this.Stretch();
        Visible = false;
        nameLabel = Add(Ui.Text("", "nameLabel", 64, AppLook.Text, bold: true).Center(960, 110, 0.5f, 0, 0, 150));
        nameLabel.ShrinkToFit = true;
        nameLabel.MinFontSize = 36;
        var frame = Add(new Panel(new SKColor(0x1E, 0x16, 0x3A), "photoFrame") { CornerRadius = 30, ClipChildren = true }.Center(760, 1160, 0.5f, 0, 0, 820));
        // Scaled around its middle when it pops in.
        previewImg = frame.Add(new Image(name: "previewImg") { PreserveAspect = true, BlocksInput = false, Pivot = new SKPoint(0.5f, 0.5f) }.Stretch(10, 10, 10, 10));
        videoSurface = frame.Add(new VideoSurface("videoSurface") { Cover = false, Visible = false }.Stretch());
        loading = Add(new Panel(SKColors.Transparent, "loading") { Visible = false, BlocksInput = false }.Center(760, 120, 0.5f, 0, 0, 820));
        loading.Add(Ui.Text(StartupTexts.Loading, "loadingText", 48, AppLook.TextMuted).Stretch());
        statusLabel = Add(Ui.Text("", "statusLabel", 36, Ui.ErrorColor, wrap: true).Center(960, 100, 0.5f, 1, 0, -390));

        var texts = Texts.Current;
        playSoundBtn = Add(Ui.PrimaryButton(texts[TextKey.PreviewPlayVoice], "playSoundBtn").Center(470, 120, 0.5f, 1, -245, -250));
        playVideoBtn = Add(Ui.PrimaryButton(texts[TextKey.PreviewPlayVideo], "playVideoBtn").Center(470, 120, 0.5f, 1, 245, -250));
        useForAlarmBtn = Add(Ui.SecondaryButton(texts[TextKey.PreviewUseForAlarm], "useForAlarmBtn").Center(470, 110, 0.5f, 1, -245, -110));
        closeBtn = Add(Ui.SecondaryButton(texts[TextKey.Close], "closeBtn").Center(470, 110, 0.5f, 1, 245, -110));
        foreach (var button in new[] { playSoundBtn, playVideoBtn })
        {
            button.Label.ShrinkToFit = true;
            button.Label.MinFontSize = 30;
        }
        useForAlarmBtn.Label.ShrinkToFit = true;
        useForAlarmBtn.Label.MinFontSize = 28;
        playSoundBtn.Clicked += PlaySound;
        playVideoBtn.Clicked += PlayVideo;
        closeBtn.Clicked += ClosePanel;
        useForAlarmBtn.Clicked += UseForAlarm;
        playSoundBtn.Visible = false;
        playVideoBtn.Visible = false;
        useForAlarmBtn.Visible = false;
    }

    /// <summary>The item key shown.</summary>
    public string CardKey => mKey;

    /// <summary>The loading step of the last opening.</summary>
    public Task Loading { get; private set; } = Task.CompletedTask;

    /// <summary>True once the last opening has shown the photo and the play button.</summary>
    public bool IsReady => Visible && playSoundBtn.Visible;

    /// <summary>The panel's own voice player, once a clip played.</summary>
    public AudioSource? Player => mPlayer;

    /// <summary>The video player, while the card's video is shown.</summary>
    public VideoPlayer? Video => mVideo;

    /// <summary>The video's start, once the play button was pressed: the server is up and the player has the address.</summary>
    public Task VideoStart { get; private set; } = Task.CompletedTask;

    /// <summary>Chooses the card as an alarm's clip; the gallery sets it when the alarm screens exist.</summary>
    public Action<string>? useForAlarm;

    protected override void OnLoad()
    {
        base.OnLoad();
        mVideoSound ??= new VideoSoundInput().Attach(Runtime!.Audio.Mixer);
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        StopVideo();
        mVideoSound?.Dispose();
        mVideoSound = null;
        mPlayer?.Dispose();
    }

    /// <summary>Opens the panel for the item key <paramref name="cardname"/> and brings its media into the vault.</summary>
    public void PreviewSetup(string cardname)
    {
        StopVideo();
        mKey = cardname;
        Visible = true;
        BringToFront();
        previewImg.Visible = false;
        statusLabel.Text = "";
        nameLabel.Text = NameManager.GetFullNameString(cardname);
        var opening = ++mOpening;
        Loading = StartStep(ct => Load(cardname, opening, ct));
    }

    /// <summary>Plays the card's voice clip once from the start; nothing without a clip.</summary>
    public void PlaySound()
    {
        mPlayer?.Stop();
        if (thisSound is null) return;
        mPlayer ??= Runtime!.Audio.CreateSource();
        mPlayer.Clip = thisSound;
        mPlayer.Play();
    }

    /// <summary>Plays the card's video from the vault through the local video server.</summary>
    public void PlayVideo()
    {
        if (mKey.Length == 0) return;
        mPlayer?.Stop();
        playVideoBtn.Interactable.Value = false;
        var key = mKey;
        VideoStart = StartStep(async ct =>
        {
            try
            {
                await StartVideo(key, ct);
            }
            finally
            {
                playVideoBtn.Interactable.Value = true;
            }
        });
    }

    /// <summary>Clears the photo, drops the clip, stops the video and hides the panel.</summary>
    public void ClosePanel()
    {
        mOpening++;
        mPlayer?.Stop();
        StopVideo();
        var shown = previewImg.Texture;
        previewImg.Texture = null;
        shown?.Dispose();
        thisSound = null;
        playSoundBtn.Visible = false;
        playVideoBtn.Visible = false;
        useForAlarmBtn.Visible = false;
        loading.Visible = false;
        Visible = false;
    }

    private void UseForAlarm()
    {
        if (mKey.Length == 0 || useForAlarm is null) return;
        var key = mKey;
        ClosePanel();
        useForAlarm(key);
    }

    private async Task Load(string key, int opening, CancellationToken ct)
    {
        playSoundBtn.Visible = false;
        playVideoBtn.Visible = false;
        useForAlarmBtn.Visible = false;
        Directory.CreateDirectory(DataManager.PersistentDataPath + "/data");
        await EnsureKind(key, VaultKind.Image, CardMediaKinds.Photo, ct);
        Texture? photo = null;
        await DataManager.DecodingImage(key, t => photo = t, ct);
        await EnsureKind(key, VaultKind.Sound, CardMediaKinds.Voice, ct);
        AudioClip? clip = null;
        await DataManager.DecodingSound(key, c => clip = c, ct);
        await EnsureKind(key, VaultKind.Video, CardMediaKinds.Video, ct);
        if (opening != mOpening)
        {
            // A later opening or a close came first; what this one decoded is not shown.
            photo?.Dispose();
            return;
        }
        var earlier = previewImg.Texture;
        previewImg.Texture = photo;
        if (earlier != photo) earlier?.Dispose();
        thisSound = clip;
        previewImg.Visible = true;
        previewImg.Scale = new SKPoint(0.85f, 0.85f);
        Tween.Scale(previewImg, 1f, TimeSpan.FromSeconds(0.25));
        playSoundBtn.Visible = true;
        playVideoBtn.Visible = DataManager.HasVaultFile(VaultKind.Video, key);
        useForAlarmBtn.Visible = useForAlarm is not null && clip is not null;
    }

    private async Task EnsureKind(string key, VaultKind vaultKind, CardMediaKinds kind, CancellationToken ct)
    {
        if (DataManager.HasVaultFile(vaultKind, key)) return;
        if (mClient() is not { } client)
        {
            Log.Error("[BigImagePreview] no service client to fetch {0} of {1}", kind, key);
            return;
        }
        loading.Visible = true;
        try
        {
            await CardMediaFetch.Fetch(client, key, kind, cancellation: ct);
        }
        finally
        {
            loading.Visible = false;
        }
    }

    private async Task StartVideo(string key, CancellationToken ct)
    {
        StopVideo();
        string? decoded = null;
        await DataManager.DecodingVideo(key, p => decoded = p, ct);
        if (decoded is null)
        {
            statusLabel.Text = Texts.Current[TextKey.PreviewVideoMissing];
            return;
        }
        mDecodedVideo = decoded;
        var server = VideoServer.Of(Runtime!);
        await server.Serve(decoded, ct);
        if (server.Address is not { } address)
        {
            statusLabel.Text = Texts.Current[TextKey.PreviewVideoServerFailed];
            return;
        }
        var player = new VideoPlayer(mVideoSound?.Buffer);
        mVideo = player;
        videoSurface.Source = player;
        videoSurface.Visible = true;
        previewImg.Visible = false;
        player.Ended += (_, _) => Runtime?.Loop.Post(() => { if (mVideo == player) ShowPhotoAgain(); });
        var opened = await player.OpenAddressAsync(address, ct);
        if (!opened.Succeeded || !player.Play())
        {
            statusLabel.Text = Texts.Current.Format(TextKey.PreviewVideoFailed, opened.Message);
            StopVideo();
        }
    }

    private void ShowPhotoAgain()
    {
        StopVideo();
        previewImg.Visible = previewImg.Texture is not null;
    }

    private void StopVideo()
    {
        if (mVideo is { } video)
        {
            mVideo = null;
            videoSurface.Source = null;
            videoSurface.Clear();
            video.Stop();
            video.Dispose();
        }
        videoSurface.Visible = false;
        if (Runtime is { } runtime && runtime.Scenes.Find(VideoServer.ObjectName) is VideoServer server) server.StopServer();
        if (mDecodedVideo is { } path)
        {
            mDecodedVideo = null;
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        mVideoSound?.Buffer.Flush();
    }
}
