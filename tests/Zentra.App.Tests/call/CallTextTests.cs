/*
 * Pins down three small text rules of the call by example: the call timer, the recording's file
 * name and the reading of a media key. The methods are called directly, without a CallWorld.
 */
using Zentra.App.Call;

namespace Zentra.App.Tests.Call;

public sealed class CallTextTests
{
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(5, "0:05")]
    [InlineData(75, "1:15")]
    [InlineData(600, "10:00")]
    [InlineData(-3, "0:00")]
    public void SecondsToMinuteShowsMinutesAndTwoDigitSeconds(int seconds, string text) =>
        Assert.Equal(text, CallingControl.SecondsToMinute(seconds));

    /// <summary>
    /// Hour 21 is written 09 and hour 0 is written 12, so 21:05:09 and 9:05:09 on one day share a
    /// name.
    /// </summary>
    [Theory]
    [InlineData(2020, 3, 3, 21, 5, 9, "Recorded_20200303090509.mp4")]
    [InlineData(2020, 3, 3, 9, 5, 9, "Recorded_20200303090509.mp4")]
    [InlineData(2026, 12, 22, 0, 30, 0, "Recorded_20261222123000.mp4")]
    public void RecordingsAreNamedByTheLocalTimeOnATwelveHourClock(int y, int mo, int d, int h, int mi, int s, string name) =>
        Assert.Equal(name, CallClock.RecordingName(new DateTime(y, mo, d, h, mi, s)));

    /// <summary>
    /// A leading "noti" marks a notification and the member is then the next part; "noti" alone has
    /// an empty member.
    /// </summary>
    [Theory]
    [InlineData("tolu-wake-01", "tolu", false)]
    [InlineData("noti-tolu-07", "tolu", true)]
    [InlineData("mira-dawn-superrare-004", "mira", false)]
    [InlineData("noti", "", true)]
    public void TheMemberComesFromTheKey(string key, string member, bool notification)
    {
        Assert.Equal(member, CallMediaKey.MemberPart(key));
        Assert.Equal(notification, CallMediaKey.IsNotification(key));
    }
}
