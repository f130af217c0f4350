/*
 * Drives CardMediaFetch.Fetch against a loopback server and checks what ends up in the data
 * folder, the error log and the server's request list when a step fails. A fetch asks for a media
 * record by card name, then downloads from the address in that record, so the tests route or
 * refuse either step. The server starts in a field initializer, before the constructor body,
 * because the core is built on its endpoint. The constructor also registers the card and creates
 * the folders that the tests later write to or list.
 */
using LumoReminderServer.Models;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using static Zentra.App.Tests.Fixtures.LoopbackHttpServer;

namespace Zentra.App.Tests.Models;

/// <summary>The card-media fetch's failure paths against the loopback server.</summary>
public sealed class CardMediaFetchTests : IDisposable
{
    /// <summary>
    /// Has three dash-separated parts and a space, so the fetch cannot depend on the four-part form
    /// that LumoItemKey.TryParse demands.
    /// </summary>
    private const string Card = "mira dawn-normal-001";
    private readonly ClientRuntime _rt = new();
    private readonly LoopbackHttpServer _server = Start();
    private readonly XCore _core;

    public CardMediaFetchTests()
    {
        _core = _rt.Core(_server.Endpoint);
        // The id, not the key, names the stored files: it9 plus a letter for the kind, such as
        // it9i for the image and it9v for the video.
        _rt.UseCatalogue(("it9", Card));
        DataManager.CheckDirectory();
    }

    public void Dispose()
    {
        _server.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// A null url leaves the member out of the record, which produces the "no usable download
    /// address" case; otherwise the path is made absolute on this server.
    /// </summary>
    private string Record(string kind, string? url) =>
        """{"success":true,"data":{"file":{"name":"n","audioFileID":"f"}""" + (url is null ? "" : ",\"url\":\"" + _server.Endpoint + url + "\"") + "}}";

    [Fact]
    public void FailedKindsAreLoggedAndTheNextKindIsTried()
    {
        var stored = new byte[48];
        // One outcome per kind: the image record is found but its download answers 404, the audio
        // record has no address, and the video succeeds. Route keys are written with a plain space
        // although the request line carries it escaped.
        _server.Route(new()
        {
            ["/api/v1/media/image/byname/mira dawn-normal-001"] = Json(Record("image", "/files/photo")),
            ["/api/v1/media/audio/byname/mira dawn-normal-001"] = Json(Record("audio", null)),
            ["/api/v1/media/video/byname/mira dawn-normal-001"] = Json(Record("video", "/files/video")),
            ["/files/photo"] = Status(404, "gone", "text/plain"),
            ["/files/video"] = Bytes(stored),
        });
        using var log = new LogCapture();

        _rt.Run(CardMediaFetch.Fetch(_core, Card, CardMediaKinds.All));

        var errors = log.Texts(LogType.Error).ToList();
        var photoPath = _rt.DataPath + "/data/" + Card + ".png";
        var voicePath = _rt.DataPath + "/data/" + Card + ".mp3";
        // A failed kind logs two lines, the cause and then the target path. Exact equality also
        // fixes the order, image before audio, and shows that the video logs no error.
        Assert.Equal(["HTTP/1.1 404 Not Found", "failed to save file to " + photoPath,
            "no usable download address", "failed to save file to " + voicePath], errors);
        Assert.Equal(["it9v"], Directory.GetFiles(_rt.DataPath + "/data").Select(Path.GetFileName));
        Assert.Equal(stored, File.ReadAllBytes(_rt.DataPath + "/data/it9v"));
        // The key with a space travels as %20; downloads carry none of the service's headers.
        Assert.Contains(_server.Requests, r => r.PathAndQuery == "/api/v1/media/image/byname/mira%20dawn-normal-001");
        Assert.Null(_server.Requests.Single(r => r.Path == "/files/video").Header("X-Session-Token"));
    }

    [Fact]
    public void KindsInTheVaultAreSkippedAndAFailedLookupIsLogged()
    {
        // The image counts as present by its file name; a single byte of content is enough for the
        // fetch to skip it.
        File.WriteAllBytes(_rt.DataPath + "/data/it9i", [1]);
        _server.Answer(Status(404, """{"success":false,"error":{"id":404,"message":"no such media"}}"""));
        using var log = new LogCapture();

        _rt.Run(CardMediaFetch.Fetch(_core, Card, CardMediaKinds.All));

        Assert.Equal(["/api/v1/media/audio/byname/mira%20dawn-normal-001", "/api/v1/media/video/byname/mira%20dawn-normal-001"],
            _server.Requests.Select(r => r.PathAndQuery));
        Assert.Equal(["failed to get audio by name: " + Card + " due to error: no such media",
            "failed to get video by name: " + Card + " due to error: no such media"], log.Texts(LogType.Error));
    }

    [Fact]
    public void CutDownloadLeavesNoFile()
    {
        _server.Route(new()
        {
            ["/api/v1/media/video/byname/mira dawn-normal-001"] = Json(Record("video", "/files/video")),
            ["/files/video"] = CutBody(new byte[200_000], 70_000),
        });
        _rt.Run(CardMediaFetch.Fetch(_core, Card, CardMediaKinds.Video));
        // The whole folder must be empty, so a partial file left under a temporary name would fail
        // the test as well as one under the final name.
        Assert.Empty(Directory.GetFiles(_rt.DataPath + "/data"));
    }

    /// <summary>
    /// The second key splits into four parts, a/b, c, d and e, so having the shape of a card key
    /// does not get it through.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("a/b-c-d-e")]
    public void UnsafeNamesAreRefusedBeforeAnyRequest(string key)
    {
        _rt.Run(CardMediaFetch.Fetch(_core, key, CardMediaKinds.All));
        Assert.Equal(0, _server.RequestCount);
    }
}
