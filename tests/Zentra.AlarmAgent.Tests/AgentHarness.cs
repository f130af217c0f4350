using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.AlarmAgent.Tests;

/// <summary>A real agent on a real socket in a temporary data folder, on a manual clock. Restart keeps the folder.</summary>
internal sealed class AgentHarness : IDisposable
{
    public AgentHarness(DateTimeOffset start, TimeZoneInfo? zone = null, string? folder = null, Func<AgentOptions, AgentOptions>? configure = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("zagent-").FullName;
        Clock = new ManualClock(start, zone ?? TimeZoneInfo.Utc);
        Options = (configure ?? (o => o))(new AgentOptions { DataDir = Folder });
        Start();
    }

    public string Folder { get; }

    public ManualClock Clock { get; }

    public AgentOptions Options { get; }

    public SilentRingtonePlayer Player { get; private set; } = new();

    /// <summary>The app, as the agent's launcher saw it: the alarm identifiers it was brought up for.</summary>
    public List<int> Launched { get; } = [];

    /// <summary>The follow-up rings (snoozes, calls made again, rehearsals) the app was brought up for, in order.</summary>
    public List<FollowUpRing> LaunchedFollowUps { get; } = [];

    public AgentService Service { get; private set; } = null!;

    /// <summary>Runs when the agent brings the app up for an alarm, while the alarm rings.</summary>
    public Action<int>? OnLaunch { get; set; }

    public AgentResponse Send(AgentRequest request) => LineClient.Send(Options.SocketPath, request);

    public AgentResponse Set(int id, int day, int hour, int minute, bool oneTime, string audio = "/tmp/ring.mp3") =>
        Send(new AgentRequest { Op = AgentOps.Set, AlarmId = id, DayOfWeek = day, Hour = hour, Minute = minute, Second = 0, MilliSecond = 0, IsOneTime = oneTime, AudioFileName = audio });

    /// <summary>An alarm with its seconds and milliseconds, as the app sends it.</summary>
    public AgentResponse SetAt(int id, int day, TimeSpan time, bool oneTime, string audio = "/tmp/ring.mp3") =>
        Send(new AgentRequest
        {
            Op = AgentOps.Set, AlarmId = id, DayOfWeek = day, Hour = time.Hours, Minute = time.Minutes, Second = time.Seconds,
            MilliSecond = time.Milliseconds, IsOneTime = oneTime, AudioFileName = audio,
        });

    /// <summary>The missed-call log and the follow-up rings as the agent answers them.</summary>
    public (IReadOnlyList<MissedCall> Missed, IReadOnlyList<FollowUpRing> FollowUps) CallLog()
    {
        var answer = Send(new AgentRequest { Op = AgentOps.CallLog });
        Assert.True(answer.Ok, answer.Error?.Message);
        return (answer.Missed!, answer.FollowUps!);
    }

    /// <summary>The schedule as the agent answers it; the answer itself must say it succeeded.</summary>
    public IReadOnlyList<AgentAlarmInfo> List()
    {
        var answer = Send(new AgentRequest { Op = AgentOps.List });
        Assert.True(answer.Ok, answer.Error?.Message);
        return answer.Alarms!;
    }

    /// <summary>The alarms in the schedule file on disk, as a crash would leave them, keyed by identifier.</summary>
    public Dictionary<int, System.Text.Json.JsonElement> Stored()
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Options.SchedulePath));
        return document.RootElement.GetProperty("alarms").EnumerateArray()
            .ToDictionary(a => a.GetProperty("alarmID").GetInt32(), a => a.Clone());
    }

    /// <summary>A sound file that exists, so the alarm rings with it rather than the fallback.</summary>
    public string Tone(string name)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    /// <summary>Moves the clock to <paramref name="at"/> in one jump, as over a sleep, and ticks there.</summary>
    public void JumpTo(DateTimeOffset at)
    {
        Clock.Set(at);
        Service.Scheduler.Tick();
    }

    /// <summary>Moves the clock and lets the agent tick once per second of it, as its loop would.</summary>
    public void Advance(TimeSpan by)
    {
        for (var left = by; left > TimeSpan.Zero; left -= TimeSpan.FromSeconds(1))
        {
            Clock.Advance(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            Service.Scheduler.Tick();
        }
    }

    public void Restart()
    {
        Service.Dispose();
        Player = new SilentRingtonePlayer();
        Start();
    }

    public void Dispose()
    {
        Service.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private void Start()
    {
        Service = AgentService.TryStart(Options, Clock, Player, new RecordingLauncher(Launched, LaunchedFollowUps, id => OnLaunch?.Invoke(id)))
                  ?? throw new InvalidOperationException("another agent holds the folder");
    }

    private sealed class RecordingLauncher(List<int> launched, List<FollowUpRing> followUps, Action<int> onLaunch) : IAppLauncher
    {
        public void Launch(int alarmId)
        {
            lock (launched) launched.Add(alarmId);
            onLaunch(alarmId);
        }

        public void Launch(FollowUpRing ring)
        {
            lock (followUps) followUps.Add(ring);
            Launch(ring.AlarmId);
        }
    }
}
