namespace Zentra.App.Alarms;

/// <summary>
/// A launch by a follow-up ring (a snooze, a call made again after a miss, a rehearsal): the alarm that first rang,
/// the kind, the entry and clip to ring with, when it was due and its count (the how-many-th snooze or call again).
/// </summary>
public sealed record FollowUpLaunch(int AlarmID, string Kind, string EntryID, string VoiceFileName, DateTimeOffset? DueAt, int Count);
