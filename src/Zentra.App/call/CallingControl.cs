using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;
using Zentra.Engine.Video;
using Zentra.App.Screens.Text;

namespace Zentra.App.Call;

/// <summary>
/// The call screen after an answer: a voice call (the member's picture, name and a running timer while the clip
/// plays) or a video call (the member's video full screen with its sound, the user's camera in a small window, name and
/// timer). A recorded call ends in a share panel; an unrecorded one goes back to the main page (or sign-in). Frame
/// thread only.
/// </summary>
public sealed class CallingControl : Widget
{
    public const string MainPageScene = SceneNames.MainPage;
    public const string LoginScene = SceneNames.Login;

    // Bands of the video call screen, in reference pixels.
    private const float BandMargin = 60;
    private const float VideoTop = 320;
    private const float VideoBottom = 1600;
    private const float CameraWidth = 195;
    private const float CameraHeight = 260;

    public readonly Widget callPanel;
    public readonly Widget videoCallPanel;
    public readonly Image bgImage;
    public readonly RoundPicture profilePic;
    public readonly Label callNameLabel;
    public readonly Label callTimeText;
    public readonly Label videoCallNameLabel;
    public readonly Label videoCallTimeLabel;
    public readonly VideoSurface videoSurface;

    public bool isPause = true;
    public bool isVideo;

    /// <summary>Record the call (a setting of the scene).</summary>
    public bool isRecorded;

    /// <summary>Seconds over which the clip grows from quiet to full (the alarm's gentle ring); 0 plays it at full volume.</summary>
    public int fadeInSeconds;

    /// <summary>"Snooze" on the voice call and on the video call.</summary>
    public readonly Button snoozeButton;
    public readonly Button videoSnoozeButton;

    public string videoName = "";
    public AudioSource? recordAudioPlayer;
    public AudioSource? mediaAudioPlayer;
    public CallShare? sharePanel;
    public CallShare? sharePanel2;
    public CallRecorder? callRecorder;
    public FrontCameraVideo? frontCameraVideo;

    /// <summary>The scene's backdrop, hidden while the video covers it (drawing it would only cost frame time).</summary>
    public Widget? backdrop;

    private readonly string? mCameraFile;
    private readonly VideoSoundInput mVideoSound = new();
    private VideoPlayer? mPlayer;
    private Task<VideoResult>? mOpening;
    private bool mSetUp;
    private bool mStartWhenReady;
    private bool mStarted;
    private bool mEnded;

    /// <param name="cameraFile">The --camera-file path for the camera window, or null.</param>
    public CallingControl(string? cameraFile) : base(nameof(CallingControl))
    {
        mCameraFile = cameraFile;
        this.Stretch();
        Visible = false;

        callPanel = Add(new Widget("callPanel") { Visible = false }.Stretch());
        callPanel.Add(new Label(Texts.Current[TextKey.VoiceCall], "callStatus")
        {
            Color = AppLook.TextMuted, FontSize = AppLook.BodySize, HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis,
        }.Center(900, 70, 0.5f, 0, 0, 300));
        profilePic = callPanel.Add(CardPhoto("profilePic").Center(620, 620, 0.5f, 0.4f));
        callNameLabel = callPanel.Add(NameLabel("callNameLabel").Center(960, 130, 0.5f, 0, 0, 180));
        callTimeText = callPanel.Add(TimeLabel("callTimeText").Center(600, 90, 0.5f, 0.4f, 0, 400));
        var hangUp = callPanel.Add(CallButton.Round("callEndButton", "✕", CallButton.Decline, 200, 0.5f, 1, -260));
        hangUp.Clicked += EndCalling;
        snoozeButton = callPanel.Add(Ui.SecondaryButton(AlarmTexts.Snooze, "callSnoozeButton").Center(460, 130, 0.5f, 1, 0, -480));
        snoozeButton.Clicked += SnoozeCall;

        // The video call is laid out in three bands, so nothing covers the member's video or its printed title: the
        // name, timer and camera window above it, the video fitted whole in the middle, the hang-up button below.
        videoCallPanel = Add(new Panel(AppLook.NightTop, "videoCallPanel") { Visible = false }.Stretch());
        // Screen-wide at 30 frames a second, smooth scaling would take half the frame time of a recorded call.
        videoSurface = videoCallPanel.Add(new VideoSurface("videoSurface") { Smooth = false, Cover = false, Color = SKColors.Transparent }
            .Place(0, VideoTop, ReferenceScreen.Width, VideoBottom - VideoTop));
        bgImage = videoCallPanel.Add(new Image(null, "bgImage") { Color = AppLook.NightTop }.Place(0, VideoTop, ReferenceScreen.Width, VideoBottom - VideoTop));
        videoCallNameLabel = videoCallPanel.Add(NameLabel("videoCallNameLabel").Place(BandMargin, 60, 700, 110));
        videoCallNameLabel.HorizontalAlignment = HorizontalAlignment.Left;
        videoCallTimeLabel = videoCallPanel.Add(TimeLabel("videoCallTimeLabel").Place(BandMargin, 175, 700, 80));
        videoCallTimeLabel.HorizontalAlignment = HorizontalAlignment.Left;
        var videoHangUp = videoCallPanel.Add(CallButton.Round("videoCallEndButton", "✕", CallButton.Decline, 180, 0.5f, 1, -(ReferenceScreen.Height - VideoBottom) / 2));
        videoHangUp.Clicked += EndCalling;
        videoSnoozeButton = videoCallPanel.Add(Ui.SecondaryButton(AlarmTexts.Snooze, "videoSnoozeButton")
            .Center(280, 120, 0.84f, 1, 0, -(ReferenceScreen.Height - VideoBottom) / 2));
        videoSnoozeButton.Clicked += SnoozeCall;
    }

    /// <summary>True once the call ended (timer, hang-up or the video's end).</summary>
    public bool HasEnded => mEnded;

    /// <summary>The video player of a video call, for checks; null for a voice call.</summary>
    public VideoPlayer? Player => mPlayer;

    protected override void OnLoad()
    {
        var audio = Runtime!.Audio;
        recordAudioPlayer ??= audio.CreateSource().DisposeWith(Lifetime);
        // What this source plays reaches the recording through the mix; heard aloud it would double the call's sound.
        recordAudioPlayer.Volume = 0;
        mediaAudioPlayer ??= audio.CreateSource().DisposeWith(Lifetime);
        mVideoSound.Attach(audio.Mixer);
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (isPause || isVideo) return;
        // The voice timer follows the recording player while it plays, else the audible one, so it never stands still.
        var source = recordAudioPlayer is { IsPlaying: true } ? recordAudioPlayer : mediaAudioPlayer;
        if (source is { IsPlaying: true }) callTimeText.Text = CallClock.SecondsToMinute((int)Math.Round(source.Time));
    }

    protected override void OnUnload()
    {
        mVideoSound.Dispose();
        mPlayer?.Dispose();
        mPlayer = null;
    }

    /// <summary>Sets up a voice call: picture and name shown, both players get the clip.</summary>
    public void CallSetup(Texture image, AudioClip? callSound, string memberName)
    {
        profilePic.Texture = image;
        callNameLabel.Text = memberName;
        callTimeText.Text = CallClock.SecondsToMinute(0);
        if (recordAudioPlayer is not null) recordAudioPlayer.Clip = callSound;
        if (mediaAudioPlayer is not null) mediaAudioPlayer.Clip = callSound;
        isVideo = false;
        Ready();
    }

    /// <summary>Sets up a video call: opens the video at <paramref name="videoPath"/> without starting it.</summary>
    public void VideoCallSetup(string videoPath, string memberName, string videoName, AudioClip? callSound)
    {
        this.videoName = videoName;
        videoCallNameLabel.Text = memberName;
        videoCallTimeLabel.Text = CallClock.SecondsToMinute(0);
        if (recordAudioPlayer is not null) recordAudioPlayer.Clip = callSound;
        mPlayer?.Dispose();
        mPlayer = new VideoPlayer(mVideoSound.Buffer);
        videoSurface.Source = mPlayer;
        isVideo = true;
        var player = mPlayer;
        mOpening = player.OpenAsync(videoPath, Lifetime);
        StartStep(async _ =>
        {
            var opened = await mOpening;
            if (!opened.Succeeded) Log.Error("[CallingControl::VideoCallSetup] {0}", opened.Message);
            player.Ended += (_, _) => EndCalling();
            player.Failed += (_, _) => EndCalling();
            Ready();
        });
    }

    /// <summary>The user answered: starts the call now, or as soon as it is set up.</summary>
    public void StartCall()
    {
        Visible = true;
        if (!mSetUp)
        {
            mStartWhenReady = true;
            return;
        }
        if (mStarted) return;
        mStarted = true;
        if (isVideo) StartVideoCall();
        else StartVoiceCall();
    }

    /// <summary>"Snooze" during the call: the same clip rings again after the alarm's snooze minutes; back to the main page.</summary>
    public void SnoozeCall()
    {
        if (mEnded || !mStarted || Runtime is not { } runtime) return;
        var store = AlarmStore.Of(runtime);
        if (store.CallEntry is not { } entry || store.Snooze(entry) is null) return;
        mEnded = true;
        isPause = true;
        _ = callRecorder?.StopRecording();
        frontCameraVideo?.CloseCamera();
        mPlayer?.Stop();
        mediaAudioPlayer?.Stop();
        recordAudioPlayer?.Stop();
        DeleteDecodedVideo();
        runtime.Scenes.Load(MainPageScene);
    }

    /// <summary>Starts the recording of the call, with the recording player's sound kept off the speakers.</summary>
    public void StartRecord()
    {
        // The start comes a moment after the answer; a call that ended meanwhile (no clip, hang-up) records nothing.
        if (mEnded) return;
        callRecorder?.StartRecording(recordAudioPlayer);
    }

    /// <summary>Converts seconds to "m:ss".</summary>
    public static string SecondsToMinute(int currentSec) => CallClock.SecondsToMinute(currentSec);

    /// <summary>The call ends: the share panel for a recorded call, else the main page (sign-in without a session).</summary>
    public void EndCalling()
    {
        if (mEnded || !mStarted) return;
        mEnded = true;
        isPause = true;
        Log.Info("Change Scene End Call");
        DeleteDecodedVideo();
        if (isRecorded)
        {
            if (isVideo) mPlayer?.Stop();
            else
            {
                mediaAudioPlayer?.Stop();
                callPanel.Visible = false;
            }
            // The file is finished in the background; the share panel waits for its path.
            _ = callRecorder?.StopRecording();
            recordAudioPlayer?.Stop();
            frontCameraVideo?.CloseCamera();
            if (backdrop is not null) backdrop.Visible = true;
            var panel = RemoteNotificationManager.notificationReceived ? sharePanel2 : sharePanel;
            panel?.ShowPanel();
            videoCallPanel.Visible = false;
            return;
        }
        if (isVideo) frontCameraVideo?.CloseCamera();
        mPlayer?.Stop();
        mediaAudioPlayer?.Stop();
        Runtime!.Scenes.Load(XSession.Current is null ? LoginScene : MainPageScene);
    }

    private void Ready()
    {
        mSetUp = true;
        if (mStartWhenReady) StartCall();
    }

    private void StartVoiceCall()
    {
        callPanel.Visible = true;
        snoozeButton.Visible = AlarmStore.Of(Runtime!).CanSnooze;
        if (mediaAudioPlayer is { } media)
        {
            media.Volume = RingFade.Gain(TimeSpan.Zero, fadeInSeconds);
            if (fadeInSeconds > 0) StartStep(ct => RingFade.Run(Runtime!, fadeInSeconds, gain => media.Volume = gain, ct));
        }
        mediaAudioPlayer?.Play();
        isPause = false;
        var length = mediaAudioPlayer?.Clip?.Length ?? 0;
        if (length <= 0) Log.Warning("[CallingControl::StartCall] the voice call has no clip; it ends at once");
        After(TimeSpan.FromSeconds(length), EndCalling);
        if (isRecorded)
        {
            recordAudioPlayer?.Play();
            After(TimeSpan.FromSeconds(0.1), StartRecord);
            Log.Info("Start Rec");
        }
    }

    private void StartVideoCall()
    {
        videoCallPanel.Visible = true;
        videoSnoozeButton.Visible = AlarmStore.Of(Runtime!).CanSnooze;
        mVideoSound.Gain = RingFade.Gain(TimeSpan.Zero, fadeInSeconds);
        if (fadeInSeconds > 0) StartStep(ct => RingFade.Run(Runtime!, fadeInSeconds, gain => mVideoSound.Gain = gain, ct));
        frontCameraVideo ??= videoCallPanel.Add(new FrontCameraVideo(mCameraFile)
            .Place(ReferenceScreen.Width - BandMargin - CameraWidth, (VideoTop - CameraHeight) / 2, CameraWidth, CameraHeight));
        Log.Info("PlayVideoCall");
        var player = mPlayer;
        if (player is null || !player.Play())
        {
            Log.Error("[CallingControl::StartCall] the video could not be started: {0}", player?.LastError.Message ?? "no video");
            isPause = false;
            After(TimeSpan.Zero, EndCalling);
            return;
        }
        Log.Info("SMediaPlayed");
        bgImage.Visible = false;
        if (backdrop is not null) backdrop.Visible = false;
        var durationMs = player.DurationMs;
        var seconds = durationMs / 1000.0;
        Log.Info("Video Length : " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (durationMs > 0) After(TimeSpan.FromMilliseconds(durationMs), EndCalling);
        if (isRecorded)
        {
            After(TimeSpan.FromSeconds(0.1), StartRecord);
            Log.Info("Start Rec");
        }
        isPause = false;
        recordAudioPlayer?.Play();
        StartStep(async ct =>
        {
            var loop = Runtime!.Loop;
            for (var second = 0; !mEnded; second++)
            {
                videoCallTimeLabel.Text = CallClock.SecondsToMinute(second);
                await loop.Delay(TimeSpan.FromSeconds(1), ct);
            }
        });
        Log.Info("Video Length : " + durationMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void After(TimeSpan delay, Action action) => StartStep(async ct =>
    {
        await Runtime!.Loop.Delay(delay, ct);
        action();
    });

    private void DeleteDecodedVideo()
    {
        var path = Runtime!.Paths.PersistentDataPath + "/bytes.mp4";
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[CallingControl::EndCalling] the decoded video could not be deleted: {0}", e.Message);
        }
    }

    private static Label NameLabel(string name) => new(name: name, text: "")
    {
        Color = AppLook.Text, FontSize = AppLook.HeadingSize * 1.3f, Bold = true, HorizontalAlignment = HorizontalAlignment.Center,
        Overflow = TextOverflow.Ellipsis, ShrinkToFit = true, MinFontSize = AppLook.BodySize,
    };

    private static Label TimeLabel(string name) => new(name: name, text: "0:00")
    {
        Color = AppLook.AccentSoft, FontSize = AppLook.HeadingSize, HorizontalAlignment = HorizontalAlignment.Center,
        Overflow = TextOverflow.Ellipsis,
    };

    /// <summary>A round photo set up for card photos (their printed frame and title left out).</summary>
    internal static RoundPicture CardPhoto(string name) => new(name) { FrameInset = RoundPicture.CardFrameInset, FocusY = RoundPicture.CardFocusY };
}
