namespace Zentra.App.Draw;

/// <summary>
/// The once-a-day rule of the event popups: the stored value is the whole date (yyyymmdd) on which the popup was
/// last closed, in the user's time zone, so closing it on the 5th hides it on that 5th only, not on the 5th of
/// the next month.
/// </summary>
public static class EventPopupDay
{
    /// <summary>The preference key of the general popup; a collection's popup adds the collection key.</summary>
    public const string PreferenceKey = "previousDay";

    /// <summary>The date of <paramref name="utcNow"/> in <paramref name="zone"/> as yyyymmdd.</summary>
    public static int Stamp(DateTimeOffset utcNow, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(utcNow, zone);
        return local.Year * 10000 + local.Month * 100 + local.Day;
    }

    /// <summary>True when a popup last closed on <paramref name="storedStamp"/> shows again at <paramref name="utcNow"/>.</summary>
    public static bool ShowsAgain(int storedStamp, DateTimeOffset utcNow, TimeZoneInfo zone) => storedStamp != Stamp(utcNow, zone);
}
