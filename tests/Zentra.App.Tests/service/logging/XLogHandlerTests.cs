/*
 * Runs the file log handler against a real folder: a test creates an XLogHandler, logs through Log
 * and reads xlog.log back as one JSON object per line. Creating the handler installs it as
 * Log.Handler in front of the one found there, to which it passes entries on; disposing it puts
 * that one back. The tests therefore install a recorder first, and restore the engine's own
 * handler at the end.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Tests.Service.Logging;

[Collection(LogSinkCollection.Name)]
public sealed class XLogHandlerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-xlog-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the engine's handler and
    /// not the recorder that the constructor installs.
    /// </summary>
    private readonly ILogHandler _engineHandler = Log.Handler;
    private readonly RecordingLogHandler _console = new();

    public XLogHandlerTests() => Log.Handler = _console;

    public void Dispose()
    {
        // Restored before the folder is deleted, so a failing delete cannot leave the recorder
        // installed for later tests.
        Log.Handler = _engineHandler;
        Directory.Delete(_folder, recursive: true);
    }

    private string LogPath => _folder + "/xlog.log";

    /// <summary>
    /// Parses each line by itself, so an entry that was torn or spread over two lines fails here.
    /// </summary>
    private JsonObject[] ReadLines() =>
        File.ReadAllLines(LogPath).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();

    [Fact]
    public void AFileLeftFromAnEarlierRunIsEmptied()
    {
        File.WriteAllText(LogPath, "{\"message\":\"yesterday\"}\n");
        // The handler is disposed before the file is read. Had it appended to the old content, two
        // lines would come back.
        using (new XLogHandler(_folder)) Log.Info("today");
        var lines = ReadLines();
        Assert.Single(lines);
        Assert.Equal("today", (string?)lines[0]["message"]);
    }

    /// <summary>
    /// Without arguments the format is taken literally, so "{0}" stays in the text and does not
    /// cause a formatting error.
    /// </summary>
    [Theory]
    [InlineData("{0}", new object[] { "07:30 alarm" }, "07:30 alarm")]
    [InlineData("[LumoAlarmManager::Load] start with alarmID: {0}", new object[] { 12 }, "[LumoAlarmManager::Load] start with alarmID: 12")]
    [InlineData("no arguments {0}", new object[0], "no arguments {0}")]
    [InlineData("ตั้งปลุก {0}:{1}", new object[] { "07", "00" }, "ตั้งปลุก 07:00")]
    public void MessagesAreFormattedWithTheirArguments(string format, object[] args, string expected)
    {
        using (new XLogHandler(_folder)) Log.Info(format, args);
        Assert.Equal(expected, (string?)ReadLines().Single()["message"]);
    }

    [Fact]
    public void ALineHoldsTimeMessageAndTheCallersStackInnermostFirst()
    {
        // 00:30 UTC is 07:30 in Bangkok, so the expected "+07:00" time shows that the zone comes
        // from the clock passed in, not from the machine.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 0, 30, 0, TimeSpan.Zero),
            TimeZoneInfo.FindSystemTimeZoneById("Asia/Bangkok"));
        using (new XLogHandler(_folder, clock)) LogFromHere();
        var line = ReadLines().Single();

        Assert.Equal(["logTime", "message", "stackTrace"], line.Select(p => p.Key));
        Assert.Equal("2026-12-22T07:30:00+07:00", (string?)line["logTime"]);
        var first = line["stackTrace"]!.AsArray()[0]!.AsObject();
        Assert.Equal(["methodName", "fileName", "lineNo"], first.Select(p => p.Key));
        // The first frame must be the method that called Log.Info; frames of the logging code
        // itself would make this fail.
        Assert.EndsWith(nameof(LogFromHere), (string?)first["methodName"]);
        Assert.EndsWith("XLogHandlerTests.cs", (string?)first["fileName"]);
        Assert.True((int)first["lineNo"]! > 0);
    }

    [Fact]
    public void EveryEntryIsPassedOnUnchangedAndExceptionsOnlyGoToTheConsole()
    {
        using (new XLogHandler(_folder))
        {
            Log.Warning("[WebService::ProcessWebRequestWithRetry] retry {0}", 2);
            Log.Exception(new InvalidOperationException("kaput"));
        }
        Assert.Contains((LogType.Warning, "[WebService::ProcessWebRequestWithRetry] retry 2"), _console.Lines);
        Assert.Single(_console.Exceptions);
        // The exception was counted on the console above; its text must not appear anywhere in the
        // file.
        Assert.DoesNotContain("kaput", File.ReadAllText(LogPath));
    }

    [Fact]
    public void AnUnopenableFileLeavesTheConsoleAloneWithOneErrorLine()
    {
        var missingFolder = Path.Combine(_folder, "no", "such", "folder");
        // The constructor must not throw here: it reports one error to the current handler and
        // does not install itself, so logging goes on as before.
        using var handler = new XLogHandler(missingFolder);
        Log.Info("still logged");

        Assert.False(handler.IsWritingFile);
        Assert.Same(_console, Log.Handler);
        var error = Assert.Single(_console.Lines, l => l.Type == LogType.Error);
        Assert.StartsWith("[XLogHandler] Initial XLogHandler failed: cannot create log file stream: ", error.Text);
        Assert.Contains((LogType.Log, "still logged"), _console.Lines);
    }

    [Fact]
    public void LinesFromManyThreadsNeverInterleave()
    {
        const int threads = 8, perThread = 300;
        using (new XLogHandler(_folder))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < perThread; i++) Log.Info("thread {0} line {1} {2}", t, i, new string('x', 200));
            });
        }
        // Thread and line number make all 8 * 300 = 2400 messages distinct, so a lost line leaves
        // the set short, and a mixed one fails to parse or spoils the text.
        var messages = ReadLines().Select(l => (string)l["message"]!).ToHashSet();
        Assert.Equal(threads * perThread, messages.Count);
        Assert.Contains($"thread 7 line 299 {new string('x', 200)}", messages);
    }

    [Fact]
    public void TheFileIsCompleteUpToTheLastLineWhileTheAppStillRuns()
    {
        // This handler stays open until the method ends, so the reader has to share the file with
        // a writer, and it sees only what was already written out.
        using var handler = new XLogHandler(_folder);
        Log.Info("first");
        Log.Info("second");
        // Read while the handler is open, as after a kill: everything logged so far is on disk.
        using var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["first", "second"], lines.Select(l => (string)JsonNode.Parse(l)!["message"]!));
    }

    [Fact]
    public void DisposeGivesTheEngineItsHandlerBack()
    {
        var handler = new XLogHandler(_folder);
        Assert.Same(handler, Log.Handler);
        handler.Dispose();
        Assert.Same(_console, Log.Handler);
    }

    /// <summary>
    /// Gives the stack trace test a caller with a known name, apart from the test method.
    /// </summary>
    private static void LogFromHere() => Log.Info("from here");
}
