namespace Zentra.App.Screens.Text;

/// <summary>A language the app's own texts come in: its code (the preference's and the command line's value) and its name.</summary>
public sealed class AppLanguage
{
    public static readonly AppLanguage English = new("en", "English");
    public static readonly AppLanguage Thai = new("th", "ไทย");

    /// <summary>Every language with a text table; English first, the default and the fallback of the others.</summary>
    public static readonly IReadOnlyList<AppLanguage> All = [English, Thai];

    private AppLanguage(string code, string name)
    {
        Code = code;
        Name = name;
    }

    /// <summary>The two-letter code: "en", "th".</summary>
    public string Code { get; }

    /// <summary>The language's name in itself, as a language menu lists it.</summary>
    public string Name { get; }

    /// <summary>The language of <paramref name="code"/> (case and surrounding spaces ignored), or null for an unknown one.</summary>
    public static AppLanguage? FromCode(string? code)
    {
        var wanted = code?.Trim();
        return All.FirstOrDefault(l => string.Equals(l.Code, wanted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The codes a setting accepts, as an error message lists them: "en|th".</summary>
    public static string Codes => string.Join('|', All.Select(l => l.Code));

    public override string ToString() => Code;
}
