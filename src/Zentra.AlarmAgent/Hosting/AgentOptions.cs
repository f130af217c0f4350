/*
 * Turns the alarm agent's command line into one immutable settings record and derives from it the
 * paths the agent shares with the app. Parse starts from the property defaults, walks the
 * arguments once and replaces the record with a changed copy for each option, so a later option
 * overrides an earlier one, except that app arguments accumulate. The first bad argument ends
 * parsing with null and a message. Socket, lock, tone and schedule paths are computed from the
 * data folder on each read, so agent and app meet only when both use the same folder.
 */
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>The agent's command line.</summary>
public sealed record AgentOptions
{
    /// <summary>
    /// The defaults quoted here are plain text: 60 has to match ExitWhenIdle, and 30 and 64 have to
    /// match LineServerLimits.Default, so change them together.
    /// </summary>
    public const string Usage = """
        Usage: Zentra.AlarmAgent [--data-dir DIR] [--app PATH] [--app-arg ARG]... [--silent] [--log-file FILE]
                                 [--exit-when-idle SECONDS | --keep-running] [--idle-timeout SECONDS] [--max-connections N]
          --data-dir DIR   data folder shared with the app (default: $XDG_DATA_HOME/zentra)
          --app PATH       the app to start when an alarm is due and it is not running (an executable or a .dll;
                           default: Zentra.Desktop next to the agent)
          --app-arg ARG    an argument for the app, before the launch extras (repeatable)
          --silent         never play sound, even where a sound device exists
          --log-file FILE  write the log to FILE instead of standard error
          --exit-when-idle SECONDS  end after this long with nothing scheduled, nothing ringing and no app running
                           (default: 60); the app starts the agent again when it sets an alarm
          --keep-running   never end for being idle (as a service started with the session)
          --idle-timeout SECONDS    close a connection that sends no complete request in this time (default: 30)
          --max-connections N       open connections served at once; more are refused (default: 64)
        """;

    public string DataDir { get; init; } = AppPaths.DefaultDataFolder();

    /// <summary>
    /// Null means no --app was given, and AppCommand then looks for the desktop app beside the
    /// agent.
    /// </summary>
    public string? App { get; init; }

    public IReadOnlyList<string> AppArgs { get; init; } = [];

    public bool Silent { get; init; }

    public string? LogFile { get; init; }

    /// <summary>How long the agent stays with nothing to do before it ends; null: it never ends for that.</summary>
    public TimeSpan? ExitWhenIdle { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The socket's limits on idle and open connections.</summary>
    public Zentra.AlarmProtocol.LineServerLimits Limits { get; init; } = Zentra.AlarmProtocol.LineServerLimits.Default;

    /// <summary>
    /// Computed on each read rather than stored: a stored value would be copied by "with" and keep
    /// pointing into the old folder after --data-dir changes DataDir.
    /// </summary>
    public string SocketPath => Zentra.AlarmProtocol.SocketPaths.Agent(DataDir);

    public string AppSocketPath => Zentra.AlarmProtocol.SocketPaths.App(DataDir);

    public string LockPath => Path.Combine(DataDir, "alarm-agent.lock");

    /// <summary>The app's copy of its ringtone, played for an alarm whose own sound file is missing.</summary>
    public string FallbackTonePath => Path.Combine(DataDir, "data", "defaultringtone.mp3");

    public string SchedulePath => Path.Combine(DataDir, "alarm-agent-schedule.json");

    /// <summary>How to start the app: <see cref="App"/>, else the desktop app installed next to the agent, else none.</summary>
    public AppCommand? AppCommand => (App ?? DesktopNextToAgent()) is { } app ? AlarmAgent.AppCommand.For(app, AppArgs) : null;

    private static string? DesktopNextToAgent() => Zentra.AlarmProtocol.SiblingProgram.Find("Zentra.Desktop");

    /// <summary>
    /// Returns null for missing or unparsable text and for values outside min to 2147483 seconds
    /// (the integer quotient, about 24.8 days). With min 1, "1.5" gives 1.5 seconds, while "0.5"
    /// and "NaN" give null, since NaN fails both comparisons. The invariant culture keeps the point
    /// as decimal separator on every machine.
    /// </summary>
    private static TimeSpan? Seconds(string? text, double min) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
        && seconds >= min && seconds <= int.MaxValue / 1000
            ? TimeSpan.FromSeconds(seconds)
            : null;

    /// <summary>Parses <paramref name="args"/>; on bad input returns null and the reason.</summary>
    public static AgentOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new AgentOptions();
        // Gathered outside the record and put in at the end, because AppArgs is exposed read-only.
        var appArgs = new List<string>();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and advances the loop's index, so the loop does not read it
            // again as an option. It is taken whatever it looks like: "--app-arg --headless"
            // passes --headless on to the app. Null means the list has ended.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return null; }
                    options = options with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--app":
                    if (Value() is not { Length: > 0 } app) { error = "--app needs a path"; return null; }
                    // A bare name is looked up on PATH when the app is started; a path is made absolute now.
                    options = options with { App = app.Contains('/') ? Path.GetFullPath(app) : app };
                    break;
                case "--app-arg":
                    // Only null is refused, so an empty string is a valid argument for the app,
                    // unlike the path options, which need at least one character.
                    if (Value() is not { } value) { error = "--app-arg needs a value"; return null; }
                    appArgs.Add(value);
                    break;
                case "--log-file":
                    if (Value() is not { Length: > 0 } log) { error = "--log-file needs a path"; return null; }
                    options = options with { LogFile = Path.GetFullPath(log) };
                    break;
                case "--exit-when-idle":
                    if (Seconds(Value(), min: 1) is not { } idle) { error = "--exit-when-idle needs a number of seconds, at least 1"; return null; }
                    options = options with { ExitWhenIdle = idle };
                    break;
                case "--keep-running":
                    // Shares ExitWhenIdle with --exit-when-idle, so whichever of the two comes
                    // last decides.
                    options = options with { ExitWhenIdle = null };
                    break;
                case "--idle-timeout":
                    if (Seconds(Value(), min: 1) is not { } timeout) { error = "--idle-timeout needs a number of seconds, at least 1"; return null; }
                    // The nested "with" changes one limit and keeps the other, so --idle-timeout
                    // and --max-connections work in either order.
                    options = options with { Limits = options.Limits with { IdleTimeout = timeout } };
                    break;
                case "--max-connections":
                    // NumberStyles.None admits digits only: "+5", " 5" and "1,000" fail, as do a
                    // missing value and a number too large for an int.
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var max) || max < 1)
                    {
                        error = "--max-connections needs a whole number, at least 1";
                        return null;
                    }
                    options = options with { Limits = options.Limits with { MaxConnections = max } };
                    break;
                case "--silent":
                    options = options with { Silent = true };
                    break;
                default:
                    // Options match exactly and case-sensitively, so "--data-dir=/x" in one piece
                    // ends up here too.
                    error = $"unknown argument \"{arg}\"";
                    return null;
            }
        }
        return options with { AppArgs = appArgs };
    }
}
