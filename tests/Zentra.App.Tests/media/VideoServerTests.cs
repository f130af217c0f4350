/*
 * Tests VideoServer over real loopback connections. The constructor writes a 300,000-byte file and
 * starts serving it, and each test then asks for it through HttpClient or restarts or stops the
 * server. The address has the form /token/filename, with a new token for each start, and the tests
 * cover whole and partial answers, refused paths, a missing file and the listener's own state.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using Zentra.App.Media;
using Zentra.App.Tests.Platform.Store;

namespace Zentra.App.Tests.Media;

/// <summary>The local video server on a real loopback socket, asked by real HTTP clients.</summary>
public sealed class VideoServerTests : IDisposable
{
    private readonly AppHarness mApp = new();
    private readonly HttpClient mHttp = new();
    private readonly byte[] mVideo = new byte[300_000];
    private readonly string mPath;
    private readonly VideoServer mServer;

    public VideoServerTests()
    {
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(7).NextBytes(mVideo);
        Directory.CreateDirectory(mApp.DataFolder);
        mPath = Path.Combine(mApp.DataFolder, "bytes.mp4");
        File.WriteAllBytes(mPath, mVideo);
        mServer = VideoServer.Of(mApp.Runtime);
        mApp.Run(() => mServer.Serve(mPath));
    }

    /// <summary>
    /// The client goes first so that it holds no connections open, then the server stops while the
    /// harness that runs it still exists.
    /// </summary>
    public void Dispose()
    {
        mHttp.Dispose();
        mApp.Run(mServer.StopAsync);
        mApp.Dispose();
    }

    private Uri Address => mServer.Address!;

    /// <summary>
    /// For /token/bytes.mp4 the segments are "/", "token/" and "bytes.mp4", so the second one
    /// without its slash is the token.
    /// </summary>
    private string Token => Address.Segments[1].TrimEnd('/');

    [Fact]
    public void TwoClientsAtOnceEachGetTheWholeFile()
    {
        Assert.True(mServer.isReady);
        // Both requests start before either result is read, so the server has to handle them side
        // by side.
        var first = mHttp.GetAsync(Address);
        var second = mHttp.GetAsync(Address);
        foreach (var answer in new[] { first.Result, second.Result })
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("bytes", answer.Headers.AcceptRanges.Single());
            Assert.Equal(mVideo, answer.Content.ReadAsByteArrayAsync().Result);
        }
    }

    /// <summary>
    /// Both ends of a range count, so 0 to 99 is 100 bytes. Without an end it runs to the last
    /// byte: 300,000 - 299,000 = 1,000. Without a start it means the last 500 bytes, which begin at
    /// 299,500.
    /// </summary>
    [Theory]
    [InlineData(0L, 99L, 0, 100)]
    [InlineData(299_000L, null, 299_000, 1000)]
    [InlineData(null, 500L, 299_500, 500)]
    public void ARangeRequestGetsJustItsBytes(long? from, long? to, int start, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Address);
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var answer = mHttp.Send(request);
        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        Assert.Equal(mVideo.AsSpan(start, length).ToArray(), answer.Content.ReadAsByteArrayAsync().Result);
        Assert.Equal(start, answer.Content.Headers.ContentRange!.From);
        // This is the size of the whole file, not of the part sent.
        Assert.Equal(mVideo.Length, answer.Content.Headers.ContentRange.Length);
    }

    /// <summary>
    /// The cases vary one thing at a time: no token, a made-up token, a wrong name, an extra
    /// segment and an escaped slash. The real token is filled in at run time because it changes
    /// with each start.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/{token}")]
    [InlineData("/0123456789abcdef0123456789abcdef0123456789abcdef/bytes.mp4")]
    [InlineData("/{token}/other.mp4")]
    [InlineData("/{token}/bytes.mp4/more")]
    [InlineData("/{token}/..%2Fxlog.log")]
    [InlineData("/bytes.mp4")]
    public void AWrongTokenOrAnyOtherPathIsRefused(string path)
    {
        using var answer = mHttp.GetAsync(new Uri(Address, path.Replace("{token}", Token, StringComparison.Ordinal))).Result;
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // A refusal has an empty body. Only the correct address of a file that has gone gets an
        // explanation, as the next test shows.
        Assert.Empty(answer.Content.ReadAsByteArrayAsync().Result);
    }

    [Fact]
    public void AMissingFileGetsAClearAnswer()
    {
        File.Delete(mPath);
        using var answer = mHttp.GetAsync(Address).Result;
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal(VideoServer.kMissingFileText, answer.Content.ReadAsStringAsync().Result);
    }

    [Fact]
    public void TheListenerIsOnLoopbackOnly()
    {
        var listeners = IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Where(e => e.Port == mServer.port).ToList();
        Assert.NotEmpty(listeners);
        Assert.All(listeners, e => Assert.Equal(IPAddress.Loopback, e.Address));
        Assert.Equal("127.0.0.1", Address.Host);
    }

    [Fact]
    public void EachStartHasANewTokenAndTheOldAddressIsRefused()
    {
        var before = Address;
        mApp.Run(() => mServer.Serve(mPath));
        Assert.NotEqual(before.AbsolutePath, Address.AbsolutePath);
        using var fresh = mHttp.GetAsync(Address).Result;
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        // The port may change on a restart, so the old path is sent to the current port. The 404
        // then proves that the token was refused, not that nobody was listening.
        var old = new UriBuilder(before) { Port = mServer.port }.Uri;
        using var stale = mHttp.GetAsync(old).Result;
        Assert.Equal(HttpStatusCode.NotFound, stale.StatusCode);
    }

    [Fact]
    public void AStoppedServerNoLongerAcceptsConnections()
    {
        // The port is read while the server still runs. Dispose stops it once more afterwards, so
        // StopAsync has to accept a second call.
        var port = mServer.port;
        mApp.Run(mServer.StopAsync);
        Assert.False(mServer.isPlaying);
        Assert.Null(mServer.Address);
        Assert.False(VideoServer.PingHost("127.0.0.1", port));
        Assert.True(mApp.LogLines.Contains("STOP VIDEO SERVER"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartServerServesTheDataFolderFileAndCopiesTheShippedOneWhenItIsMissing(bool alreadyThere)
    {
        var shipped = Path.Combine(mApp.Runtime.Paths.StreamingAssetsPath, "ringtone.mp3");
        Assert.True(File.Exists(shipped));
        var inData = Path.Combine(mApp.DataFolder, "data", "ringtone.mp3");
        if (alreadyThere)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(inData)!);
            // Three bytes that differ from the shipped file show that an existing copy is served
            // as it is and not overwritten.
            File.WriteAllBytes(inData, [1, 2, 3]);
        }
        // The constructor already serves another file, so this also checks that a new start
        // replaces it.
        mApp.Run(() => mServer.StartServer("ringtone.mp3"));

        Assert.True(mApp.LogLines.Contains(alreadyThere ? "File Already Exist" : "Copy Successful"));
        var expected = alreadyThere ? [1, 2, 3] : File.ReadAllBytes(shipped);
        Assert.Equal(expected, mHttp.GetByteArrayAsync(Address).Result);
        Assert.EndsWith("/ringtone.mp3", Address.AbsolutePath, StringComparison.Ordinal);
    }
}
