/*
 * Checks the app's text tables key by key: completeness and matching placeholders in English and
 * Thai, the style of error texts, and glyph coverage by the fonts. Most theories take their rows
 * from the TextKey enum itself, so a key added there is tested without editing a list. Error texts
 * are the keys whose enum member carries ErrorTextAttribute, read by reflection in IsError and
 * held against a hand-kept list. The tests of saved and chosen languages each make a
 * ClientRuntime, since the language in use belongs to a runtime; the others read the tables
 * directly.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine.Rendering;

namespace Zentra.App.Tests.Screens;

/// <summary>The language tables: complete in both languages, alike in their placeholders, and one style of error.</summary>
public sealed partial class TextTableTests
{
    public static TheoryData<TextKey> AllKeys() => new(Enum.GetValues<TextKey>());

    /// <summary>
    /// Filters by the attribute, so marking a TextKey as an error is enough to bring it under the
    /// style test below.
    /// </summary>
    public static TheoryData<TextKey> ErrorKeys() => new(Enum.GetValues<TextKey>().Where(IsError));

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void EveryTextHasAnEnglishAndAThaiEntry(TextKey key)
    {
        var english = TextTable.English;
        var thai = TextTable.For(AppLanguage.Thai);
        Assert.True(english.IsTranslated(key));
        // A Thai table answers a missing key with the English text, so reading thai[key] alone
        // would not reveal the gap; IsTranslated does.
        Assert.True(thai.IsTranslated(key), $"th has no text for {key}");
        Assert.False(string.IsNullOrWhiteSpace(english[key]));
        Assert.False(string.IsNullOrWhiteSpace(thai[key]));
        // Both lists are sorted, so Thai may place {1} before {0} as its word order needs. Repeats
        // count: a text with {0} twice does not match one that has it once.
        Assert.Equal(Placeholders(english[key]), Placeholders(thai[key]));
    }

    [Fact]
    public void TheLanguageFilesHoldNoNameThatIsNoText()
    {
        // The opposite direction to the test above: there each key needs an entry, here each entry
        // needs a key, so a misspelt or retired name in a language file is caught.
        foreach (var language in AppLanguage.All) Assert.Empty(TextTable.UnknownNames(language));
    }

    [Fact]
    public void AThaiTextThatIsMissingShowsTheEnglishOne()
    {
        // Every key but Retry gets a made-up entry of "ไทย " and its own name, so Cancel reads
        // "ไทย Cancel" and a fallback to English is easy to tell apart.
        var entries = Enum.GetValues<TextKey>().Where(k => k != TextKey.Retry).ToDictionary(k => k.ToString(), k => "ไทย " + k);
        var thai = TextTable.FromEntries(AppLanguage.Thai, entries, TextTable.English);
        // The text comes from the fallback table, yet IsTranslated still reports the key as
        // missing; the completeness test relies on that difference.
        Assert.Equal("Retry", thai[TextKey.Retry]);
        Assert.False(thai.IsTranslated(TextKey.Retry));
        Assert.Equal("ไทย Cancel", thai[TextKey.Cancel]);
        // English has nothing to fall back on: a missing English text is refused at once, never shown blank.
        Assert.Throws<InvalidDataException>(() => TextTable.FromEntries(AppLanguage.English, entries, null));
    }

    [Theory]
    [MemberData(nameof(ErrorKeys))]
    public void TheAppsOwnErrorsSayWhatWentWrongThenWhatToDo(TextKey key)
    {
        // The argument has no capital and no full stop, so a text that uses it must supply its own
        // sentence around it to match the pattern.
        var english = TextTable.English.Format(key, "the service said no");
        // Two sentences or more, each begun with a capital and ended with a stop; no "Error :" label of its own.
        Assert.Matches(ErrorStyle(), english);
        // Case is ignored and the word is sought anywhere in the text, so "error" in mid-sentence
        // fails as well as a label at the start.
        Assert.DoesNotContain("Error", english, StringComparison.OrdinalIgnoreCase);
        var thai = TextTable.For(AppLanguage.Thai)[key];
        // One character from the Thai block, U+0E00 to U+0E7F, is enough. It shows that the text
        // is not the English fallback, while still allowing Latin words and placeholders within
        // it.
        Assert.Contains(thai, c => c is >= '\u0E00' and <= '\u0E7F');
        Assert.DoesNotContain("Error", thai, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Keeps the attribute and the list below in step. When an error text is added, mark its key
    /// with ErrorTextAttribute and name it here; doing only one of the two fails the test.
    /// </summary>
    [Fact]
    public void EveryErrorOfTheConvertedScreensIsMarkedAsOne()
    {
        // The failure messages a user meets on the converted screens; a new one must join the style.
        TextKey[] expected =
        [
            TextKey.DeviceUnsafe, TextKey.NoServiceBody, TextKey.FirstNameMissing, TextKey.EmailWithoutAt,
            TextKey.BalanceNotRefreshed, TextKey.PurchaseNotStarted, TextKey.PurchaseCancelled, TextKey.PaymentDeclined,
            TextKey.GemPackUnavailable, TextKey.StoreUnavailable, TextKey.PurchaseStillPending, TextKey.PurchaseAlreadyMade,
            TextKey.PurchaseNotConfirmed, TextKey.PurchaseFailed, TextKey.GemsNotAddedYet,
            TextKey.NoRecording, TextKey.RecordingFailed, TextKey.PreviewCannotPlay, TextKey.NoOpener, TextKey.OpenerFailed,
            TextKey.RecordingGone, TextKey.NoSaveTarget, TextKey.SaveFolderMissing, TextKey.SaveTargetIsFolder,
            TextKey.SaveNotYours, TextKey.SaveFailed, TextKey.FolderNotYours, TextKey.FolderNotCreated, TextKey.SaveNoFolder,
            TextKey.SaveNoName, TextKey.SaveNameWithSlash, TextKey.SaveFolderNameInvalid, TextKey.SaveFolderIsFile,
            TextKey.SaveNameIsFolder, TextKey.AlarmNotSaved, TextKey.ResetLinkIncomplete, TextKey.NoProfileOffline,
            TextKey.PreviewVideoMissing, TextKey.PreviewVideoServerFailed, TextKey.PreviewVideoFailed, TextKey.ExportFailed,
            TextKey.AlarmRehearsalRefused, TextKey.AlarmNoSoundOutput, TextKey.AlarmAppMuted, TextKey.AlarmAgentNotRunning,
            TextKey.AlarmAgentCannotStartApp, TextKey.AlarmClipMissing, TextKey.AlarmClipDamaged, TextKey.AlarmDateInPast,
            TextKey.AlarmFallbackToneProblem, TextKey.SessionRestoreFailed,
        ];
        // Sorting both sides makes the order of the list irrelevant. A marked key that is not
        // listed, a listed key that is not marked and a key listed twice each make the sequences
        // differ.
        Assert.Equal(expected.Order(), Enum.GetValues<TextKey>().Where(IsError).Order());
    }

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void TheThaiFontDrawsEveryCharacterOfTheThaiTexts(TextKey key)
    {
        var text = TextTable.For(AppLanguage.Thai)[key];
        // Regular and bold come from separate FontLibrary lookups, so a glyph found in one weight
        // says nothing about the other.
        foreach (var bold in new[] { false, true })
        {
            using var thaiFont = new SKFont(FontLibrary.Get(FontScript.Thai, bold));
            using var latinFont = new SKFont(FontLibrary.Get(FontScript.Latin, bold));
            // Runes are whole code points, so a character stored as a surrogate pair is looked up
            // once rather than as two halves that no font could match.
            foreach (var rune in text.EnumerateRunes())
            {
                // White space needs no drawn shape, so a font without a glyph for it is no
                // failure.
                if (Rune.IsWhiteSpace(rune)) continue;
                // The font is chosen per character, not per text: in "ปลุก 1 รายการ" the digit is
                // looked up in the Latin font and the letters around it in the Thai one.
                var font = rune.Value is >= 0x0E00 and <= 0x0E7F ? thaiFont : latinFont;
                Assert.True(font.ContainsGlyph(rune.Value), $"{font.Typeface.FamilyName} has no glyph for U+{rune.Value:X4} in {key}");
            }
        }
    }

    /// <summary>
    /// The code is matched without regard to case, and a code with no table, such as "fr", gives
    /// English.
    /// </summary>
    [Theory]
    [InlineData("th", "th")]
    [InlineData("en", "en")]
    [InlineData("TH", "th")]
    [InlineData("fr", "en")]
    [InlineData("", "en")]
    public void TheSavedLanguagePreferenceChoosesTheRunsTexts(string saved, string expected)
    {
        using var client = new ClientRuntime();
        // The row with no saved code leaves the preference unset, which stands for a run where
        // nobody has chosen a language yet.
        if (saved.Length > 0) client.Runtime.Preferences.SetString(Texts.LanguagePreference, saved);
        Assert.Equal(expected, Texts.Of(client.Runtime).Language.Code);
    }

    [Fact]
    public void ChoosingALanguageIsSavedButARunsOwnLanguageIsNot()
    {
        using var client = new ClientRuntime();
        Texts.Use(client.Runtime, AppLanguage.Thai);
        Assert.Equal("เข้าสู่ระบบ", Texts.Of(client.Runtime)[TextKey.SignInTitle]);
        // Use changed the texts of this run, as the Thai title shows, but wrote nothing to the
        // preferences.
        Assert.Equal("", client.Runtime.Preferences.GetString(Texts.LanguagePreference));

        // Choose does both: it replaces the Thai set by Use in the running app and stores the code
        // for later launches.
        Texts.Choose(client.Runtime, AppLanguage.English);
        Assert.Equal("Sign in", Texts.Of(client.Runtime)[TextKey.SignInTitle]);
        Assert.Equal("en", client.Runtime.Preferences.GetString(Texts.LanguagePreference));
    }

    [Fact]
    public void TheFixedTextsAreTheSameInEveryLanguageAndNoTableRewordsThem()
    {
        string[] fixedTexts =
        [
            StartupTexts.ThumbnailsPrefix, StartupTexts.BannersPrefix, StartupTexts.MemberIconsPrefix, StartupTexts.ErrorPrefix,
            AccountFormRules.PasswordNotMatch, AccountFormRules.TooShortPassword, AccountFormRules.InvalidEmailFormat,
            MainPageText.Guest, MainPageText.UnknownGems,
        ];
        // Compared position by position, so a constant added to the array above needs its literal
        // at the same place here.
        Assert.Equal(
            ["กำลังดาวน์โหลดไฟล์ (1/3) ", "กำลังดาวน์โหลดไฟล์ (2/3) ", "กำลังดาวน์โหลดไฟล์ (3/3) ", "Error : ",
             "Error : Password Not Match", "Error : Too short password", "Error : Invalid Email Format", "Guest", "Unknown"],
            fixedTexts);
        foreach (var language in AppLanguage.All)
        {
            var table = TextTable.For(language);
            // Looks for an entry equal to a whole fixed text. A longer text that merely contains
            // "Guest" passes.
            foreach (var key in Enum.GetValues<TextKey>()) Assert.DoesNotContain(table[key], fixedTexts);
        }
    }

    [Theory]
    [InlineData("en", "Wednesday 23 December")]
    [InlineData("th", "วันพุธที่ 23 ธันวาคม")]
    public void TheDateLineUsesTheLanguagesNamesAndTheGregorianYear(string code, string expected)
    {
        // The expected lines carry neither the year nor the time, so the year is checked
        // separately through the culture.
        var day = new DateTime(2026, 12, 23, 7, 30, 0);
        var table = TextTable.For(AppLanguage.FromCode(code)!);
        Assert.Equal(expected, MainPageText.Date(day, table));
        // The Thai culture's own calendar counts the Buddhist era (2569); the app's dates stay with the clock's year.
        Assert.Equal("2026", day.ToString("yyyy", table.Language.Culture));
    }

    /// <summary>
    /// The zero row expects a sentence of its own instead of a count. English changes from "alarm"
    /// to "alarms" between 1 and 12, while the Thai wording stays the same.
    /// </summary>
    [Theory]
    [InlineData(0, "Your alarms ring as a call from a member.", "เสียงปลุกของคุณจะดังเป็นสายจากเมมเบอร์")]
    [InlineData(1, "1 alarm", "ปลุก 1 รายการ")]
    [InlineData(12, "12 alarms", "ปลุก 12 รายการ")]
    public void TheAlarmCountInBothLanguages(int count, string english, string thai)
    {
        Assert.Equal(english, MainPageText.AlarmCount(count, TextTable.English));
        Assert.Equal(thai, MainPageText.AlarmCount(count, TextTable.For(AppLanguage.Thai)));
    }

    /// <summary>
    /// An enum member is a public static field bearing its name, which is how its attribute is
    /// reached. The key must be a defined member: an undefined number has no such field and would
    /// fail on the null. Callers pass only values from Enum.GetValues.
    /// </summary>
    private static bool IsError(TextKey key) =>
        typeof(TextKey).GetField(key.ToString())!.GetCustomAttribute<ErrorTextAttribute>() is not null;

    /// <summary>
    /// Duplicates are kept and the order is ordinal, so "{10}" sorts before "{2}"; that does no
    /// harm, as both languages are sorted the same way.
    /// </summary>
    private static string[] Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Matches digits alone between braces, such as {0}; a placeholder with a format, such as
    /// {0:N0}, is not picked up.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    // A sentence: a capital, then anything up to a stop, "!" or "?" that ends it (a stop inside an address does not).
    [GeneratedRegex(@"^(?:[A-Z][^\n]*?[.!?](?: |$)){2,}$")]
    private static partial Regex ErrorStyle();
}
