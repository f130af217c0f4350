namespace Zentra.App.Alarms;

/// <summary>
/// Why the current call rings: its native alarm (none for a push message), the kind (<see cref="Alarm"/>,
/// <see cref="Push"/> or a follow-up kind of the agent) and how many snoozes in a row led to it.
/// </summary>
public sealed record CallRing(int? AlarmID, string Kind, int SnoozeCount)
{
    public const string Alarm = "alarm";
    public const string Push = "push";
}
