using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Call;

/// <summary>
/// The ringing screen of the call scene: it brings the alarm's card media into the vault (with progress), rings for
/// up to 30 seconds with the member's picture and name, and hands over to the call screen on an answer or goes back
/// to the main page on a decline or the time-out. Frame thread only.
/// </summary>
public sealed class IncomingCallControl : Widget
{
    public const string MainPageScene = SceneNames.MainPage;
    public static readonly TimeSpan RingLimit = TimeSpan.FromSeconds(30);

    /// <summary>Logged when the call starts ringing (the alarm start-up benchmark waits for it).</summary>
    public const string kRingingLine = "[IncomingCallControl] the call rings";

    /// <summary>Logged when the call's picture and clip are decoded, so an answer plays the clip at once.</summary>
    public const string kCallReadyLine = "[IncomingCallControl] the call's picture and clip are ready";

    /// <summary>
    /// The entry the next call scene of the current run rings for (kept by the run's alarm store); survives scene
    /// changes and is never cleared.
    /// </summary>
    public static LumoAlarmEntry? currentAlarmEntry => Runtime.CurrentOrNull is { } runtime ? AlarmStore.Of(runtime).CallEntry : null;

    public readonly RoundPicture profilePic;
    public readonly Label nameLabel;
    public readonly Label statusLabel;
    public readonly Widget loading;
    public readonly Image loadingBar;
    public readonly Label loadingLabel;
    public readonly Button answerButton;
    public readonly Button declineButton;
    public readonly Button snoozeButton;

    /// <summary>Says so when the call cannot be heard (no sound output, or muted).</summary>
    public readonly Label soundNotice;
    public readonly List<VideoData> videoDatas = [];

    /// <summary>True selects the video call, false the voice-only call.</summary>
    public bool isVideo = true;

    /// <summary>The call screen that takes over on an answer.</summary>
    public CallingControl? callingPage;

    private readonly ICallMedia mMedia;
    private readonly AudioClip ringtoneSound;
    private AudioSource? mRingSource;
    private bool mRinging;

    public IncomingCallControl(ICallMedia media, AudioClip ringtone) : base(nameof(IncomingCallControl))
    {
        mMedia = media;
        ringtoneSound = ringtone;
        this.Stretch();
        statusLabel = Add(new Label(Texts.Current[TextKey.IncomingCall], "statusLabel")
        {
            Color = AppLook.TextMuted, FontSize = AppLook.BodySize, HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis,
        }.Center(900, 70, 0.5f, 0, 0, 260));
        nameLabel = Add(new Label("", "nameLabel")
        {
            Color = AppLook.Text, FontSize = AppLook.HeadingSize * 1.4f, Bold = true, HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis, ShrinkToFit = true, MinFontSize = AppLook.BodySize,
        }.Center(960, 140, 0.5f, 0, 0, 370));
        var halo = Add(new Panel(AppLook.Accent.WithAlpha(0x40), "halo") { CornerRadius = 360, BlocksInput = false }.Center(720, 720, 0.5f, 0.45f));
        halo.Add(new Panel(AppLook.Accent.WithAlpha(0x60), "haloInner") { CornerRadius = 330, BlocksInput = false }.Center(660, 660));
        profilePic = Add(CallingControl.CardPhoto("profilePic").Center(600, 600, 0.5f, 0.45f));

        loading = Add(new Widget("loading").Center(800, 160, 0.5f, 1, 0, -420));
        loadingLabel = loading.Add(new Label(Texts.Current[TextKey.Connecting], "loadingLabel")
        {
            Color = AppLook.Text, FontSize = AppLook.BodySize, HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis,
        }.Place(0, 0, 800, 80));
        loading.Add(new Panel(AppLook.Card, "loadingTrack") { CornerRadius = 14 }.Place(0, 100, 800, 28));
        loadingBar = loading.Add(new Image(null, "loadingBar")
        {
            Color = AppLook.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0,
        }.Place(0, 100, 800, 28));

        declineButton = Add(CallButton.Round("declineButton", "✕", CallButton.Decline, 210, 0.25f, 1, -300));
        answerButton = Add(CallButton.Round("answerButton", "✆", CallButton.Answer, 210, 0.75f, 1, -300));
        Add(CallButton.Caption(Texts.Current[TextKey.Decline], 0.25f, 1, -150));
        Add(CallButton.Caption(Texts.Current[TextKey.Answer], 0.75f, 1, -150));
        snoozeButton = Add(Ui.SecondaryButton(AlarmTexts.Snooze, "snoozeButton").Center(460, 130, 0.5f, 1, 0, -560));
        soundNotice = Add(new Label("", "soundNotice")
        {
            Color = Ui.ErrorColor, FontSize = AppLook.BodySize * 0.7f, HorizontalAlignment = HorizontalAlignment.Center, Wrap = true,
            ShrinkToFit = true, MinFontSize = AppLook.BodySize * 0.5f, Visible = false,
        }.Center(960, 150, 0.5f, 0, 0, 120));
        declineButton.Clicked += Decline;
        answerButton.Clicked += AcceptCall;
        snoozeButton.Clicked += SnoozeCall;
        SetRingControls(false);
    }

    /// <summary>True while the phone rings (after the media fetch, until an answer or the end).</summary>
    public bool IsRinging => mRinging;

    /// <summary>The entry this screen rings for, once the call started.</summary>
    public LumoAlarmEntry? Entry { get; private set; }

    /// <summary>The source the ring plays on, for checks.</summary>
    public AudioSource? RingSource => mRingSource;

    /// <summary>Sets the entry the next call scene rings for.</summary>
    /// <exception cref="ArgumentNullException">"alarmEntry could not be null".</exception>
    public static void SetCurrentAlarmEntry(LumoAlarmEntry alarmEntry)
    {
        if (alarmEntry is null) throw new ArgumentNullException(nameof(alarmEntry), "alarmEntry could not be null");
        AlarmStore.Of(Runtime.Current).SetCallEntry(alarmEntry);
    }

    protected override void OnLoad()
    {
        mRingSource = Runtime!.Audio.CreateSource(ringtoneSound).DisposeWith(Lifetime);
        mRingSource.Loop = true;
        // A call must be seen even when it cannot be heard: bring the window up over whatever is in front.
        Host.Of(Runtime)?.Activate();
        if (SoundOutputCheck.Of(Runtime).Problem() is { } problem)
        {
            soundNotice.Text = problem;
            soundNotice.Visible = true;
        }
        // Routing the call's sound to the loudspeaker is a phone matter; the desktop plays through its one output.
        StartStep(ct => StartIncomingCall(AlarmStore.Of(Runtime).CallEntry, ct));
    }

    /// <summary>Fetches the media, rings, and prepares the call screen while ringing.</summary>
    public async Task StartIncomingCall(LumoAlarmEntry? alarmEntry, CancellationToken cancellation)
    {
        loading.Visible = true;
        // A clip the vault holds rings at once: the service may be slow or unreachable (an alarm that started the
        // app rings before the app's start has reached the service), and the refresh then runs behind the ring.
        var ringsFromVault = alarmEntry is not null && mMedia.HasPlayableMedia(alarmEntry.voiceFileName);
        if (!ringsFromVault) await mMedia.RefreshCatalogue(cancellation);
        isVideo = true;
        if (alarmEntry is null)
        {
            LumoAlarmManager.Initialize();
            LumoAlarmManager.Load();
            alarmEntry = LumoAlarmManager.alarmEntryList.FirstOrDefault();
            if (alarmEntry is null)
            {
                Log.Error("[IncomingCallControl::StartIncomingCall] no alarm to ring for; back to the main page");
                Runtime!.Scenes.Load(MainPageScene);
                return;
            }
        }
        Entry = alarmEntry;
        // A snooze or a call made again follows a ring that already did this; a rehearsal is no alarm of the list.
        if (!alarmEntry.isRepeat && AlarmStore.Of(Runtime!).CurrentRing?.Kind is null or CallRing.Alarm or CallRing.Push)
        {
            LumoAlarmManager.DisableAlarmEntry(alarmEntry);
            LumoAlarmManager.Save();
        }
        var key = alarmEntry.voiceFileName;
        nameLabel.Text = mMedia.GetThaiName(CallMediaKey.MemberPart(key));
        if (ringsFromVault)
        {
            _ = StartStep(async ct =>
            {
                await mMedia.RefreshCatalogue(ct);
                nameLabel.Text = mMedia.GetThaiName(CallMediaKey.MemberPart(key));
            });
        }
        else
        {
            await _DownloadFile(key, cancellation);
        }

        var fade = alarmEntry.fadeInSeconds;
        if (callingPage is not null) callingPage.fadeInSeconds = fade;
        if (mRingSource is { } ring)
        {
            ring.Volume = RingFade.Gain(TimeSpan.Zero, fade);
            ring.Play();
            if (fade > 0) _ = StartStep(ct => RingFade.Run(Runtime!, fade, gain => ring.Volume = gain, ct));
        }
        mRinging = true;
        loading.Visible = false;
        SetRingControls(true);
        Log.Info(kRingingLine);
        _ = StartStep(async ct =>
        {
            await Runtime!.Loop.Delay(RingLimit, ct);
            if (IsShown && Entry is { } missed) AlarmStore.Of(Runtime!).CallTimedOut(missed);
            EndCall();
        });
        // Ringing starts before the call screen is prepared; the answer waits for it if pressed early.
        _ = isVideo ? StartStep(ct => _LoadVideoCallData(key, ct)) : StartStep(ct => _LoadCallData(key, ct));
    }

    /// <summary>Answer: the call screen starts and this screen (with its ring) goes away.</summary>
    public void AcceptCall()
    {
        if (!IsShown) return;
        if (Entry is { } answered) AlarmStore.Of(Runtime!).CallAnswered(answered);
        callingPage?.StartCall();
        Hide();
    }

    /// <summary>The time-out and the decline: back to the main page while this screen is shown; nothing after an answer.</summary>
    public void EndCall()
    {
        if (!IsShown) return;
        Log.Info("Change Scene Timeout");
        Hide();
        Runtime!.Scenes.Load(MainPageScene);
    }

    /// <summary>The decline control: nothing more rings for this call, then back to the main page.</summary>
    public void Decline()
    {
        if (!IsShown) return;
        if (Entry is { } declined) AlarmStore.Of(Runtime!).CallDeclined(declined);
        EndCall();
    }

    /// <summary>"Snooze": the agent rings the same clip again after the alarm's snooze minutes; back to the main page.</summary>
    public void SnoozeCall()
    {
        if (!IsShown || Entry is not { } entry) return;
        if (AlarmStore.Of(Runtime!).Snooze(entry) is null) return;
        Log.Info("[IncomingCallControl::SnoozeCall] snoozed");
        Hide();
        Runtime!.Scenes.Load(MainPageScene);
    }

    /// <summary>Sets <see cref="isVideo"/>: true when a listed video has this name.</summary>
    public void CheckIsVideo(string voiceFileName) => isVideo = videoDatas.Any(v => v.videoName == voiceFileName);

    /// <summary>The listed length of a video, 0 when it is not listed.</summary>
    public float GetVideoDuration(string videoName) => videoDatas.FirstOrDefault(v => v.videoName == videoName)?.videoDuration ?? 0;

    /// <summary>Brings the call's media into the vault; a notification key brings only its video.</summary>
    public async Task _DownloadFile(string key, CancellationToken cancellation)
    {
        Directory.CreateDirectory(Path.Combine(Runtime!.Paths.PersistentDataPath, "data"));
        if (CallMediaKey.IsNotification(key)) Log.Info("Noti");
        var progress = new Progress(this);
        await mMedia.FetchMedia(key, progress, cancellation);
        progress.Report(1);
    }

    /// <summary>Prepares a video call; a card without a video gets a voice call instead.</summary>
    public async Task _LoadVideoCallData(string key, CancellationToken cancellation)
    {
        var picture = await mMedia.DecodeImage(key, cancellation);
        var voice = await mMedia.DecodeSound(key, cancellation);
        var name = mMedia.GetThaiName(CallMediaKey.MemberPart(key));
        nameLabel.Text = name;
        profilePic.Texture = picture;
        var path = await mMedia.DecodeVideo(key, cancellation);
        if (path is null)
        {
            Log.Info("[IncomingCallControl::_LoadVideoCallData] {0} has no video; it rings as a voice call", key);
            isVideo = false;
            callingPage?.CallSetup(picture, voice ?? Fallback(key, name), name);
            Log.Info(kCallReadyLine);
            return;
        }
        callingPage?.VideoCallSetup(path, name, key, voice);
        Log.Info(kCallReadyLine);
    }

    /// <summary>Prepares a voice call.</summary>
    public async Task _LoadCallData(string key, CancellationToken cancellation)
    {
        var picture = await mMedia.DecodeImage(key, cancellation);
        var voice = await mMedia.DecodeSound(key, cancellation);
        var name = mMedia.GetThaiName(key.Split('-')[0]);
        nameLabel.Text = name;
        profilePic.Texture = picture;
        callingPage?.CallSetup(picture, voice ?? Fallback(key, name), name);
        Log.Info(kCallReadyLine);
    }

    /// <summary>True when the call's clip could not be played and the ringtone stands in for it.</summary>
    public bool UsedFallbackTone { get; private set; }

    // An alarm never falls silent over a media fault: the call plays the ringtone under the member's name, and the
    // fault is kept for the main page, where the user can fix it once awake.
    // A broadcast is no alarm: a clip it cannot play ends the call as it always did.
    private AudioClip? Fallback(string key, string name)
    {
        if (AlarmStore.Of(Runtime!).CurrentRing?.Kind is null or CallRing.Push) return null;
        UsedFallbackTone = true;
        var damaged = mMedia.HasVaultClip(key);
        // The problem is kept in the language of the moment; the main page shows it as it was written.
        Log.Error("[IncomingCallControl] the clip {0} {1}; the call rings with the ringtone", key, damaged ? "could not be decoded" : "is not in the vault");
        AlarmProblemLog.Record(Runtime!, AlarmTexts.FallbackToneProblem(name));
        return ringtoneSound;
    }

    private void Hide()
    {
        Visible = false;
        mRinging = false;
        mRingSource?.Stop();
    }

    private void SetRingControls(bool ringing)
    {
        answerButton.Interactable.Value = ringing;
        declineButton.Interactable.Value = true;
        answerButton.Alpha = ringing ? 1 : 0.4f;
        snoozeButton.Visible = ringing && Runtime is { } runtime && AlarmStore.Of(runtime).CanSnooze;
        statusLabel.Text = Texts.Current[ringing ? TextKey.IncomingCall : TextKey.Connecting];
    }

    // Reports at once on the frame thread: the fetch runs there.
    private sealed class Progress(IncomingCallControl screen) : IProgress<double>
    {
        public void Report(double value)
        {
            var share = Math.Clamp(value, 0, 1);
            screen.loadingBar.FillAmount = (float)share;
            screen.loadingLabel.Text = Texts.Current.Format(TextKey.GettingCallReady, (int)Math.Round(share * 100));
        }
    }
}
