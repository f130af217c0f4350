using Zentra.Engine;

namespace Zentra.App.Screens.Text;

/// <summary>
/// The door to the texts in the language of a run. The language is the one the host chose for the run (the command
/// line), else the "language" preference, else English. Screens read it when they build, so a change shows on the
/// next scene that loads.
/// </summary>
public static class Texts
{
    /// <summary>The preference that keeps the chosen language's code ("en", "th").</summary>
    public const string LanguagePreference = "language";

    /// <summary>The texts of <paramref name="runtime"/>'s language.</summary>
    public static TextTable Of(Runtime runtime)
    {
        var choice = runtime.Services.GetOrAdd(() => new LanguageChoice());
        return choice.Table ??= TextTable.For(Saved(runtime.Preferences) ?? AppLanguage.English);
    }

    /// <summary>The texts of the current runtime's language; English outside any runtime.</summary>
    public static TextTable Current => Runtime.CurrentOrNull is { } runtime ? Of(runtime) : TextTable.English;

    /// <summary>Uses <paramref name="language"/> for the rest of <paramref name="runtime"/>'s run without saving it.</summary>
    public static void Use(Runtime runtime, AppLanguage language) =>
        runtime.Services.GetOrAdd(() => new LanguageChoice()).Table = TextTable.For(language);

    /// <summary>The user's choice: saves <paramref name="language"/> in the preferences and uses it from now on.</summary>
    public static void Choose(Runtime runtime, AppLanguage language)
    {
        runtime.Preferences.SetString(LanguagePreference, language.Code);
        Use(runtime, language);
    }

    /// <summary>The language the preferences keep; null when none is kept or its code is unknown (logged).</summary>
    public static AppLanguage? Saved(Preferences preferences)
    {
        var code = preferences.GetString(LanguagePreference, "");
        if (code.Length == 0) return null;
        var language = AppLanguage.FromCode(code);
        if (language is null) Log.Warning("[Texts] the saved language \"{0}\" is unknown; English is used", code);
        return language;
    }

    /// <summary>The run's language, one per runtime.</summary>
    private sealed class LanguageChoice
    {
        private volatile TextTable? mTable;

        public TextTable? Table
        {
            get => mTable;
            set => mTable = value;
        }
    }
}
