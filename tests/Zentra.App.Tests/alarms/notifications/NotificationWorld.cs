using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Platform;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;

namespace Zentra.App.Tests.Alarms.Notifications;

/// <summary>
/// The remote-notification manager in a client runtime on a manual clock, with the alarm store initialized over a
/// recording alarm library; every alarm the store raises is kept in <see cref="Calls"/>.
/// </summary>
internal sealed class NotificationWorld : IDisposable
{
    /// <param name="endpoint">The backend the catch-up check asks; none leaves the default service client.</param>
    /// <param name="folder">A folder to run in that outlives the world (a later world on it is a restart); none: a fresh one.</param>
    public NotificationWorld(string? endpoint = null, string? folder = null)
    {
        Client = new ClientRuntime(folder);
        Logs = new LogCapture();
        NativeAlarmLibrary.Set(Runtime, Library);
        if (endpoint is not null)
        {
            var core = Client.Core(endpoint);
            RemoteNotificationState.Of(Runtime).ServiceClient = () => core;
        }
        Runtime.Scenes.Register("2_1MainPage", _ => { });
        Runtime.Scenes.LoadNow("2_1MainPage");
        LumoAlarmManager.Initialize();
        LumoAlarmManager.onAlarmReceived += Calls.Add;
    }

    public ClientRuntime Client { get; }

    public Runtime Runtime => Client.Runtime;

    public LogCapture Logs { get; }

    public RecordingAlarmLibrary Library { get; } = new();

    public List<LumoAlarmEntry> Calls { get; } = [];

    public RemoteNotificationManager Manager => RemoteNotificationManager.s_instance ?? throw new InvalidOperationException("no manager");

    public bool HasLog(string text) => Logs.Lines.Any(l => l.Text == text);

    public int CountLog(string text) => Logs.Lines.Count(l => l.Text == text);

    /// <summary>Creates the manager and runs its first frame.</summary>
    public void Init()
    {
        RemoteNotificationManager.Init();
        Runtime.Loop.RunFrame();
        Runtime.Loop.RunFrame();
    }

    /// <summary>Runs frames (skipping the clock to due timers) until the manager's catch-up check has ended.</summary>
    public void UntilCheckEnds() => Client.RunUntil(() => Manager.mCheckReceivedNotificationRoutine is null);

    public static PushMessage Message(params (string Key, string Value)[] data) =>
        new("testAndroid", "1", data.Select(d => KeyValuePair.Create(d.Key, d.Value)).ToList());

    public void Dispose()
    {
        XSession.Clear();
        Logs.Dispose();
        Client.Dispose();
    }
}
