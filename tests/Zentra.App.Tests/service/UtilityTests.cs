/*
 * Pins how Utility reads and writes timestamps and how it builds error responses without a server.
 * The date cases pass through two stages: NormalizeFraction brings a fraction to six digits, and
 * ParseDatetime converts the result to a given zone. The error cases feed hand-finished
 * XWebRequest objects to the two response factories.
 */
using Zentra.App.Service;

namespace Zentra.App.Tests.Service;

public sealed class UtilityTests
{
    /// <summary>
    /// A custom zone with a fixed offset and no daylight saving keeps the expected values the same
    /// whatever zone the test machine is in.
    /// </summary>
    private static readonly TimeZoneInfo Bangkok = TimeZoneInfo.CreateCustomTimeZone("UTC+7", TimeSpan.FromHours(7), "UTC+7", "UTC+7");

    /// <summary>
    /// Short fractions are padded with zeros and long ones are cut, not rounded: .1234567 becomes
    /// .123456. Text without a fraction comes back unchanged, and a second dot with what follows it
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("2020-05-01T10:20:30.5Z", "2020-05-01T10:20:30.500000Z")]
    [InlineData("2020-05-01T10:20:30.1234567+07:00", "2020-05-01T10:20:30.123456+07:00")]
    [InlineData("2020-05-01T10:20:30.123456Z", "2020-05-01T10:20:30.123456Z")]
    [InlineData("2020-05-01T10:20:30.12-03:30", "2020-05-01T10:20:30.120000-03:30")]
    [InlineData("2020-05-01T10:20:30.999", "2020-05-01T10:20:30.999000")]
    [InlineData("2020-05-01T10:20:30Z", "2020-05-01T10:20:30Z")]
    [InlineData("2020-05-01", "2020-05-01")]
    [InlineData("2020-05-01T10:20:30.1Z.trailing", "2020-05-01T10:20:30.100000Z")]
    public void FractionIsMadeExactlySixDigits(string text, string expected) =>
        Assert.Equal(expected, Utility.NormalizeFraction(text));

    /// <summary>
    /// An offset is converted to the zone: 03:20:30-02:00 is 05:20:30 UTC, so 12:20:30 at +7. Text
    /// without an offset is taken as already local. Cutting the seventh digit keeps the last row at
    /// 06:59:59.999999; rounding would give 07:00:00.
    /// </summary>
    [Theory]
    [InlineData("2020-05-01T10:20:30.5Z", "2020-05-01 17:20:30.5000000")]
    [InlineData("2020-05-01T10:20:30.1234567+07:00", "2020-05-01 10:20:30.1234560")]
    [InlineData("2020-05-01T10:20:30.1234567Z", "2020-05-01 17:20:30.1234560")]
    [InlineData("2020-05-01T03:20:30-02:00", "2020-05-01 12:20:30.0000000")]
    [InlineData("2020-05-01T10:20:30", "2020-05-01 10:20:30.0000000")]
    [InlineData("2020-05-01T10:20:30.25", "2020-05-01 10:20:30.2500000")]
    [InlineData("2020-12-31T23:59:59.9999999Z", "2021-01-01 06:59:59.9999990")]
    public void ServiceTimestampsAreReadInTheDevicesZone(string text, string expectedLocal) =>
        Assert.Equal(expectedLocal, Utility.ParseDatetime(text, Bangkok).ToString("yyyy-MM-dd HH:mm:ss.fffffff"));

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2020-13-01T00:00:00Z")]
    public void TextThatIsNoDateFails(string text)
    {
        Assert.Throws<FormatException>(() => Utility.ParseDatetime(text, Bangkok));
        Assert.False(Utility.TryParseDatetime(text, out _));
    }

    [Fact]
    public void Rfc3339TextJoinsDateAndTimeWithOffset()
    {
        // A Local time takes the machine's own offset, so the pattern fixes the date and time but
        // accepts any offset.
        var text = Utility.DateTimeRFC3339ToString(new DateTime(2020, 1, 31, 7, 5, 9, DateTimeKind.Local));
        Assert.Matches(@"^2020-01-31T07:05:09[+-]\d\d:\d\d$", text);
    }

    [Fact]
    public void NetworkErrorAndGenericErrorResponses()
    {
        var network = Utility.SimpleNetworkError(Failed("Connection refused"));
        Assert.True(network.IsNetworkError());
        Assert.False(network.Success());
        Assert.Null(network.APIError());
        Assert.Equal("Connection refused", network.ErrorsString());

        var request = new XWebRequest("GET", "http://h/x");
        request.Answered(System.Net.HttpStatusCode.NotFound, "Not Found", new Version(1, 1), "<html/>");
        var generic = Utility.SimpleWebRequestError(request);
        Assert.False(generic.IsNetworkError());
        // The generic error puts the HTTP status in errorID and leaves httpStatus at 0. The status
        // line is found only through Errors(), as ErrorsString() stays empty.
        Assert.Equal((404, 0, (string?)null), (generic.apiError!.errorID, generic.apiError.httpStatus, generic.apiError.message));
        Assert.Equal("", generic.ErrorsString());
        Assert.Equal(["HTTP/1.1 404 Not Found"], generic.Errors()!);
        Assert.Equal("<html/>", generic.RawResult());
    }

    private static XWebRequest Failed(string reason)
    {
        var request = new XWebRequest("GET", "http://h/x");
        request.Failed(reason);
        return request;
    }
}
