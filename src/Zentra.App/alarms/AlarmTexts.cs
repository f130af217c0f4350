using System.Globalization;

namespace Zentra.App.Alarms;

/// <summary>
/// The texts of snooze, missed calls, skip, dated alarms, the gentle ring, the sound warning and the readiness check.
/// Every failure text says what is wrong, then what to do.
/// </summary>
public static class AlarmTexts
{
    public const string Snooze = "Snooze";
    public const string SkipNext = "Skip next";
    public const string Unskip = "Ring as usual";
    public const string CheckMyAlarm = "Check my alarm";
    public const string CallMeInOneMinute = "Call me in 1 minute";
    public const string RehearsalSet = "Your member calls you in 1 minute.";
    public const string RehearsalRefused = "The rehearsal could not be set: the alarm service does not answer. Open the app again and retry.";
    public const string OnDate = "On date";
    public const string NoDate = "Next time";
    public const string GentleRing = "Gentle ring";
    public const string SnoozeLength = "Snooze";
    public const string CallAgain = "Call again";
    public const string Off = "Off";

    public const string NoSoundOutput =
        "Nothing will be heard: this computer has no sound output. Connect speakers or headphones, then open Zentra again.";
    public const string AppMuted = "Nothing will be heard: Zentra's sound is muted. Turn the sound up.";

    public const string ReadyAgent = "The alarm service runs and will open Zentra.";
    public const string AgentNotRunning = "The alarm service is not running, so the alarm cannot ring. Open Zentra again to start it.";
    public const string AgentCannotStartApp =
        "The alarm service cannot open Zentra while it is closed. Keep Zentra open, or start the service with the app set.";
    public const string ClipReady = "The clip's photo, voice and video are on this computer and play.";
    public const string ClipMissing = "The clip is not on this computer yet. Connect to the internet and save the alarm again to fetch it.";
    public const string ClipDamaged = "The clip on this computer is damaged and would not play. Save the alarm again to fetch it afresh.";
    public const string SoundReady = "Sound output works.";
    public const string SleepUnknown = "Whether this computer sleeps through the alarm cannot be told here; keep it awake overnight.";
    public const string NoAlarmToCheck = "No alarm is switched on. Switch one on to check it.";
    public const string DateInPast = "The chosen date and time have passed. Choose a later date.";

    /// <summary>"Snoozed until 07:10".</summary>
    public static string SnoozedUntil(DateTime local) => "Snoozed until " + local.ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The card's "skipped until …" line: the next time the alarm rings after the skipped one.</summary>
    public static string SkippedUntil(DateTime next) => "skipped until " + next.ToString("ddd d MMM HH:mm", CultureInfo.InvariantCulture);

    /// <summary>"Missed call from Tolu at 07:00".</summary>
    public static string MissedCallFrom(string member, string time) => $"Missed call from {member} at {time}";

    /// <summary>A dated one-off's day, "Fri 15 Jan".</summary>
    public static string OnDay(DateOnly day) => day.ToString("ddd d MMM", CultureInfo.InvariantCulture);

    public static string FadeIn(int seconds) => seconds <= 0 ? Off : seconds.ToString(CultureInfo.InvariantCulture) + " s";

    public static string Minutes(int minutes) => minutes.ToString(CultureInfo.InvariantCulture) + " min";

    public static string Times(int count) => count <= 0 ? Off : count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " time" : " times");

    /// <summary>The main page's readiness line when every item passed.</summary>
    public static string AlarmReady(string time) => $"Your {time} alarm is ready.";

    /// <summary>The problem kept after a call rang with the ringtone in place of its clip.</summary>
    public static string FallbackToneProblem(string time, string member, bool damaged) =>
        $"The {time} alarm rang with the ringtone: {member}'s clip {(damaged ? "was damaged" : "was not on this computer")}. "
        + "Open the alarm and save it again to fetch the clip.";
}
