using System.Globalization;

namespace Zentra.App.Screens.Text;

/// <summary>A language the app's own texts come in: its code (the preference's and the command line's value) and its name.</summary>
public sealed class AppLanguage
{
    public static readonly AppLanguage English = new("en", "English", CultureInfo.InvariantCulture);
    public static readonly AppLanguage Thai = new("th", "ไทย", GregorianThai());

    /// <summary>Every language with a text table; English first, the default and the fallback of the others.</summary>
    public static readonly IReadOnlyList<AppLanguage> All = [English, Thai];

    private AppLanguage(string code, string name, CultureInfo culture)
    {
        Code = code;
        Name = name;
        Culture = culture;
    }

    /// <summary>The two-letter code: "en", "th".</summary>
    public string Code { get; }

    /// <summary>The language's name in itself, as a language menu lists it.</summary>
    public string Name { get; }

    /// <summary>The culture dates are written in: its day and month names, read only.</summary>
    public CultureInfo Culture { get; }

    /// <summary>The language of <paramref name="code"/> (case and surrounding spaces ignored), or null for an unknown one.</summary>
    public static AppLanguage? FromCode(string? code)
    {
        var wanted = code?.Trim();
        return All.FirstOrDefault(l => string.Equals(l.Code, wanted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The codes a setting accepts, as an error message lists them: "en|th".</summary>
    public static string Codes => string.Join('|', All.Select(l => l.Code));

    public override string ToString() => Code;

    // Thai day and month names with the Gregorian calendar: the culture's default, the Buddhist era, would put the
    // year 543 ahead of the one the clock, the alarms and the service use.
    private static CultureInfo GregorianThai()
    {
        var culture = (CultureInfo)CultureInfo.GetCultureInfo("th-TH").Clone();
        culture.DateTimeFormat.Calendar = new GregorianCalendar();
        return CultureInfo.ReadOnly(culture);
    }
}
