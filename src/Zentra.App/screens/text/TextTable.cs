using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Zentra.Engine;

namespace Zentra.App.Screens.Text;

/// <summary>
/// The app's own texts in one language, read once from that language's file (embedded in the app). A text the file
/// does not hold is the English one, so a new text shows in English until it is translated; English must hold every
/// text. Immutable, so safe from any thread.
/// </summary>
public sealed class TextTable
{
    private static readonly ConcurrentDictionary<AppLanguage, TextTable> s_loaded = new();
    private static readonly TextKey[] s_keys = Enum.GetValues<TextKey>();

    private readonly string[] mTexts;
    private readonly bool[] mOwn;

    private TextTable(AppLanguage language, string[] texts, bool[] own)
    {
        Language = language;
        mTexts = texts;
        mOwn = own;
    }

    /// <summary>The English table: the default, and the fallback of every other language.</summary>
    public static TextTable English => For(AppLanguage.English);

    /// <summary>The table of <paramref name="language"/>, read from its file the first time it is asked for.</summary>
    public static TextTable For(AppLanguage language) => s_loaded.GetOrAdd(language, Load);

    public AppLanguage Language { get; }

    /// <summary>The text of <paramref name="key"/> in this language (English when this language has none).</summary>
    public string this[TextKey key] => mTexts[(int)key];

    /// <summary>The text of <paramref name="key"/> with its placeholders ({0}, {1}, …) filled in.</summary>
    public string Format(TextKey key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, this[key], args);

    /// <summary>Whether this language's own file holds <paramref name="key"/> (false: the English text is shown).</summary>
    public bool IsTranslated(TextKey key) => mOwn[(int)key];

    /// <summary>The names in <paramref name="language"/>'s file that are no text of the app (a typo or a removed text).</summary>
    public static IReadOnlyList<string> UnknownNames(AppLanguage language) =>
        ReadFile(language).Keys.Where(name => !Enum.TryParse<TextKey>(name, out _)).ToList();

    private static TextTable Load(AppLanguage language) =>
        FromEntries(language, ReadFile(language), language == AppLanguage.English ? null : English);

    /// <summary>
    /// A table of <paramref name="language"/> from its file's entries; a text they lack comes from
    /// <paramref name="fallback"/>, and without one it is an error.
    /// </summary>
    internal static TextTable FromEntries(AppLanguage language, IReadOnlyDictionary<string, string> file, TextTable? fallback)
    {
        var texts = new string[s_keys.Length];
        var own = new bool[s_keys.Length];
        var missing = new List<TextKey>();
        foreach (var key in s_keys)
        {
            if (file.TryGetValue(key.ToString(), out var text))
            {
                texts[(int)key] = text;
                own[(int)key] = true;
            }
            else if (fallback is not null)
            {
                texts[(int)key] = fallback[key];
                missing.Add(key);
            }
            else
            {
                throw new InvalidDataException($"The {language.Code} texts have no entry \"{key}\" and nothing to fall back on.");
            }
        }
        if (missing.Count > 0)
            Log.Warning("[TextTable] {0} has no text for {1}; the English text is shown", language.Code, string.Join(", ", missing));
        return new TextTable(language, texts, own);
    }

    private static Dictionary<string, string> ReadFile(AppLanguage language)
    {
        var name = "texts/" + language.Code + ".json";
        using var stream = typeof(TextTable).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"The app holds no text file {name}.");
        return JsonSerializer.Deserialize(stream, TextFileJsonContext.Default.DictionaryStringString)
            ?? throw new InvalidDataException($"The text file {name} is empty.");
    }
}
