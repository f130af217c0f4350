/*
 * Checks the list of handled broadcast ids through a real preferences file: it survives a reopen,
 * keeps only the newest ids up to its limit, and reads as empty when the stored text is not a
 * list.
 */
using Zentra.App.Alarms.Notifications;
using Zentra.Engine;

namespace Zentra.App.Tests.Alarms.Notifications;

/// <summary>The handled broadcast ids in a real preferences file.</summary>
public sealed class HandledBroadcastsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-handled-").FullName;

    private string File => Path.Combine(_folder, "preferences.json");

    [Fact]
    public void TheNewestIdsSurviveAReopenAndTheListStaysBounded()
    {
        var ids = HandledBroadcasts.Load(new Preferences(File));
        var preferences = new Preferences(File);
        for (var i = 1; i <= HandledBroadcasts.Limit + 10; i++) HandledBroadcasts.Add(preferences, ids, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A repeated id must not push another out. With ids 1 to Limit + 10 added, the first ten
        // are dropped, so 11 leads and Limit + 10 stays last.
        HandledBroadcasts.Add(preferences, ids, "20");

        // A new Preferences object has to read the file, not the memory of the one that wrote it.
        var reopened = HandledBroadcasts.Load(new Preferences(File));
        Assert.Equal(HandledBroadcasts.Limit, reopened.Count);
        Assert.Equal("11", reopened[0]);
        Assert.Equal((HandledBroadcasts.Limit + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), reopened[^1]);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    public void AnUnreadableStoredListReadsAsNone(string stored)
    {
        var preferences = new Preferences(File);
        preferences.SetString(HandledBroadcasts.kPreferenceKey, stored);
        Assert.Empty(HandledBroadcasts.Load(preferences));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
