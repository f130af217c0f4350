namespace Zentra.AlarmAgent;

/// <summary>
/// What the schedule does with one alarm at one instant. Allowed moves: Wait → Wait (nothing due, or a weekly ring
/// brought back after the clock was set back), Wait → Fire (due within the fire window) and Wait → Missed (due longer
/// ago, e.g. the machine slept). After Fire or Missed a one-time alarm is gone and a weekly one waits for next week.
/// </summary>
public enum ReconcileAction
{
    Wait,
    Fire,
    Missed,

    /// <summary>Due now, but the user asked for this one occurrence to pass without ringing; the alarm moves on.</summary>
    Skipped,
}
