using Zentra.App.Screens.Text;

namespace Zentra.App.Alarms;

/// <summary>
/// The texts of snooze, missed calls, skip, dated alarms, the gentle ring, the sound warning and the readiness check,
/// in the current language. Every failure text says what is wrong, then what to do.
/// </summary>
public static class AlarmTexts
{
    private static TextTable T => Texts.Current;

    public static string Snooze => T[TextKey.AlarmSnooze];
    public static string SkipNext => T[TextKey.AlarmSkipNext];
    public static string Unskip => T[TextKey.AlarmUnskip];
    public static string CheckMyAlarm => T[TextKey.AlarmCheck];
    public static string CallMeInOneMinute => T[TextKey.AlarmRehearse];
    public static string RehearsalSet => T[TextKey.AlarmRehearsalSet];
    public static string RehearsalRefused => T[TextKey.AlarmRehearsalRefused];
    public static string OnDate => T[TextKey.AlarmOnDate];
    public static string NoDate => T[TextKey.AlarmNoDate];
    public static string Off => T[TextKey.AlarmOff];
    public static string NoSoundOutput => T[TextKey.AlarmNoSoundOutput];
    public static string AppMuted => T[TextKey.AlarmAppMuted];
    public static string ReadyAgent => T[TextKey.AlarmReadyAgent];
    public static string AgentNotRunning => T[TextKey.AlarmAgentNotRunning];
    public static string AgentCannotStartApp => T[TextKey.AlarmAgentCannotStartApp];
    public static string ClipReady => T[TextKey.AlarmClipReady];
    public static string ClipMissing => T[TextKey.AlarmClipMissing];
    public static string ClipDamaged => T[TextKey.AlarmClipDamaged];
    public static string SoundReady => T[TextKey.AlarmSoundReady];
    public static string SleepUnknown => T[TextKey.AlarmSleepUnknown];
    public static string DateInPast => T[TextKey.AlarmDateInPast];

    /// <summary>"Snoozed until 07:10".</summary>
    public static string SnoozedUntil(DateTime local) => T.Format(TextKey.AlarmSnoozedUntil, Time(local));

    /// <summary>The card's "skipped until …" line: the next time the alarm rings after the skipped one.</summary>
    public static string SkippedUntil(DateTime next) => T.Format(TextKey.AlarmSkippedUntil, OnDay(DateOnly.FromDateTime(next)) + " " + Time(next));

    /// <summary>"Missed call from Tolu at 07:00".</summary>
    public static string MissedCallFrom(string member, string time) => T.Format(TextKey.AlarmMissedCallFrom, member, time);

    /// <summary>A day as the alarm pages show it: the short weekday, the day and the month ("Fri 15/01").</summary>
    public static string OnDay(DateOnly day) =>
        day.ToString("ddd d/MM", T.Language.Culture);

    public static string FadeChip(int seconds) =>
        T.Format(TextKey.AlarmGentleRingChip, seconds <= 0 ? Off : T.Format(TextKey.AlarmSeconds, seconds));

    public static string SnoozeChip(int minutes) => T.Format(TextKey.AlarmSnoozeChip, minutes);

    public static string CallAgainChip(int count) => T.Format(TextKey.AlarmCallAgainChip, count <= 0 ? Off : T.Format(TextKey.AlarmTimes, count));

    /// <summary>The main page's readiness line when every item passed.</summary>
    public static string AlarmReady(string time) => T.Format(TextKey.AlarmReady, time);

    /// <summary>The problem kept after a call rang with the ringtone in place of its clip.</summary>
    public static string FallbackToneProblem(string member) => T.Format(TextKey.AlarmFallbackToneProblem, member);

    private static string Time(DateTime local) => local.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
}
