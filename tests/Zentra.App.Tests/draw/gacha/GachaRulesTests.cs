using Zentra.App.Draw;

namespace Zentra.App.Tests.Draw.Gacha;

/// <summary>The result cards' cover and picture-scale rules and the event popups' once-a-day rule.</summary>
public sealed class GachaRulesTests
{
    [Theory]
    [InlineData("mira-dawn-normal-001", GachaCover.Normal)]
    [InlineData("mira-dawn-rare-003", GachaCover.Rare)]
    [InlineData("mira-dawn-superrare-004", GachaCover.SuperRare)]
    [InlineData("kaito-gnmn-superrare-004", GachaCover.SuperRare)]
    [InlineData("sora-gnmn-rare-003", GachaCover.Rare)]
    [InlineData("", GachaCover.Normal)]
    [InlineData("oddkey", GachaCover.Normal)]
    public void TheCoverFollowsTheRarityWordOfTheKey(string key, GachaCover cover) => Assert.Equal(cover, GachaCoverRule.For(key));

    [Theory]
    [InlineData(1080, 1440, 0.7f)] // four thirds as high as wide: tablet-shaped
    [InlineData(1000, 1400, 0.7f)] // exactly 1.4
    [InlineData(1000, 1401, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 1080, 1f)] // twice as high as wide
    public void CardPicturesShrinkOnTabletShapedScreensOnly(float width, float height, float scale) =>
        Assert.Equal(scale, GachaCoverRule.PictureScale(Zentra.App.Screens.Shell.ScreenShape.Ratio(width, height)));

    [Theory]
    // Closed on the 5th: hidden on that day, shown on the 5th of the next month and on the 6th.
    [InlineData("2026-01-05T09:00:00Z", "2026-01-05T22:00:00Z", "UTC", false)]
    [InlineData("2026-01-05T09:00:00Z", "2026-02-05T09:00:00Z", "UTC", true)]
    [InlineData("2026-01-05T09:00:00Z", "2026-01-06T00:00:00Z", "UTC", true)]
    // Across a month end and a year end.
    [InlineData("2026-01-31T12:00:00Z", "2026-02-01T08:00:00Z", "UTC", true)]
    [InlineData("2026-12-31T23:00:00Z", "2027-01-01T00:30:00Z", "UTC", true)]
    // The user's day, not UTC's: 23:30 UTC on the 31st is already the 1st in Bangkok (UTC+7)...
    [InlineData("2026-01-31T18:00:00Z", "2026-01-31T23:30:00Z", "Asia/Bangkok", false)]
    // ...and 16:30 UTC on the 31st is still the 31st in Bangkok, while 17:30 UTC is the 1st.
    [InlineData("2026-01-31T10:00:00Z", "2026-01-31T16:30:00Z", "Asia/Bangkok", false)]
    [InlineData("2026-01-31T10:00:00Z", "2026-01-31T17:30:00Z", "Asia/Bangkok", true)]
    public void AnEventPopupShowsAgainOnAnotherWholeDateInTheUsersZone(string closedAt, string now, string zoneId, bool shows)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        var stamp = EventPopupDay.Stamp(DateTimeOffset.Parse(closedAt, System.Globalization.CultureInfo.InvariantCulture), zone);
        Assert.Equal(shows, EventPopupDay.ShowsAgain(stamp, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), zone));
    }

    [Fact]
    public void ADayOfTheMonthStoredByAnOlderBuildShowsThePopupOnce() =>
        Assert.True(EventPopupDay.ShowsAgain(5, new DateTimeOffset(2026, 1, 5, 12, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc));
}
