/*
 * Checks that a catalogue answer kept on disk is reused while the backend still reports the same
 * entity tag, and replaced otherwise. A kept file holds the tag on its first line and the body
 * after it. The tests plant such a file or let a first runtime write it, run the normal cache
 * update, and then look at both the caches and the file.
 */
using System.Text.Json.Nodes;
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Models;

/// <summary>The catalogue kept in the data folder and revalidated with its entity tag against the real backend.</summary>
public sealed class KeptCatalogueTests(BackendServer backend) : IClassFixture<BackendServer>, IDisposable
{
    private readonly ClientRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private string KeptFile => Path.Combine(_rt.DataPath, KeptAnswers.FolderName, "items.txt");

    /// <summary>
    /// Asks the backend directly, without the client under test, so the expected tag and body do
    /// not depend on the code being checked.
    /// </summary>
    private async Task<(string Tag, string Body)> CurrentAsync()
    {
        using var http = new HttpClient();
        using var answer = await http.GetAsync(new Uri(backend.BaseAddress, "/api/v1/items"));
        return (answer.Headers.ETag!.ToString(), await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The expected count tells the two paths apart: 24 is the backend's full list, and 1 is the
    /// shortened body planted on disk.
    /// </summary>
    [Theory]
    [InlineData("nothing kept", 24)]
    [InlineData("an old tag", 24)]
    [InlineData("the current tag", 1)]
    [InlineData("no tag line", 24)]
    public async Task TheStartReadUsesTheKeptAnswerOnlyWhileItsTagIsCurrent(string kept, int expected)
    {
        var (tag, body) = await CurrentAsync();
        // A kept body of one card under the current tag shows whether the 304 path used the kept answer.
        var one = JsonNode.Parse(body)!;
        var items = one["data"]!["items"]!.AsArray();
        while (items.Count > 1) items.RemoveAt(1);
        Directory.CreateDirectory(Path.GetDirectoryName(KeptFile)!);
        // "nothing kept" matches no case, so no file is written for it.
        switch (kept)
        {
            case "an old tag": File.WriteAllText(KeptFile, "\"old\"\n" + one.ToJsonString()); break;
            case "the current tag": File.WriteAllText(KeptFile, tag + "\n" + one.ToJsonString()); break;
            case "no tag line": File.WriteAllText(KeptFile, one.ToJsonString()); break;
        }

        _rt.Run(LumoItem.UpdateItemCaches(_rt.Core(backend.Endpoint), null));

        Assert.Equal(expected, LumoItem.CountItems());
        // Splits at the first line break alone, so any breaks inside the body stay with it.
        string[] keptNow = File.ReadAllText(KeptFile).Split('\n', 2);
        Assert.Equal(tag, keptNow[0]);
        // Where the kept answer was used, the file holds the shortened body, so it is compared
        // with the backend's just in the other cases.
        if (expected == 24) Assert.Equal(body, keptNow[1]);
    }

    [Fact]
    public void ARestartedAppRevalidatesTheCollectionsAndFillsTheSameCaches()
    {
        _rt.Run(LumoItemCollection.UpdateItemCollectionCaches(_rt.Core(backend.Endpoint), null));
        // Copied into a list at once, because the static lookup is read again after the second
        // runtime has run its own update.
        var first = LumoItemCollection.AllItemCollections().Select(c => (c.key, c.itemIDs.Length)).ToList();
        // Opens the same folder as the first runtime, so the kept answer is already there when the
        // update starts.
        using var restarted = new ClientRuntime(_rt.Folder);

        restarted.Run(LumoItemCollection.UpdateItemCollectionCaches(restarted.Core(backend.Endpoint), null));

        Assert.Equal(2, first.Count);
        Assert.Equal(first, LumoItemCollection.AllItemCollections().Select(c => (c.key, c.itemIDs.Length)));
        Assert.True(File.Exists(Path.Combine(restarted.DataPath, KeptAnswers.FolderName, "itemcollections.txt")));
    }
}
