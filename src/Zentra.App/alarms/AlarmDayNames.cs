namespace Zentra.App.Alarms;

/// <summary>The weekday texts of the alarm pages, Sunday first (index = day value).</summary>
public static class AlarmDayNames
{
    /// <summary>Row texts of the weekday list.</summary>
    public static readonly IReadOnlyList<string> RowTexts = ["อาทิตย์", "จันทร์", "อังคาร", "พุธ", "พฤหัสบดี", "ศุกร์", "เสาร์"];

    /// <summary>Short texts of the repeat summary and the cards' day labels.</summary>
    public static readonly IReadOnlyList<string> ShortTexts = ["อา.", "จ.", "อ.", "พ.", "พฤ.", "ศ.", "ส."];

    /// <summary>The short texts of the chosen days in weekday order, joined with ","; "None" when none is chosen.</summary>
    public static string GetDayString(IReadOnlyList<bool> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        var chosen = Enumerable.Range(0, Math.Min(7, days.Count)).Where(d => days[d]).Select(d => ShortTexts[d]).ToList();
        return chosen.Count == 0 ? "None" : string.Join(",", chosen);
    }
}
