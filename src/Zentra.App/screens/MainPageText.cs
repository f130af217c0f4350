using System.Globalization;
using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.App.Screens.Text;

namespace Zentra.App.Screens;

/// <summary>
/// What the main page says about the user and the next alarm; plain functions of the stored state. "Guest" and
/// "Unknown" are the same in every language; the other texts come from the table a caller gives, or the current run's when
/// none is given.
/// </summary>
public static class MainPageText
{
    public const string Guest = "Guest";
    public const string UnknownGems = "Unknown";

    /// <summary>"Guest" for a guest account, otherwise the profile's name (the saved display name before it loads).</summary>
    public static string UserName(bool isGuest, LumoUserProfile? profile, string savedDisplayName) =>
        isGuest ? Guest : profile is { name.Length: > 0 } p ? p.name : savedDisplayName;

    /// <summary>The first letter of the name, upper case, for the avatar; "?" for an empty name.</summary>
    public static string Initial(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length == 0) return "?";
        // A whole text element, so a Thai letter keeps its marks.
        return System.Globalization.StringInfo.GetNextTextElement(trimmed).ToUpperInvariant();
    }

    /// <summary>"Unknown" in offline mode, otherwise the gem count in decimal ("0" without a profile).</summary>
    public static string Gems(int isOffline, LumoUserProfile? profile) =>
        isOffline != 0 ? UnknownGems : (profile?.gem ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>The next alarm's time as "HH:mm", or the no-alarm text.</summary>
    public static string NextAlarmTime(LumoAlarmEntry? next, TextTable? texts = null) =>
        next is null ? (texts ?? Texts.Current)[TextKey.NoAlarm] : next.hour.ToString("00", CultureInfo.InvariantCulture) + ":" + next.minute.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>When the next alarm rings relative to now: "Today", "Tomorrow", or empty without one.</summary>
    public static string NextAlarmDay(LumoAlarmEntry? next, DateTime now, TextTable? texts = null)
    {
        if (next is null) return "";
        var later = next.hour * 60 + next.minute >= now.Hour * 60 + now.Minute;
        return (texts ?? Texts.Current)[later ? TextKey.Today : TextKey.Tomorrow];
    }

    /// <summary>How many alarms there are: the no-alarm hint, "1 alarm" or "{n} alarms" in the table's language.</summary>
    public static string AlarmCount(int count, TextTable? texts = null)
    {
        var table = texts ?? Texts.Current;
        return count switch
        {
            0 => table[TextKey.AlarmCountNone],
            1 => table[TextKey.AlarmCountOne],
            _ => table.Format(TextKey.AlarmCountMany, count),
        };
    }

    /// <summary>The date line, "Wednesday 5 March": the table's pattern with its language's day and month names.</summary>
    public static string Date(DateTime now, TextTable? texts = null)
    {
        var table = texts ?? Texts.Current;
        return now.ToString(table[TextKey.DateFormat], table.Language.Culture);
    }
}
