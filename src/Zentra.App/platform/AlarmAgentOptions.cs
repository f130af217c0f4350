namespace Zentra.App.Platform;

/// <summary>
/// The agent's options of one alarm: the date of a one-time alarm on a given day, the one occurrence to skip (wall-clock
/// time), and how often and how far apart a missed call is made again.
/// </summary>
public sealed record AlarmAgentOptions(DateOnly? Date = null, DateTime? SkipLocal = null, int ReRings = 0, int ReRingMinutes = 5);
