using System.Globalization;

namespace Zentra.App.Call;

/// <summary>The call screens' time texts.</summary>
public static class CallClock
{
    /// <summary>Whole minutes, ":", seconds as two digits: 75 → "1:15", 5 → "0:05". Negative counts as 0.</summary>
    public static string SecondsToMinute(int currentSec)
    {
        if (currentSec < 0) currentSec = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", currentSec / 60, currentSec % 60);
    }

    /// <summary>
    /// The recording's file name for a local time: "Recorded_" + "yyyyMMddhhmmss" (a 12-hour hour) + ".mp4", so
    /// 21:05:09 on 3 March 2020 gives "Recorded_20200303090509.mp4".
    /// </summary>
    public static string RecordingName(DateTime localTime) =>
        "Recorded_" + localTime.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture) + ".mp4";
}
