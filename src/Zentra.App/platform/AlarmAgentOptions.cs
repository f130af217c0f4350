namespace Zentra.App.Platform;

/// <summary>
/// The agent's options of one alarm: the date of a one-time alarm on a given day, the one occurrence to skip (wall-clock
/// time), how often and how far apart a missed call is made again, and the app's entry and clip (so a call the agent
/// finds missed while the app did not run can be made again for the right entry).
/// </summary>
public sealed record AlarmAgentOptions(DateOnly? Date = null, DateTime? SkipLocal = null, int ReRings = 0, int ReRingMinutes = 5,
    string EntryId = "", string VoiceFileName = "");
