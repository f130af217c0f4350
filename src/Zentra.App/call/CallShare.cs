using SkiaSharp;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.UI;
using Zentra.Engine.Video;
using Zentra.App.Screens.Text;

namespace Zentra.App.Call;

/// <summary>
/// The share panel at the end of a recorded call: it waits for the recording (or says why there is none), then offers a
/// preview, "Share" (the desktop's share: the folder opens and the path is copied), "Save as…" through the desktop's
/// chooser or the app's own dialog, and leaving, which deletes the recording. Frame thread only.
/// </summary>
public sealed class CallShare : Panel
{
    public const string kSubject = "Zentra";
    public const string kText = "#ZentraStarCall";
    public const string MainPageScene = SceneNames.MainPage;

    public readonly Button playBtn;
    public readonly VideoSurface videoMesh;
    public readonly Label loading;
    public readonly Label statusLabel;
    public readonly Button shareButton;
    public readonly Button saveAsButton;
    public readonly Button leaveButton;
    public readonly SaveAsDialog saveAsDialog;

    /// <summary>Said in the preview's place when the call ended before anything was recorded.</summary>
    public static string NoRecordingText => Texts.Current[TextKey.NoRecording];

    /// <summary>Said in the preview's place when the recording failed.</summary>
    public static string RecordingFailedText => Texts.Current[TextKey.RecordingFailed];

    /// <summary>The recording shown and shared; empty until it is ready.</summary>
    public string videoPath = "";

    public CallRecorder? callRecorder;

    private readonly IShareSheet mShare;
    private readonly SaveAsSettings mSaveAs;
    private readonly VideoSoundInput mPreviewSound = new();
    private VideoPlayer? mPreview;
    private bool mShown;
    private bool mWaiting;
    private bool mNoRecording;

    /// <param name="name">"sharePanel" or "sharePanel2".</param>
    /// <param name="title">The panel's heading.</param>
    /// <param name="share">The share sheet the buttons use.</param>
    /// <param name="saveAs">Where "Save as…" starts and which chooser it uses; this desktop's when null.</param>
    public CallShare(string name, string title, IShareSheet share, SaveAsSettings? saveAs = null) : base(name)
    {
        mShare = share;
        mSaveAs = saveAs ?? new SaveAsSettings();
        this.Stretch();
        Color = new SKColor(0x12, 0x0B, 0x2B, 0xF4);
        Visible = false;
        Add(new Label(title, "shareTitle")
        {
            Color = AppLook.Text, FontSize = AppLook.HeadingSize, Bold = true, HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(960, 110, 0.5f, 0, 0, 170));
        var frame = Add(new Panel(new SKColor(0, 0, 0), "previewFrame") { CornerRadius = 24, ClipChildren = true }.Center(960, 540, 0.5f, 0, 0, 780));
        videoMesh = frame.Add(new VideoSurface("videoMesh") { Cover = false }.Stretch());
        playBtn = frame.Add(CallButton.Round("playBtn", "▶", AppLook.Accent, 180, 0.5f, 0.5f));
        playBtn.Visible = false;
        playBtn.Clicked += PlayVideo;
        loading = Add(new Label(Texts.Current[TextKey.PreparingVideo], "loading")
        {
            Color = AppLook.TextMuted, FontSize = AppLook.BodySize, HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(820, 440, 0.5f, 0, 0, 780)); // Room for the longer "no recording" text, still inside the frame.
        statusLabel = Add(new Label("", "statusLabel")
        {
            Color = AppLook.AccentSoft, FontSize = 38, HorizontalAlignment = HorizontalAlignment.Center, Wrap = true,
        }.Center(960, 120, 0.5f, 0, 0, 1340));
        shareButton = Add(new Button(Texts.Current[TextKey.Share], "shareButton").Center(420, 130, 0.5f, 1, -230, -400));
        shareButton.Clicked += ShareImage;
        saveAsButton = Add(new Button(Texts.Current[TextKey.SaveAs], "saveAsButton").Center(420, 130, 0.5f, 1, 230, -400));
        saveAsButton.Colors = ButtonColors.From(new SKColor(0x6A, 0x4C, 0xC8));
        saveAsButton.Clicked += ShowSaveAs;
        leaveButton = Add(new Button(Texts.Current[TextKey.BackToHome], "leaveButton").Center(880, 130, 0.5f, 1, 0, -230));
        leaveButton.Colors = ButtonColors.From(new SKColor(0x3A, 0x2E, 0x66));
        leaveButton.Clicked += ExitScene;

        saveAsDialog = Add(new SaveAsDialog(mSaveAs.Home));
        saveAsDialog.Closed += result =>
        {
            if (result is not null) statusLabel.Text = result.Message;
        };
        SetReady(false);
    }

    /// <summary>True while the panel waits for the recording.</summary>
    public bool IsLoading => mWaiting;

    /// <summary>True once the panel knows there is no recording to offer (it says why where the preview would be).</summary>
    public bool HasNoRecording => mNoRecording;

    /// <summary>The preview player, once the recording is ready.</summary>
    public VideoPlayer? Preview => mPreview;

    protected override void OnLoad() => mPreviewSound.Attach(Runtime!.Audio.Mixer);

    protected override void OnUnload()
    {
        mPreviewSound.Dispose();
        mPreview?.Dispose();
        mPreview = null;
    }

    /// <summary>Shows the panel (once) and waits for the recording.</summary>
    public void ShowPanel()
    {
        if (mShown) return;
        mShown = true;
        Log.Info("Noti Received: " + (RemoteNotificationManager.notificationReceived ? "True" : "False"));
        Visible = true;
        BringToFront();
        StartStep(ShowLoading);
    }

    /// <summary>Opens the recording in the file manager and copies its path (the desktop's share sheet).</summary>
    public void ShareImage()
    {
        if (videoPath.Length == 0) return;
        var result = mShare.Share(videoPath, kSubject, kText);
        statusLabel.Text = result.Message;
        if (result.Later is { } later)
        {
            StartStep(async _ =>
            {
                if (await later is { } update && statusLabel.Text == result.Message) statusLabel.Text = update.Message;
            });
        }
    }

    /// <summary>Deletes the recording and goes to the main page.</summary>
    public void ExitScene()
    {
        mPreview?.Stop();
        mPreview?.Dispose();
        mPreview = null;
        var path = videoPath.Length > 0 ? videoPath : callRecorder?.videoPath ?? "";
        if (path.Length > 0 && File.Exists(path))
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[CallShare::ExitScene] the recording could not be deleted: {0}", e.Message);
            }
        }
        Runtime!.Scenes.Load(MainPageScene);
    }

    /// <summary>Sets up the preview of the recording.</summary>
    public void LoadVideo()
    {
        Log.Info("LoadVideo Called");
        playBtn.Visible = false;
        mPreview?.Dispose();
        var player = new VideoPlayer(mPreviewSound.Buffer);
        mPreview = player;
        videoMesh.Source = player;
        player.Ended += (_, _) => OnVideoEvent(player, "FinishedPlaying", null);
        player.Failed += (_, error) => OnVideoEvent(player, "Error", error.Message);
        StartStep(async ct =>
        {
            var opened = await player.OpenAsync(videoPath, ct);
            if (opened.Succeeded) await ShowFirstPicture(player, ct);
            OnVideoEvent(player, opened.Succeeded ? "ReadyToPlay" : "Error", opened.Succeeded ? null : opened.Message);
        });
    }

    /// <summary>Plays the preview.</summary>
    public void PlayVideo()
    {
        playBtn.Visible = false;
        mPreview?.Play();
    }

    /// <summary>The preview player's events: ready or finished shows the play control.</summary>
    public void OnVideoEvent(VideoPlayer player, string eventName, string? error)
    {
        if (eventName is "ReadyToPlay" or "FinishedPlaying") playBtn.Visible = true;
        Log.Info("Event: " + eventName);
        if (error is not null) statusLabel.Text = Texts.Current.Format(TextKey.PreviewCannotPlay, error);
    }

    /// <summary>Clears the push-call mark, so the next call shows the usual panel.</summary>
    public void SetDefaultCallShare()
    {
        RemoteNotificationManager.notificationReceived = false;
        Log.Info("Noti Received: " + (RemoteNotificationManager.notificationReceived ? "True" : "False"));
    }

    // The preview starts paused on its first picture, so the panel shows the call rather than a black box.
    private async Task ShowFirstPicture(VideoPlayer player, CancellationToken ct)
    {
        if (!player.Play()) return;
        var loop = Runtime!.Loop;
        var started = DateTime.UtcNow;
        await loop.WaitUntil(() => videoMesh.PicturesShown > 0 || player.State != VideoPlayerState.Playing
                                   || DateTime.UtcNow - started > TimeSpan.FromSeconds(3), ct);
        player.Pause();
        mPreviewSound.Buffer.Flush();
    }

    private async Task ShowLoading(CancellationToken ct)
    {
        var loop = Runtime!.Loop;
        mWaiting = true;
        loading.Visible = true;
        var step = TimeSpan.FromSeconds(0.1);
        while ((callRecorder?.videoPath ?? "").Length == 0)
        {
            if (callRecorder is not { } recorder)
            {
                ShowNoRecording(NoRecordingText, "");
                return;
            }
            if (!recorder.isRecording && !recorder.IsFinishing)
            {
                // A recording that failed, or one that never started before the call ended, will never come; say so,
                // and leave the way home open.
                if (recorder.Failure is { } failure)
                {
                    ShowNoRecording(RecordingFailedText, failure.Length > 160 ? failure[..160] + "…" : failure);
                    return;
                }
                if (recorder.IsCallOver)
                {
                    ShowNoRecording(NoRecordingText, "");
                    return;
                }
            }
            await loop.Delay(step, ct);
        }
        videoPath = callRecorder!.videoPath;
        while (!File.Exists(videoPath)) await loop.Delay(step, ct);
        await loop.Delay(TimeSpan.FromSeconds(0.5), ct);
        loading.Visible = false;
        mWaiting = false;
        SetReady(true);
        LoadVideo();
    }

    private void ShowNoRecording(string text, string detail)
    {
        mWaiting = false;
        mNoRecording = true;
        loading.Text = text;
        loading.Wrap = true;
        statusLabel.Text = detail;
        Log.Info("[CallShare::ShowLoading] no recording: {0}", detail.Length > 0 ? detail : text);
    }

    private void ShowSaveAs()
    {
        if (videoPath.Length == 0) return;
        saveAsButton.Interactable.Value = false;
        StartStep(async ct =>
        {
            try
            {
                if (await SaveAsFlow.Ask(mSaveAs, mShare, saveAsDialog, videoPath, ct) is { } result) statusLabel.Text = result.Message;
            }
            finally
            {
                saveAsButton.Interactable.Value = videoPath.Length > 0;
            }
        });
    }

    private void SetReady(bool ready)
    {
        shareButton.Interactable.Value = ready;
        saveAsButton.Interactable.Value = ready;
    }
}
