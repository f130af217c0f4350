/*
 * Table-driven checks of static functions that turn plain values into a form error, a label text
 * or a sign-in result. They need no runtime, scene or backend: each row holds the inputs and the
 * exact answer expected. Many rows sit on a boundary, such as the shortest accepted password or an
 * alarm set for the current minute.
 */
using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Service.Providers;

namespace Zentra.App.Tests.Screens;

/// <summary>The plain rules under the startup screens: form checks, progress text, main-page texts, the Facebook result.</summary>
public sealed class StartupRulesTests
{
    /// <summary>
    /// A null result means that the form is accepted. Two empty passwords match each other, so that
    /// row passes the match check and fails on length.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", "1234567", "7654321", AccountFormRules.PasswordNotMatch)]
    [InlineData("no-at-sign", "123456", "123456", AccountFormRules.TooShortPassword)] // too short is reported before the e-mail
    [InlineData("no-at-sign", "1234567", "1234567", AccountFormRules.InvalidEmailFormat)]
    [InlineData("a@b.c", "1234567", "1234567", null)] // exactly 7 characters pass
    [InlineData("a@b.c", "", "", AccountFormRules.TooShortPassword)]
    public void TheCreateAccountFormChecksInItsOrder(string email, string password, string confirm, string? expected) =>
        Assert.Equal(expected, AccountFormRules.CheckCreateAccount(email, password, confirm));

    /// <summary>
    /// The progress is a fraction from 0 to 1, so 0.5 reads 50.0%. The "(1/3)" belongs to the
    /// prefix and stays the same whatever the fraction is.
    /// </summary>
    [Theory]
    [InlineData(0f, "กำลังดาวน์โหลดไฟล์ (1/3) 0.0%")]
    [InlineData(0.5f, "กำลังดาวน์โหลดไฟล์ (1/3) 50.0%")]
    [InlineData(1f / 3, "กำลังดาวน์โหลดไฟล์ (1/3) 33.3%")]
    [InlineData(1f, "กำลังดาวน์โหลดไฟล์ (1/3) 100.0%")]
    public void TheProgressLabelShowsOneDecimal(float progress, string expected) =>
        Assert.Equal(expected, StartupTexts.Progress(StartupTexts.ThumbnailsPrefix, progress));

    /// <summary>
    /// The guest flag wins over both names. Otherwise the profile name is used, and the saved name
    /// steps in when that is empty.
    /// </summary>
    [Theory]
    [InlineData(true, "Nok", "saved", "Guest")]
    [InlineData(false, "Nok", "saved", "Nok")]
    [InlineData(false, "", "saved", "saved")]
    public void TheUserNameReadsGuestForAGuest(bool isGuest, string profileName, string saved, string expected) =>
        Assert.Equal(expected, MainPageText.UserName(isGuest, new LumoUserProfile { name = profileName }, saved));

    /// <summary>
    /// Offline, the count is hidden even though the profile holds 120. A real 0 online must still
    /// read "0" and not be taken for a missing value.
    /// </summary>
    [Theory]
    [InlineData(0, 120, "120")]
    [InlineData(1, 120, "Unknown")]
    [InlineData(0, 0, "0")]
    public void TheGemCountReadsUnknownOffline(int isOffline, int gems, string expected) =>
        Assert.Equal(expected, MainPageText.Gems(isOffline, new LumoUserProfile { gem = gems }));

    /// <summary>
    /// At 06:30 an alarm for 06:00 has passed and belongs to tomorrow, while one for 06:30 exactly
    /// still counts as today.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 6, 30, "07:05", "Today")]
    [InlineData(6, 0, 6, 30, "06:00", "Tomorrow")]
    [InlineData(6, 30, 6, 30, "06:30", "Today")]
    public void TheNextAlarmShowsItsTimeAndDay(int hour, int minute, int nowHour, int nowMinute, string time, string day)
    {
        var entry = new LumoAlarmEntry { hour = hour, minute = minute, isEnabled = true };
        var now = new DateTime(2026, 12, 22, nowHour, nowMinute, 0);
        Assert.Equal((time, day), (MainPageText.NextAlarmTime(entry), MainPageText.NextAlarmDay(entry, now)));
    }

    /// <summary>
    /// The current time can be passed here because without an entry the day text is empty whatever
    /// the time.
    /// </summary>
    [Fact]
    public void WithoutANextAlarmThePageSaysSo() =>
        Assert.Equal(("No alarm set", ""), (MainPageText.NextAlarmTime(null), MainPageText.NextAlarmDay(null, DateTime.Now)));

    /// <summary>
    /// Leading spaces are skipped, a Latin letter is put in upper case, and an empty name gives a
    /// question mark.
    /// </summary>
    [Theory]
    [InlineData("mali", "M")]
    [InlineData("  นก ฟ้า", "น")]
    [InlineData("", "?")]
    public void TheAvatarShowsTheFirstLetter(string name, string expected) => Assert.Equal(expected, MainPageText.Initial(name));

    /// <summary>
    /// Columns are the SDK result, then the expected response, error and token. The rows cover no
    /// result at all, a cancelled dialog, an error text and a token; they are objects, which
    /// attributes cannot hold.
    /// </summary>
    public static TheoryData<FBLoginController.FBLoginResult?, bool, string, string> FacebookResults => new()
    {
        { null, false, "Unexpected error", "" },
        { new FBLoginController.FBLoginResult("", true, ""), false, "Cancelled by user", "" },
        { new FBLoginController.FBLoginResult("denied", false, ""), false, "denied", "" },
        { new FBLoginController.FBLoginResult("", false, "tok"), true, "", "tok" },
    };

    [Theory]
    [MemberData(nameof(FacebookResults))]
    public void TheFacebookDialogResultFollowsTheSdkResult(FBLoginController.FBLoginResult? sdk, bool response, string error, string token)
    {
        var result = FacebookUtility.ToResult(sdk);
        Assert.Equal((response, error, token), (result.response, result.error, result.accessToken));
    }
}
