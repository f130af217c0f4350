/*
 * Feeds lines one by one to the event-stream parser and checks the events, the size limit and the
 * reconnect wait that come out.
 */
using Zentra.App.Platform.Push;

namespace Zentra.App.Tests.Platform.Push;

public sealed class SseParserTests
{
    /// <summary>
    /// A blank line completes an event: data lines are joined with a newline, and the type is
    /// message unless one was given. Comment lines, events without data and an event the stream cut
    /// off yield nothing.
    /// </summary>
    public static TheoryData<string[], SseEvent[]> Streams => new()
    {
        { ["event: ready", "data: {\"topics\":[]}", ""], [new SseEvent("ready", "{\"topics\":[]}", null)] },
        { ["id: 7", "event: message", "data: a", "data: b", ""], [new SseEvent("message", "a\nb", "7")] },
        { ["data:no-space", ""], [new SseEvent("message", "no-space", null)] },
        { [": keep-alive", "", ": keep-alive", ""], [] },
        { ["event: message", "", "data: x", ""], [new SseEvent("message", "x", null)] },
        { ["data: one", "", "data: two", ""], [new SseEvent("message", "one", null), new SseEvent("message", "two", null)] },
        { ["data: cut off without a blank line"], [] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void LinesBecomeEvents(string[] lines, SseEvent[] expected)
    {
        var parser = new SseParser();
        // Feed returns null for a line that completes no event, and OfType drops those nulls.
        var events = lines.Select(parser.Feed).OfType<SseEvent>().ToArray();
        Assert.Equal(expected, events);
    }

    [Fact]
    public void AnEndlessEventIsRefused()
    {
        var parser = new SseParser();
        // 2000 such lines hold about two million characters and no blank line ends them, so the
        // parser must throw before the loop is over.
        var line = "data: " + new string('x', 1000);
        Assert.Throws<InvalidDataException>(() =>
        {
            for (var i = 0; i < 2000; i++) parser.Feed(line);
        });
    }

    [Theory]
    [InlineData("retry: 3000", 3000)]
    [InlineData("retry:250", 250)]
    [InlineData("retry: 3s", null)]
    [InlineData("retry: -1", null)]
    [InlineData("retry:", null)]
    public void ARetryFieldOfDigitsSetsTheReconnectWait(string line, int? milliseconds)
    {
        var parser = new SseParser();
        // A retry line is no event; its value shows in Retry, which stays null unless the value
        // consists of digits.
        Assert.Null(parser.Feed(line));
        Assert.Equal(milliseconds is { } ms ? TimeSpan.FromMilliseconds(ms) : null, parser.Retry);
    }
}
