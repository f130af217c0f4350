/*
 * Checks how a link reaches the app and how web addresses leave it. DeepLinks finds the address
 * among launch arguments and passes it to the handler registered for its host, while SystemBrowser
 * gives web addresses to an opener program. The refusal cases matter as much as the successes: an
 * unhandled address returns false and may be logged only without its query, which can carry a
 * token.
 */
using Zentra.Desktop;
using Zentra.Engine;

namespace Zentra.Desktop.Tests;

public sealed class DeepLinksTests
{
    /// <summary>
    /// Both spellings are accepted, the value as the next argument or after an equals sign. Other
    /// launch arguments, or the option with no value after it, give null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--open-url", "zentra://reset?token=a" }, "zentra://reset?token=a")]
    [InlineData(new[] { "--open-url=zentra://reset" }, "zentra://reset")]
    [InlineData(new[] { "--startReason", "receivedAlarm", "--alarmID", "280001" }, null)]
    [InlineData(new[] { "--open-url" }, null)]
    public void TheAddressIsReadFromACommandLine(string[] args, string? expected) =>
        Assert.Equal(expected, DeepLinks.FromArguments(args));

    [Fact]
    public void AnAddressGoesToTheHandlerOfItsHost()
    {
        var links = new DeepLinks();
        Uri? opened = null;
        links.Register("resetpassword", uri => opened = uri);
        Assert.True(links.Open("zentra://resetpassword?token=t&otp=123456"));
        // The handler receives the whole Uri, so the query still has its leading question mark and
        // both fields.
        Assert.Equal("?token=t&otp=123456", opened!.Query);
    }

    [Theory]
    [InlineData("zentra://unknown/path?token=secret-token-1")]
    [InlineData("https://example.com/?token=secret-token-1")]
    [InlineData("not an address secret-token-1")]
    public void AnAddressNobodyHandlesIsLoggedWithoutItsQuery(string address)
    {
        var lines = new List<string>();
        // Log.Handler is static, so the previous handler is put back in the finally block even
        // when the assertion fails.
        var previous = Log.Handler;
        Log.Handler = new ListHandler(lines);
        try
        {
            Assert.False(new DeepLinks().Open(address));
        }
        finally
        {
            Log.Handler = previous;
        }
        // Without this check the next one would also pass if nothing had been logged.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains("secret-token-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("zentra://reset")]
    [InlineData("--help")]
    public void OnlyWebAddressesAreHandedToTheBrowser(string address) =>
        Assert.False(SystemBrowser.Open(address, opener: "/bin/false-opener-that-must-not-run"));

    /// <summary>
    /// /bin/true ignores its argument and exits with 0, so no browser opens during the test.
    /// </summary>
    [Fact]
    public void AWebAddressIsHandedToTheOpener() => Assert.True(SystemBrowser.Open("https://example.com/download", opener: "/bin/true"));

    private sealed class ListHandler(List<string> lines) : ILogHandler
    {
        /// <summary>
        /// Formats the arguments into the line, so a secret passed as an argument is caught as well
        /// as one in the format string.
        /// </summary>
        public void LogFormat(LogType logType, object? context, string format, params object?[] args) => lines.Add(Log.Format(format, args));

        public void LogException(Exception exception, object? context) => lines.Add(exception.Message);
    }
}
