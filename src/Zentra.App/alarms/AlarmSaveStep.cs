namespace Zentra.App.Alarms;

/// <summary>
/// Writes a setup screen's choices into the store all at once: the stored entry (or a new one) takes them only when
/// the store accepts them; a choice the store rejects leaves the entry, and the list, exactly as they were.
/// </summary>
public static class AlarmSaveStep
{
    /// <summary>The entry as saved, or the store's reason for rejecting the choices.</summary>
    public readonly record struct Result(LumoAlarmEntry? Entry, string? Error);

    /// <summary>
    /// Applies the choices to <paramref name="loaded"/>, or to a new entry appended to the store when it is null. With
    /// no repeat day the entry becomes one-time and keeps the days it had. Does not schedule or save.
    /// </summary>
    public static Result Apply(AlarmStore store, LumoAlarmEntry? loaded, string clip, int hour, int minute, IReadOnlyList<RepeatDayEnum> days)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(days);
        var target = loaded ?? store.CreateNewAlarmEntry(clip, null);
        var before = Copy(target);
        var candidate = Copy(target);
        candidate.voiceFileName = clip;
        candidate.SetAlarmTime(hour, minute);
        candidate.isRepeat = days.Count > 0;
        if (days.Count > 0) candidate.repeatDays = [.. days];
        try
        {
            if (!store.UpdateAlarmEntry(candidate)) throw new InvalidOperationException("the alarm is no longer stored");
            return new Result(target, null);
        }
        catch (InvalidOperationException e)
        {
            // The store copies before it validates; put every field back, and take a new entry out again.
            CopyInto(before, target);
            if (loaded is null) store.RemoveAlarmEntry(target);
            return new Result(null, e.Message);
        }
    }

    private static LumoAlarmEntry Copy(LumoAlarmEntry e) => new()
    {
        id = e.id,
        voiceFileName = e.voiceFileName,
        hour = e.hour,
        minute = e.minute,
        isRepeat = e.isRepeat,
        isEnabled = e.isEnabled,
        repeatDays = [.. e.repeatDays],
        date = e.date,
        skipLocal = e.skipLocal,
        snoozeMinutes = e.snoozeMinutes,
        reRings = e.reRings,
        fadeInSeconds = e.fadeInSeconds,
    };

    private static void CopyInto(LumoAlarmEntry from, LumoAlarmEntry to)
    {
        to.voiceFileName = from.voiceFileName;
        to.hour = from.hour;
        to.minute = from.minute;
        to.isRepeat = from.isRepeat;
        to.isEnabled = from.isEnabled;
        to.repeatDays = [.. from.repeatDays];
        to.date = from.date;
        to.skipLocal = from.skipLocal;
        to.snoozeMinutes = from.snoozeMinutes;
        to.reRings = from.reRings;
        to.fadeInSeconds = from.fadeInSeconds;
    }
}
