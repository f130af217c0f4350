/*
 * Checks how the server answers at the edges of HTTP: HEAD against GET, bodies too large or too
 * slow, unknown routes, and a claim code that is empty or missing. The HEAD and claim tests go
 * through the fixture's client. The body tests write to a bare socket, because they must declare a
 * length they do not honour, trickle bytes, or see an interim 100 answer that HttpClient would
 * hide. For these, ConnectAsync opens the connection, Head writes the request's header block and
 * ReadAnswerAsync gathers the reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Content;

/// <summary>HEAD on the JSON routes, bodies the server will not take, and the free-items code.</summary>
public sealed class RequestConformanceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The error cases matter as much as the 200s: a HEAD has to give the same 400, 401 or 404 as
    /// the GET, with the same media type and no body.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/items", false, 200)]
    [InlineData("/api/v1/itemcollections", false, 200)]
    [InlineData("/api/v1/clientconfig/starNameList", false, 200)]
    [InlineData("/api/v1/clientconfig/nothing-like-this", false, 404)]
    [InlineData("/api/v1/media/clientasset?name=mira-dawn-normal-001&tag=thumbnail", false, 200)]
    [InlineData("/api/v1/remotenotification/records?topic=testAndroid", false, 200)]
    [InlineData("/api/v1/appconfig/verifyappversion", false, 400)]
    [InlineData("/api/v1/userprofile", false, 401)]
    [InlineData("/api/v1/userprofile", true, 200)]
    [InlineData("/api/v1/media/video/byname/noti-morning", true, 200)]
    [InlineData("/api/v1/me", true, 200)]
    [InlineData("/api/v1/auth/validatesession/not-a-session", false, 200)]
    [InlineData("/api/v1/auth/pellixLink/hasLinked", true, 200)]
    [InlineData("/api/v1/inapppurchasing/iapitem", false, 200)]
    [InlineData("/sandbox-store/v1/products", false, 200)]
    public async Task HeadAnswersWhatGetAnswersWithoutTheBody(string path, bool session, int status)
    {
        // One guest serves both requests, so a difference between the answers cannot come from
        // different users.
        string? token = session ? (await server.Client.GuestAsync()).Token : null;
        async Task<HttpResponseMessage> Send(HttpMethod method)
        {
            using var request = new HttpRequestMessage(method, path.TrimStart('/'));
            if (token is not null) request.Headers.Add("X-Session-Token", token);
            return await server.Client.Http.SendAsync(request);
        }
        using var get = await Send(HttpMethod.Get);
        using var head = await Send(HttpMethod.Head);
        Assert.Equal(status, (int)get.StatusCode);
        Assert.Equal(status, (int)head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(get.Content.Headers.ContentType?.MediaType, head.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task AFormLargerThanTheServerTakesAnswers413()
    {
        // A 40 MB form: the answer comes while the client is still sending, as for any client that does not wait.
        using var socket = await ConnectAsync();
        var stream = new NetworkStream(socket);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head("POST /api/v1/auth/login", 40 * 1024 * 1024, expectContinue: false)));
        // Reading starts before the body is sent, so an early answer is caught while writing goes
        // on and also ends the loop.
        var answer = ReadAnswerAsync(stream);
        // Each chunk is 6 + 65,536 bytes, so 640 of them make 41,946,880, just over the 41,943,040
        // declared. The loop can therefore deliver the whole declared body if no answer comes.
        var chunk = Encoding.ASCII.GetBytes("email=" + new string('a', 64 * 1024));
        for (int i = 0; i < 640 && !answer.IsCompleted; i++)
        {
            // A failed write means that the connection was closed during sending. That is no
            // failure in itself; what the reader has collected decides.
            try { await stream.WriteAsync(chunk); }
            catch (IOException) { break; }
        }
        string text = await answer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 413", text, StringComparison.Ordinal);
        Assert.Contains("\"id\":1,", text, StringComparison.Ordinal);
        Assert.Contains("\"httpStatus\":413", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFormArrivingTooSlowlyAnswers408()
    {
        // The server's least body rate has a grace of a few seconds; one byte a second stays below it.
        using var socket = await ConnectAsync();
        var stream = new NetworkStream(socket);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head("POST /api/v1/auth/login", 4096, expectContinue: false)));
        var answer = ReadAnswerAsync(stream);
        // At most 30 bytes of the declared 4096 are sent, so the body never completes and the
        // answer can only come from the server giving up.
        for (int i = 0; i < 30 && !answer.IsCompleted; i++)
        {
            try { await stream.WriteAsync("e"u8.ToArray()); }
            catch (IOException) { break; }
            // Waits a second between bytes, but goes on at once when the answer arrives.
            await Task.WhenAny(answer, Task.Delay(1000));
        }
        string text = await answer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 408", text, StringComparison.Ordinal);
        Assert.Contains("\"httpStatus\":408", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task APostToAnUnknownRouteAnswers404WithoutAskingForTheBody()
    {
        using var socket = await ConnectAsync();
        var stream = new NetworkStream(socket);
        // The body is announced and never sent. A server that waited for it would run into the
        // ten-second limit, and one that invited it would put "100 Continue" ahead of the 404.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head("POST /api/v1/nothing/here", 1_000_000, expectContinue: true)));
        string text = await ReadAnswerAsync(stream).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 404", text, StringComparison.Ordinal);
        Assert.DoesNotContain("100 Continue", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheFreeItemsClaimTakesOnlyTheConfiguredCode()
    {
        var (token, _) = await server.Client.GuestAsync();
        (await server.Client.PostAsync("/api/v1/userprofile/claimallfreeitems", token, ("code", ""))).Fails(306, HttpStatusCode.NotFound);
        (await server.Client.PostAsync("/api/v1/userprofile/claimallfreeitems", token)).Fails(306, HttpStatusCode.NotFound);
        // The same guest claims after two refusals, which shows that a refused claim does not use
        // up the right to the items.
        var given = (await server.Client.PostAsync("/api/v1/userprofile/claimallfreeitems", token, ("code", "copper-daybreak"))).Ok();
        Assert.Equal(3, given.GetProperty("userItems").GetArrayLength());
    }

    private async Task<Socket> ConnectAsync()
    {
        // The base URL's host must be an IPv4 literal: IPAddress.Parse throws on a name such as
        // localhost. The caller disposes the socket, and this closes the connection, since a
        // NetworkStream made from it does not own it.
        var uri = new Uri(server.BaseUrl);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Parse(uri.Host), uri.Port);
        return socket;
    }

    /// <summary>
    /// The length is only a declaration, independent of what is sent later. The last line break
    /// makes the empty line that ends the headers; without it the server would wait for more.
    /// </summary>
    private string Head(string requestLine, int length, bool expectContinue) =>
        $"{requestLine} HTTP/1.1\r\nHost: {new Uri(server.BaseUrl).Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
        $"Content-Length: {length}\r\n{(expectContinue ? "Expect: 100-continue\r\n" : "")}\r\n";

    /// <summary>Everything the server sends until it has sent a whole envelope or closes.</summary>
    private static async Task<string> ReadAnswerAsync(NetworkStream stream)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        while (true)
        {
            int n;
            // A reset connection ends the reading but keeps the text already received, which may
            // hold the full answer.
            try { n = await stream.ReadAsync(buffer); }
            catch (IOException) { break; }
            if (n == 0) break;
            text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            // The server may keep the connection open, so waiting for its close alone could hang.
            // The whole text is tested after every read because an envelope can arrive in pieces.
            if (text.ToString().Contains("\"httpStatus\":", StringComparison.Ordinal) && text.ToString().TrimEnd().EndsWith('}')) break;
        }
        return text.ToString();
    }
}
