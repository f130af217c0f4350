using Zentra.App.Platform;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms.Notifications;

/// <summary>
/// Turns push messages into alarm calls. One per run (held by its runtime), on the object "__remoteNotificationManager__" that survives
/// scene changes: it links its handlers to the push service, subscribes the voice-call topic, and on start and on every
/// focus gain asks the service for the latest broadcast it may have missed. Each message or record becomes an alarm
/// entry raised through <see cref="LumoAlarmManager.ReceiveAlarmFromRemoteNotification"/>. Frame thread only.
/// </summary>
public sealed class RemoteNotificationManager : Node
{
    public const string ObjectName = "__remoteNotificationManager__";
    public const string kVoiceCallTopic = "testAndroid";
    public const string kBroadcastTopic = "broadcastVideoCall";
    public const string kVoiceFileNameKey = "voiceFileName";
    public const string kAlarmIDKey = "alarmID";

    private const string Tag = "[RemoteNotificationManager::";
    private static readonly TimeSpan CatchUpDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan SessionWaitLimit = TimeSpan.FromSeconds(5);

    /// <summary>The one manager of the current run.</summary>
    public static RemoteNotificationManager? s_instance => Engine.Runtime.CurrentOrNull is { } runtime ? Of(runtime) : null;

    /// <summary>The manager of <paramref name="runtime"/>, or null before <see cref="Init"/>.</summary>
    public static RemoteNotificationManager? Of(Engine.Runtime runtime) => runtime.Services.Find<RemoteNotificationManager>();

    /// <summary>A call was started by a push message carrying a clip name; the call screen picks its share panel by it.</summary>
    public static bool notificationReceived
    {
        get => Engine.Runtime.CurrentOrNull is { } runtime && RemoteNotificationState.Of(runtime).NotificationReceived;
        set => RemoteNotificationState.Of(Engine.Runtime.Current).NotificationReceived = value;
    }

    /// <summary>Ids of broadcast records already turned into calls, oldest first; kept across starts (<see cref="HandledBroadcasts"/>).</summary>
    public readonly List<string> mAlreadyHandledNotifications = [];

    /// <summary>The catch-up check now running, or null.</summary>
    public CheckRoutine? mCheckReceivedNotificationRoutine;

    /// <summary>Set to the minimum date-time at creation; not used further.</summary>
    public DateTime mLastNotificationMessageReceived = DateTime.MinValue;

    private IPushMessaging? mLinkedService;
    private bool mStarted;

    private RemoteNotificationManager() : base(ObjectName) { }

    /// <inheritdoc cref="RemoteNotificationState.ServiceClient"/>
    public static Func<XCore?> ServiceClient
    {
        get => RemoteNotificationState.Of(Engine.Runtime.Current).ServiceClient;
        set => RemoteNotificationState.Of(Engine.Runtime.Current).ServiceClient = value;
    }

    /// <inheritdoc cref="RemoteNotificationState.CatchUpWindow"/>
    public static TimeSpan CatchUpWindow
    {
        get => RemoteNotificationState.Of(Engine.Runtime.Current).CatchUpWindow;
        set => RemoteNotificationState.Of(Engine.Runtime.Current).CatchUpWindow = value;
    }

    /// <inheritdoc cref="RemoteNotificationState.CatchUpEnabled"/>
    public static bool CatchUpEnabled
    {
        get => RemoteNotificationState.Of(Engine.Runtime.Current).CatchUpEnabled;
        set => RemoteNotificationState.Of(Engine.Runtime.Current).CatchUpEnabled = value;
    }

    // This manager's own run: its settings and service, whatever flow calls it.
    private RemoteNotificationState State => RemoteNotificationState.Of(Runtime ?? Engine.Runtime.Current);

    private AlarmStore Store => AlarmStore.Of(Runtime ?? Engine.Runtime.Current);

    private IPushMessaging? Push => PushMessaging.Find(Runtime ?? Engine.Runtime.Current);

    /// <summary>A running catch-up check: its step and the switch that stops it.</summary>
    public sealed class CheckRoutine(CancellationTokenSource stop)
    {
        public Task Task { get; internal set; } = Task.CompletedTask;

        public void Stop() => stop.Cancel();
    }

    /// <summary>
    /// Creates the manager on its surviving object once per run; later calls only log. Called when the sign-in
    /// screen is created. Frame thread only.
    /// </summary>
    public static void Init()
    {
        var runtime = Engine.Runtime.Current;
        if (Of(runtime) is { IsLoaded: true })
        {
            Log.Info(Tag + "Init] instance already initialized... done");
            return;
        }
        runtime.Scenes.KeepAlive(new RemoteNotificationManager());
        Log.Info(Tag + "Init] initialized... done");
        RemoteNotificationState.Of(runtime).NotificationReceived = false;
    }

    protected override void OnLoad()
    {
        // A second live manager of the same run goes away.
        var services = Runtime!.Services;
        if (services.Find<RemoteNotificationManager>() is { IsLoaded: true } other && other != this)
        {
            Runtime.Loop.Post(Destroy);
            return;
        }
        services.Set(this);
        mAlreadyHandledNotifications.Clear();
        mAlreadyHandledNotifications.AddRange(HandledBroadcasts.Load(Runtime.Preferences));
        mCheckReceivedNotificationRoutine = null;
        mLastNotificationMessageReceived = DateTime.MinValue;
        Log.Info(Tag + "Awake] ... done");
        Runtime!.FocusChanged += OnApplicationFocus;
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (Runtime is not { } runtime || Of(runtime) != this) return;
        if (mStarted)
        {
            // A push service the host set up after the first frame is linked as soon as it is there.
            if (mLinkedService is null && Push is { } late)
            {
                Link(late);
                StartStep(ct => SubscribeToVoiceCallTopic(kVoiceCallTopic, ct));
            }
            return;
        }
        mStarted = true;
        if (Push is { } service) Link(service);
        else Log.Warning(Tag + "Start] no push-messaging service yet; only the catch-up check brings broadcasts until there is one");
        Log.Info(Tag + "Start] linked event functions... done");
        Log.Info(Tag + "Start]...");
        if (mLinkedService is not null) StartStep(ct => SubscribeToVoiceCallTopic(kVoiceCallTopic, ct));
        if (State.CatchUpEnabled) StartCheck();
    }

    private void Link(IPushMessaging service)
    {
        mLinkedService = service;
        service.TokenReceived += OnTokenReceived;
        service.MessageReceived += OnMessageReceived;
    }

    protected override void OnUnload()
    {
        if (Runtime is { } runtime) runtime.FocusChanged -= OnApplicationFocus;
        if (mLinkedService is not null)
        {
            mLinkedService.TokenReceived -= OnTokenReceived;
            mLinkedService.MessageReceived -= OnMessageReceived;
            mLinkedService = null;
        }
        mCheckReceivedNotificationRoutine?.Stop();
        mCheckReceivedNotificationRoutine = null;
        if (Runtime is { } owner && Of(owner) == this) owner.Services.Remove<RemoteNotificationManager>();
    }

    /// <summary>Asks the push service for the topic and logs how that ended; no retry.</summary>
    public async Task SubscribeToVoiceCallTopic(string topic, CancellationToken cancellation = default)
    {
        var service = mLinkedService ?? Push;
        Task request;
        try
        {
            request = service?.SubscribeAsync(topic, cancellation) ?? Task.FromException(new InvalidOperationException("no push-messaging service"));
        }
        catch (Exception e)
        {
            request = Task.FromException(e);
        }
        var loop = Runtime?.Loop ?? Engine.Runtime.Current.Loop;
        while (!request.IsCompleted)
        {
            Log.Info(Tag + "SubscribeToVoiceCallTopic] wait for subscribing topic: '" + topic + "'");
            await Task.WhenAny(request, loop.Delay(TimeSpan.FromSeconds(1), cancellation));
            cancellation.ThrowIfCancellationRequested();
        }
        if (request.IsCanceled) Log.Info(Tag + "SubscribeToVoiceCallTopic] task is canceled");
        else if (request.IsFaulted)
        {
            Log.Info(Tag + "SubscribeToVoiceCallTopic] task is faulted");
            Log.Warning(Tag + "SubscribeToVoiceCallTopic] {0}", request.Exception!.GetBaseException().Message);
        }
        else Log.Info(Tag + "SubscribeToVoiceCallTopic] subscribed to topic: " + topic + " ...done");
    }

    /// <summary>Starts the catch-up check unless one is running (then only logs); remembers it.</summary>
    public void StartCheck()
    {
        if (mCheckReceivedNotificationRoutine is not null)
        {
            Log.Info(Tag + "CheckReceivedNotification] checking is in progress... skip");
            return;
        }
        var stop = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        var routine = new CheckRoutine(stop);
        mCheckReceivedNotificationRoutine = routine;
        routine.Task = StartStep(async _ =>
        {
            try
            {
                await CheckReceivedNotification(routine, stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Stopped by a push message carrying a clip name, or by the manager's unload.
            }
            finally
            {
                stop.Dispose();
            }
        });
    }

    /// <summary>The catch-up check for a broadcast that arrived while the app was not running.</summary>
    private async Task CheckReceivedNotification(CheckRoutine routine, CancellationToken cancellation)
    {
        var loop = Runtime!.Loop;
        Log.Info(Tag + "CheckReceivedNotification] start delay... wait for fcm onMessageReceived event");
        await loop.Delay(CatchUpDelay, cancellation);
        Log.Info(Tag + "CheckReceivedNotification] start delay... wait for session token available");
        var started = loop.Clock.UtcNow;
        while (XSession.Current is null)
        {
            Log.Info(Tag + "CheckReceivedNotification] wait for session token available");
            await loop.NextFrame(cancellation);
            if (loop.Clock.UtcNow - started > SessionWaitLimit)
            {
                Log.Info(Tag + "CheckReceivedNotification] wait for session too long... terminate");
                Clear(routine);
                return;
            }
        }
        var client = State.ServiceClient();
        if (client is null)
        {
            Log.Error(Tag + "CheckReceivedNotification] no service client; nothing to check");
            Clear(routine);
            return;
        }
        IWSResponse? response = null;
        await RemoteNotificationAPI.ListSentRemoteNotification(client, kBroadcastTopic, r => response = r, cancellation);
        cancellation.ThrowIfCancellationRequested();
        HandleRecords(response);
        Clear(routine);
    }

    private void HandleRecords(IWSResponse? response)
    {
        if (response is not RemoteNotificationAPI.ListSentRemoteNotificationResponse { success: true } list)
        {
            Log.Error("failed to list sent remote notifications: $" + (response?.ErrorsString() ?? ""));
            return;
        }
        if (list.records.Count == 0)
        {
            Log.Warning(Tag + "CheckReceivedNotification] no sent notification records");
            return;
        }
        var record = list.records[0];
        var id = RemoteNotificationAPI.ListSentRemoteNotificationResponse.RecordId(record);
        if (mAlreadyHandledNotifications.Contains(id))
        {
            Log.Info(Tag + "CheckReceivedNotification] skip notification ID: " + id + "... already handled");
            return;
        }
        if (!IsRecent(record, id)) return;
        HandledBroadcasts.Add(Runtime!.Preferences, mAlreadyHandledNotifications, id);
        var voice = RemoteNotificationAPI.ListSentRemoteNotificationResponse.RecordVoiceFileName(record);
        if (voice.Length > 0)
        {
            var entry = new LumoAlarmEntry { voiceFileName = voice };
            entry.repeatDays.Clear();
            Store.ReceiveAlarmFromRemoteNotification(entry);
            return;
        }
        // A broadcast of an alarm identifier rings that stored alarm, as the live message does; it has no clip of its own.
        var alarmIdText = RemoteNotificationAPI.ListSentRemoteNotificationResponse.RecordAlarmID(record);
        if (alarmIdText.Length > 0 && ParseAlarmID(alarmIdText, "CheckReceivedNotification]") is { } alarmID)
        {
            OpenStoredAlarm(alarmID, Tag + "CheckReceivedNotification]");
            return;
        }
        Log.Warning(Tag + "CheckReceivedNotification] notification ID: " + id + " names no clip and no alarm... nothing to ring");
    }

    // A broadcast is a call for now: one sent longer ago than the window (or dated that far ahead, by a clock that
    // disagrees with this one) is not rung when the app comes up later.
    private bool IsRecent(System.Text.Json.Nodes.JsonObject record, string id)
    {
        var window = State.CatchUpWindow;
        if (RemoteNotificationAPI.ListSentRemoteNotificationResponse.RecordSentOn(record) is not { } sent)
        {
            Log.Warning(Tag + "CheckReceivedNotification] skip notification ID: " + id + "... it carries no sending time");
            return false;
        }
        var age = Runtime!.Loop.Clock.UtcNow - sent;
        if (age.Duration() <= window) return true;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info(Tag + "CheckReceivedNotification] skip notification ID: {0}... sent at {1}, outside the catch-up window of {2} minutes",
            id, sent.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", invariant), window.TotalMinutes.ToString("0.##", invariant));
        return false;
    }

    private static int? ParseAlarmID(string text, string step)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)) return id;
        // Not a decimal number: it names no native alarm.
        Log.Warning(Tag + step + " alarmID is not a number: {0}", text);
        return null;
    }

    // The stored alarm a native alarm identifier belongs to rings; an identifier the store does not hold opens nothing.
    private void OpenStoredAlarm(int id, string tag)
    {
        var entry = Store.GetAlarmEntriesByAlarmID(id);
        if (entry is null)
        {
            Log.Info("{0} alarmID:{1} does not found", tag, id);
            return;
        }
        Log.Info("{0} app launched with alarm ID: {1}", tag, id);
        new HelloLib(NativeAlarmLibrary.Find(Runtime ?? Engine.Runtime.Current)).CancelAlarm(id);
        if (entry.isRepeat) Store.EnableAlarmEntry(entry);
        Log.Info(tag + " received an alarm with alarmEntry.ID:" + entry.id + ", and fired an event [onAlarmReceived]...");
        Store.ReceiveAlarmFromRemoteNotification(entry);
    }

    private void Clear(CheckRoutine routine)
    {
        if (mCheckReceivedNotificationRoutine == routine) mCheckReceivedNotificationRoutine = null;
    }

    /// <summary>The push service issued a registration token; only the fact is logged, never the token.</summary>
    public void OnTokenReceived(object sender, string token) =>
        Log.Info(Tag + "OnTokenReceived] Received Registration Token: ");

    /// <summary>A push message arrived: a clip name opens a call for it; else an alarm identifier opens that stored alarm's call.</summary>
    public void OnMessageReceived(object sender, PushMessage message)
    {
        Log.Info(Tag + "OnMessageReceived] received a new message from: " + (message.From ?? ""));
        Log.Info(Tag + "OnMessageReceived] with message...");
        if (message.Data is not { Count: > 0 } data) return;
        foreach (var (key, value) in data) Log.Info(Tag + "OnMessageReceived] debug key: " + key + " -> " + value);

        var voice = "";
        if (message.Get(kVoiceFileNameKey) is { } named)
        {
            voice = named;
            Log.Info(Tag + "OnMessageReceived] get voiceFileName from data payload: " + voice);
        }
        var id = message.Get(kAlarmIDKey) is { } idText ? ParseAlarmID(idText, "OnMessageReceived]") ?? -1 : -1;
        // A broadcast rung live is handled: the catch-up check at a later start must not ring it a second time.
        if (message.MessageId.Length > 0 && !mAlreadyHandledNotifications.Contains(message.MessageId))
            HandledBroadcasts.Add(Runtime!.Preferences, mAlreadyHandledNotifications, message.MessageId);

        if (voice.Length == 0)
        {
            if (id >= 0) OpenStoredAlarm(id, Tag + "OnMessageReceived]");
            return;
        }

        if (State.CatchUpEnabled && mCheckReceivedNotificationRoutine is { } running)
        {
            running.Stop();
            mCheckReceivedNotificationRoutine = null;
            Log.Warning(Tag + "OnMessageReceived] stop routine sice onMessageReceived invoked");
        }
        var call = new LumoAlarmEntry { voiceFileName = voice };
        call.repeatDays.Clear();
        Store.ReceiveAlarmFromRemoteNotification(call);
        State.NotificationReceived = true;
    }

    private void OnApplicationFocus(bool focused)
    {
        if (!focused) return;
        Log.Info(Tag + "OnApplicationFocus]...");
        if (State.CatchUpEnabled && mStarted) StartCheck();
    }
}
