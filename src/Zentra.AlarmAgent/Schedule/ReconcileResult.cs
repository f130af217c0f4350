namespace Zentra.AlarmAgent;

/// <summary>The outcome of <see cref="ScheduleReconciler.Reconcile"/>: the action and the alarm as it stays (null: removed).</summary>
public sealed record ReconcileResult(ReconcileAction Action, ScheduledAlarm? Next);
