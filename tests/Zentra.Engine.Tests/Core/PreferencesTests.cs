/*
 * Exercises a key-value store kept in a JSON file, mostly by writing through one Preferences and
 * reading back through another opened on the same path. No test calls a save or close method, so a
 * set or delete must have reached the disk by the time it returns. The later tests cover damage: a
 * stray temporary file, reads that race a writer, and content that does not parse. Each test works
 * in the folder of its own TestRuntime.
 */
using Zentra.Engine;

namespace Zentra.Engine.Tests.Core;

public sealed class PreferencesTests
{
    [Fact]
    public void ValuesSurviveARestart()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.Folder, "prefs.json");
        var first = new Preferences(path);
        first.SetInt("tutorialPlayed", 1);
        first.SetString("currentUserName", "มิน min");
        first.SetInt("themeID", 3);
        // The key is set first, so its absence after reopening shows that the delete itself was
        // saved.
        first.DeleteKey("themeID");

        var second = new Preferences(path);
        Assert.Equal(1, second.GetInt("tutorialPlayed"));
        Assert.Equal("มิน min", second.GetString("currentUserName"));
        Assert.False(second.HasKey("themeID"));
    }

    [Theory]
    [InlineData("absent", 7, 7)]
    [InlineData("text", 7, 7)]
    [InlineData("number", 7, 42)]
    public void GetIntFallsBackToTheDefaultForAbsentOrTextKeys(string key, int fallback, int expected)
    {
        using var t = new TestRuntime();
        var prefs = new Preferences(Path.Combine(t.Folder, "prefs.json"));
        // The text "42" would parse as a number, so getting 7 back shows that GetInt goes by the
        // stored kind and does not convert.
        prefs.SetString("text", "42");
        prefs.SetInt("number", 42);
        Assert.Equal(expected, prefs.GetInt(key, fallback));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreOnDisk()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.Folder, "prefs.json");
        var prefs = new Preferences(path);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        prefs.DeleteAll();
        var reopened = new Preferences(path);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    [Fact]
    public void ACrashMidWriteLeavesTheOldFileIntact()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.Folder, "prefs.json");
        new Preferences(path).SetString("alarmList", "[1,2,3]");
        var before = File.ReadAllBytes(path);

        // A crash between writing the temporary file and the rename leaves a stray temp file behind.
        File.WriteAllText(Path.Combine(t.Folder, ".prefs.json.deadbeef.tmp"), "{\"alarmList\":{\"s\":\"[1,2");

        Assert.Equal(before, File.ReadAllBytes(path));
        // Opening the store with the truncated file beside it must still give the old value.
        Assert.Equal("[1,2,3]", new Preferences(path).GetString("alarmList"));
    }

    [Fact]
    public void TheFileOnDiskIsAWholeVersionAtEveryInstantOfAWrite()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.Folder, "prefs.json");
        var prefs = new Preferences(path);
        // Written before the writer task starts, so even the first read finds a full value.
        prefs.SetString("big", new string('a', 200_000));
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            // Lengths run from 200,000 to 200,199, so anything shorter is a torn or missing value,
            // whichever write the reader meets.
            for (var i = 0; !stop.IsCancellationRequested && i < 200; i++)
                prefs.SetString("big", new string((char)('a' + i % 26), 200_000 + i));
        });

        // What a reader sees at any instant is what a crash at that instant would leave behind.
        var reads = 0;
        while (!writer.IsCompleted)
        {
            var seen = new Preferences(path).GetString("big");
            Assert.True(seen.Length >= 200_000, $"read a partial file ({seen.Length} chars)");
            reads++;
        }
        // Rethrows a failure in the writer, which the loop above would take for normal completion.
        writer.GetAwaiter().GetResult();
        // Guards against a writer that finishes before the first read, when nothing would have
        // been checked.
        Assert.True(reads > 0);
    }

    [Fact]
    public void ACorruptFileIsSetAsideAndTheStoreStartsEmpty()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.Folder, "prefs.json");
        File.WriteAllText(path, "{ not json");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("anything"));
        // The unreadable text is kept under an added suffix, which leaves the path free for the
        // new store written next.
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
        prefs.SetInt("x", 1);
        Assert.Equal(1, new Preferences(path).GetInt("x"));
    }
}
