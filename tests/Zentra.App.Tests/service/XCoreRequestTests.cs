/*
 * Drives XCore's verbs from request to callback against a loopback server, and checks paths,
 * headers, bodies, response parsing, retries and cancellation. A test programs the server's
 * answers, starts a verb, and lets the ClientRuntime helpers run frames until the callback fires
 * or the step ends. The typed verbs hand over an IWSResponse, the plain ones the finished
 * XWebRequest. Traffic uses real sockets, but retry waits are measured on the runtime's own clock,
 * so tests can assert exact durations.
 */
using System.Net;
using System.Net.Sockets;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;

namespace Zentra.App.Tests.Service;

/// <summary>The request engine against a real loopback HTTP server that answers as each test programs it.</summary>
public sealed class XCoreRequestTests : IDisposable
{
    private readonly ClientRuntime _rt = new();
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();

    public void Dispose()
    {
        _server.Dispose();
        _rt.Dispose();
    }

    private XCore Core(XServiceSettings? settings = null) => _rt.Core(_server.Endpoint, settings);

    /// <summary>
    /// Turns the callback style into a plain return value: Complete passes in the callback and
    /// returns what it was given. T is the type a parsed answer takes; an unusable answer comes
    /// back as another type, so the result is only an IWSResponse.
    /// </summary>
    private IWSResponse Get<T>(XCore core, string path = "api/v1/x", Dictionary<string, string>? headers = null) where T : BaseWSResponse, new() =>
        _rt.Complete<IWSResponse>(done => core.GET<T>(path, headers, done, XAPITrackCode.None));

    [Theory]
    [InlineData("api/v1/auth/login", "/api/v1/auth/login")]
    [InlineData("/api/v1/auth/login", "/api/v1/auth/login")]
    [InlineData("//api/v1/auth/login", "/api/v1/auth/login")]
    [InlineData("///api/v1/items?page=2&tag=a b", "/api/v1/items?page=2&tag=a%20b")]
    public void LeadingSlashesAreRemovedFromThePath(string apiPath, string received)
    {
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        var core = Core();
        // URLFor leaves the space in "a b" as it is; the %20 appears only in what the server
        // receives.
        Assert.Equal(_server.Endpoint + "/" + apiPath.TrimStart('/'), core.URLFor(apiPath));

        Get<BaseWSResponse>(core, apiPath);

        Assert.Equal(received, Assert.Single(_server.Requests).PathAndQuery);
    }

    public static TheoryData<string?, string?, string> SessionHeaders => new()
    {
        // current session token, the caller's "X-Session-Token", what the server receives
        { null, null, "" },
        { null, "caller-value", "" },
        { "tok-123", null, "tok-123" },
        { "tok-123", "caller-value", "tok-123" },
        { "", "caller-value", "" },
    };

    /// <summary>
    /// The engine's value replaces the caller's in each row. Without a session the header is still
    /// sent, but empty, so a caller cannot supply a token of its own through the map.
    /// </summary>
    [Theory]
    [MemberData(nameof(SessionHeaders))]
    public void SessionHeaderIsAlwaysTheCurrentSessionsToken(string? session, string? callerValue, string expected)
    {
        if (session is not null) XSession.SaveCurrentSession(session);
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        var headers = new Dictionary<string, string> { ["clientVersion"] = "1.0.3" };
        if (callerValue is not null) headers["X-Session-Token"] = callerValue;

        Get<BaseWSResponse>(Core(), headers: headers);

        var request = Assert.Single(_server.Requests);
        Assert.Equal(expected, request.Header("X-Session-Token"));
        Assert.Equal("android", request.Header("platform"));
        Assert.Equal("1.0.3", request.Header("clientVersion"));
        // The caller's own map carries the engine's headers afterwards.
        Assert.Equal(expected, headers["X-Session-Token"]);
        Assert.Equal("android", headers["platform"]);
    }

    [Fact]
    public void FormBodyIsUrlEncodedInTheOrderFieldsWereAdded()
    {
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        // The values cover the characters that would break a form if sent raw: "+" becomes %2B,
        // "&" %26 and "=" %3D. A space is written as %20, not "+", and each Thai letter as its
        // three UTF-8 bytes. An empty value keeps its name, as "dummy=".
        var form = new XForm().AddField("email", "a+b@x.th").AddField("password", "p&ss=word ไทย").AddField("dummy", "");

        _rt.Complete<IWSResponse>(done => Core().POST<BaseWSResponse>("api/v1/auth/login", form, null, done, XAPITrackCode.LogIn));

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal("email=a%2Bb%40x.th&password=p%26ss%3Dword%20%E0%B9%84%E0%B8%97%E0%B8%A2&dummy=", request.Body);
    }

    /// <summary>
    /// An error object in the body supplies the ID and message, with httpStatus 0 when it is left
    /// out. A body that is no usable object, or an error status whose error is null, gives a
    /// generic error with the HTTP status as errorID, even for 200. An empty body gives no error
    /// object at all, yet is not a success, even with 200 or 204.
    /// </summary>
    public static TheoryData<int, string, string, bool, int?, int?, string?, string> Answers => new()
    {
        // status, content type, body, success, errorID, httpStatus, message (null: none), ErrorsString()
        { 404, "application/json", """{"success":false,"error":{"id":12,"message":"x","httpStatus":404}}""", false, 12, 404, "x", "x" },
        { 404, "text/html", "<html><body>Not here</body></html>", false, 404, 0, null, "" },
        { 500, "application/json", """{"success":false,"error":null}""", false, 500, 0, null, "" },
        { 503, "application/json", "", false, null, null, null, "" },
        { 200, "application/json", """{"success":true,"data":{}}""", true, null, null, null, "" },
        { 200, "application/json", "", false, null, null, null, "" },
        { 200, "application/json", """{"success":true,"data":{""", false, 200, 0, null, "" },
        { 200, "application/json", """[{"success":true}]""", false, 200, 0, null, "" },
        { 201, "application/json", """{"success":false,"error":{"id":7,"message":"half"}}""", false, 7, 0, "half", "half" },
        { 204, "application/json", "", false, null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryAnswerBecomesOneParsedResponse(int status, string contentType, string body, bool success,
        int? errorID, int? httpStatus, string? message, string errorsString)
    {
        _server.Answer(LoopbackHttpServer.Status(status, body, contentType));

        var response = Get<BaseWSResponse>(Core());

        // One request is enough for each row: an HTTP error or a broken body is an answer, so it
        // is not retried.
        Assert.Equal(1, _server.RequestCount);
        Assert.Equal(success, response.Success());
        Assert.False(response.IsNetworkError());
        Assert.Equal(errorsString, response.ErrorsString());
        // An empty body is reported as null, not as an empty string.
        Assert.Equal(body.Length == 0 ? null : body, response.RawResult());
        if (errorID is null)
        {
            Assert.Null(response.APIError());
        }
        else
        {
            var error = response.APIError()!;
            Assert.Equal((errorID, httpStatus, message), ((int?)error.errorID, (int?)error.httpStatus, error.message));
        }
    }

    [Fact]
    public void GenericErrorResponseCarriesTheStatusLineAsItsOneItem()
    {
        _server.Answer(LoopbackHttpServer.Status(404, "<html/>", "text/html"));
        // The cast goes to the base class because an unusable answer is not built as the requested
        // LoginResult. Callers must therefore check the type before casting to it.
        var response = (BaseWSResponse)Get<LoginResult>(Core());
        Assert.Equal(["HTTP/1.1 404 Not Found"], response.Errors()!);
        Assert.IsNotType<LoginResult>(response);
    }

    /// <summary>
    /// Any text can stand in the body, since success follows from the status and RawResult() is a
    /// constant. On failure the status is in httpStatus and errorID is 0, the reverse of the
    /// generic error for other verbs.
    /// </summary>
    [Theory]
    [InlineData(204, true, 0)]
    [InlineData(200, true, 0)]
    [InlineData(500, false, 500)]
    [InlineData(404, false, 404)]
    public void DeleteIsJudgedByItsStatusAlone(int status, bool success, int httpStatus)
    {
        // The body would be unusable; a DELETE never reads it.
        _server.Answer(LoopbackHttpServer.Status(status, "not json at all", "text/plain"));

        var response = _rt.Complete<IWSResponse>(done => Core().DELETE<BaseWSResponse>("api/v1/thing/1", null, done, XAPITrackCode.None));

        Assert.Equal("DELETE", Assert.Single(_server.Requests).Method);
        Assert.Equal(success, response.Success());
        Assert.Equal(XCore.DeleteRawResult, response.RawResult());
        if (success) Assert.Null(response.APIError());
        else Assert.Equal((0, httpStatus, ""), (response.APIError()!.errorID, response.APIError()!.httpStatus, response.APIError()!.message));
    }

    [Fact]
    public void PutSendsTheFormAsItsBody()
    {
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        var response = _rt.Complete<IWSResponse>(done =>
            Core().PUT<BaseWSResponse>("api/v1/thing", new XForm().AddField("a", "1").AddField("b", "2"), null, done, XAPITrackCode.None));
        Assert.True(response.Success());
        var request = Assert.Single(_server.Requests);
        Assert.Equal(("PUT", "a=1&b=2"), (request.Method, request.Body));
    }

    // The verbs whose callback receives the raw request send the form they were given, or an empty one.
    [Theory]
    [InlineData("POST", "voice=mina-rise-02&hour=7&minute=43")]
    [InlineData("POST", null)]
    [InlineData("PUT", "voice=mina-rise-02&hour=7&minute=43")]
    [InlineData("PUT", null)]
    public void PlainPostAndPutSendTheirFormOrAnEmptyOne(string verb, string? fields)
    {
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        // Null fields leave the form null, which must still go out as an empty body labelled as
        // form-encoded.
        XForm? form = null;
        if (fields is not null)
        {
            form = new XForm();
            // Splitting on "&" and "=" works because these values hold nothing that needs
            // escaping, which also lets the body be compared with the same text.
            foreach (var pair in fields.Split('&')) form.AddField(pair.Split('=')[0], pair.Split('=')[1]);
        }
        var core = Core();

        var answer = _rt.Complete<XWebRequest>(done => verb == "POST"
            ? core.POST("api/v1/alarms", form, null, done, XAPITrackCode.None)
            : core.PUT("api/v1/alarms", form, null, done, XAPITrackCode.None));

        Assert.Equal(200, answer.ResponseCode);
        var request = Assert.Single(_server.Requests);
        Assert.Equal((verb, fields ?? "", "application/x-www-form-urlencoded"), (request.Method, request.Body, request.ContentType));
    }

    [Fact]
    public void CallerHeadersThatBelongToTheBodyTravelWithIt()
    {
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        // System.Net.Http keeps Content-* headers on the body and refuses them among the request's
        // own headers, so the engine has to sort them. The caller's Content-Type replaces the
        // form's default.
        var headers = new Dictionary<string, string> { ["Content-Language"] = "th", ["Content-Type"] = "text/plain; charset=utf-8" };

        _rt.Complete<XWebRequest>(done => Core().POST("api/v1/notes", new XForm().AddField("n", "1"), headers, done, XAPITrackCode.None));

        var request = Assert.Single(_server.Requests);
        Assert.Equal("th", request.Headers["Content-Language"]);
        Assert.Equal("text/plain; charset=utf-8", request.ContentType);
    }

    /// <summary>
    /// Six attempts are the first one plus five retries, so five drops followed by "ok" still
    /// succeed. A hang beyond the time limit and a body cut short count as transport failures too,
    /// even if a status had already arrived. Error statuses, 429 included, end after one attempt.
    /// </summary>
    public static TheoryData<string, int, bool> TransportOutcomes => new()
    {
        // answers in turn, attempts made, success at the end
        { "drop", 6, false },
        { "drop,drop,ok", 3, true },
        { "drop,drop,drop,drop,drop,ok", 6, true },
        { "hang,ok", 2, true },
        { "cut,ok", 2, true },
        { "500", 1, false },
        { "404", 1, false },
        { "429", 1, false },
    };

    [Theory]
    [MemberData(nameof(TransportOutcomes))]
    public void OnlyTransportFailuresAreRetriedUpToFiveTimes(string answers, int attempts, bool success)
    {
        _server.AnswerInTurn(answers.Split(',').Select(Answer).ToArray());
        // Long enough that every attempt reaches the server (which answers in turn) even on a busy machine.
        var core = Core(new XServiceSettings { RequestTimeout = TimeSpan.FromSeconds(1) });

        var response = Get<BaseWSResponse>(core);

        Assert.Equal(attempts, _server.RequestCount);
        Assert.Equal(success, response.Success());
        // Only the last attempt decides the outcome: "drop,drop,ok" leaves no network error
        // behind, and "500" fails without being one.
        var transportFailureAtTheEnd = answers.Split(',')[^1] == "drop";
        Assert.Equal(transportFailureAtTheEnd, response.IsNetworkError());
    }

    /// <summary>
    /// A name outside the four words is read as an HTTP status, so it must be a number or int.Parse
    /// throws.
    /// </summary>
    private static Func<Microsoft.AspNetCore.Http.HttpContext, Task> Answer(string name) => name switch
    {
        "drop" => LoopbackHttpServer.Drop(),
        "hang" => LoopbackHttpServer.Hang(),
        "cut" => LoopbackHttpServer.CutBody("""{"success":true,"data":{"x":1}}"""u8.ToArray(), 5),
        "ok" => LoopbackHttpServer.Json("""{"success":true}"""),
        _ => LoopbackHttpServer.Status(int.Parse(name), """{"success":false,"error":{"id":1,"message":"no"}}"""),
    };

    [Fact]
    public void ServerThatIsDownGetsSixAttemptsWithOnlyTheFirstRetryHeldBack()
    {
        var deadEndpoint = "http://127.0.0.1:" + ClosedPort();
        var core = _rt.Core(deadEndpoint);
        // Start and end are read from the runtime's clock, which permits the exact comparison
        // below where wall time would vary.
        var start = _rt.Clock.UtcNow;
        var warnings = new List<(TimeSpan At, string Text)>();
        using var log = new LogCapture();

        var response = _rt.Complete<IWSResponse>(done => core.GET<BaseWSResponse>("/api/v1/items", null, done, XAPITrackCode.None));

        var lines = log.Texts(LogType.Warning).ToList();
        Assert.Equal(6, lines.Count);
        // Each of the first five failures announces the retry that follows, numbered from 1. The
        // sixth has no retry left and logs the closing line instead.
        for (var i = 1; i <= 5; i++)
            Assert.Matches($@"^\[WebService::ProcessWebRequestWithRetry\] failed to request api: {Regex(deadEndpoint)}/api/v1/items method: GET due to error: .+\.\.\. retry {i}/5$", lines[i - 1]);
        Assert.Matches(@"\.\.\. after retried for 5 times$", lines[5]);
        // Only the wait up to one second after the first attempt's start costs time; the later retries go at once.
        Assert.Equal(TimeSpan.FromSeconds(1), _rt.Clock.UtcNow - start);

        Assert.IsType<NetworkErrorResult>(response);
        Assert.True(response.IsNetworkError());
        Assert.False(response.Success());
        Assert.Null(response.APIError());
        // Only "refused" is looked for, without regard to case, as the rest of the text comes from
        // the transport.
        Assert.Contains("refused", response.ErrorsString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void SlowAnswerBeyondTheTimeLimitIsATransportFailure()
    {
        _server.Answer(LoopbackHttpServer.Hang());
        // Long enough that every attempt reaches the server before it runs out, even on a busy machine.
        var core = Core(new XServiceSettings { RequestTimeout = TimeSpan.FromSeconds(1) });

        var response = Get<BaseWSResponse>(core);

        Assert.Equal(6, _server.RequestCount);
        Assert.True(response.IsNetworkError());
        // Running out of time has its own fixed text, in place of the transport's message.
        Assert.Equal("Request timeout", response.ErrorsString());
    }

    [Fact]
    public void NetworkErrorHandlerRunsToItsEndBeforeTheCompletionWithTheTrackCode()
    {
        _server.Answer(LoopbackHttpServer.Drop());
        var core = Core();
        var order = new List<string>();
        // The three-second delay would let the completion overtake if the engine did not await the
        // handler's task. The expected order shows that it does, so a slow handler holds back the
        // caller's completion by as long as it runs.
        core.SetNetworkErrorHandler(async (code, ct) =>
        {
            order.Add("handler " + code);
            await _rt.Runtime.Loop.Delay(TimeSpan.FromSeconds(3), ct);
            order.Add("handler done");
        });

        _rt.Complete<IWSResponse>(done => core.GET<BaseWSResponse>("api/v1/me", null, r => { order.Add("completion"); done(r); }, XAPITrackCode.SyncUser));

        Assert.Equal(["handler 904", "handler done", "completion"], order);
    }

    [Fact]
    public void NetworkErrorHandlerIsNotRunForAnHttpError()
    {
        _server.Answer(LoopbackHttpServer.Status(500, "{}"));
        var core = Core();
        var ran = false;
        // A 500 is an answer from the server, so the request has not failed in transport and the
        // handler has no part in it.
        core.SetNetworkErrorHandler((_, _) => { ran = true; return Task.CompletedTask; });
        Get<BaseWSResponse>(core);
        Assert.False(ran);
    }

    [Fact]
    public void CompletionRunsOnceOnTheFrameThreadEvenWhenStartedElsewhere()
    {
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        var core = Core();
        var frameThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Thread, bool InFrame)>();
        Task? step = null;
        // Started from a pool thread; the engine moves the work to the frame thread.
        Task.Run(() =>
        {
            step = core.GET<BaseWSResponse>("api/v1/x", null,
                _ => calls.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current is FrameThreadContext)), -1);
        }).Wait();

        // The frame thread was blocked in Wait() until GET returned its task, so GET must hand
        // that task back without waiting for the frame thread, or both would stall. Frames run
        // again from here on, and the completion with them.
        _rt.Run(step!);
        // Running on until nothing is left gives a second, unwanted completion the chance to show
        // up in the list.
        _rt.Runtime.RunUntilIdle();

        Assert.Equal([(frameThread, true)], calls);
    }

    [Fact]
    public void ManyRequestsAtOnceEachCompleteOnce()
    {
        // Each answer echoes the last path segment, so a response delivered to the wrong callback
        // would show as a duplicate and a gap.
        _server.Answer(async ctx =>
        {
            var n = ctx.Request.Path.Value!.Split('/')[^1];
            await LoopbackHttpServer.Json($$"""{"success":true,"errors":["{{n}}"]}""")(ctx);
        });
        var core = Core();
        // A plain list needs no lock because the completions run on the frame thread, one after
        // another.
        var results = new List<string>();
        var steps = Enumerable.Range(0, 20).Select(i => core.GET<BaseWSResponse>("api/v1/n/" + i, null, r => results.Add(r.ErrorsString()), -1)).ToArray();

        _rt.Run(Task.WhenAll(steps));

        // Both sides are sorted since the requests may finish in any order. The items keep their
        // JSON quotes in ErrorsString(), hence the quotes around the number.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"\"{i}\"").Order(), results.Order());
    }

    [Fact]
    public void StepStoppedWithItsScreenNeverCallsTheCompletion()
    {
        _server.Answer(LoopbackHttpServer.Hang());
        var core = Core();
        var screen = _rt.Runtime.Scenes.Survivors.Add(new Node("screen"));
        var called = false;
        // StartStep hands the step a token bound to the node, and passing it on to GET is what
        // lets Destroy stop the request.
        var step = screen.StartStep(ct => core.GET<BaseWSResponse>("api/v1/x", null, _ => called = true, -1, ct));
        // Waiting until the server has the request makes sure that the stop hits an exchange under
        // way, not one that never started.
        _rt.RunUntil(() => _server.RequestCount == 1);

        screen.Destroy();
        _rt.RunUntil(() => step.IsCompleted);
        _rt.Runtime.RunUntilIdle();

        // The step must end as cancelled, neither completed nor left hanging, and the completion
        // stays silent.
        Assert.True(step.IsCanceled);
        Assert.False(called);
    }

    [Fact]
    public void StepOnTheDispatcherSurvivesASceneChangeAndStopsThroughItsHandle()
    {
        _rt.Runtime.Scenes.Register("1_1Login", _ => { });
        _rt.Runtime.Scenes.Register("2_1MainPage", _ => { });
        _rt.Runtime.Scenes.LoadNow("1_1Login");
        // The first request is answered and the second hangs, so the second step can end only
        // through Stop().
        _server.AnswerInTurn(LoopbackHttpServer.Json("""{"success":true}"""), LoopbackHttpServer.Hang());
        var core = Core();

        IWSResponse? first = null;
        // XCore.S runs the step on the dispatcher, not on a node of the scene, so replacing the
        // scene does not cancel it.
        var survivor = XCore.S(_rt.Runtime, ct => core.GET<BaseWSResponse>("api/v1/a", null, r => first = r, -1, ct));
        _rt.Runtime.Scenes.Load("2_1MainPage");
        _rt.Run(survivor.Task);
        Assert.True(first!.Success());
        Assert.NotNull(_rt.Runtime.Scenes.Find(XSystemDispatcher.ObjectName));

        var called = false;
        var stopped = XCore.S(_rt.Runtime, ct => core.GET<BaseWSResponse>("api/v1/b", null, _ => called = true, -1, ct));
        // The count is 2 because the first step's request was already counted.
        _rt.RunUntil(() => _server.RequestCount == 2);
        stopped.Stop();
        _rt.RunUntil(() => stopped.IsCompleted);
        Assert.False(called);
        Assert.Single(_rt.Runtime.Scenes.Survivors.Children, n => n.Name == XSystemDispatcher.ObjectName);
    }

    [Fact]
    public void PlainCompletionRunsOnTheFrameThreadEvenWhenStartedElsewhere()
    {
        _server.Answer(LoopbackHttpServer.Status(418, "teapot", "text/plain"));
        var core = Core();
        var frameThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Thread, bool InFrame, long Code)>();
        Task? step = null;
        Task.Run(() =>
        {
            // An error status such as 418 also reaches the callback: plain verbs do not judge the
            // answer, they only hand it over on the frame thread.
            step = core.GET("api/v1/x", null,
                r => calls.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current is FrameThreadContext, r.ResponseCode)), -1);
        }).Wait();

        _rt.Run(step!);
        _rt.Runtime.RunUntilIdle();

        Assert.Equal([(frameThread, true, 418L)], calls);
    }

    [Fact]
    public void RetriesWaitOnlyForWhatIsLeftOfTheFirstSecond()
    {
        // Each failed attempt takes 370 ms of the clock: the first retry waits the remaining 630 ms, later ones none.
        var attemptTime = TimeSpan.FromMilliseconds(370);
        var drop = LoopbackHttpServer.Drop();
        _server.Answer(ctx =>
        {
            // The clock moves as each request arrives, before the connection is dropped, so the
            // engine sees every attempt as having lasted 370 ms.
            _rt.Clock.Advance(attemptTime);
            return drop(ctx);
        });
        var core = Core(new XServiceSettings { RequestTimeout = TimeSpan.FromSeconds(5) });
        var start = _rt.Clock.UtcNow;

        var response = Get<BaseWSResponse>(core);

        Assert.True(response.IsNetworkError());
        Assert.Equal(6, _server.RequestCount);
        // Six attempts take 6 × 370 = 2220 ms and the one wait takes 630 ms, 2850 ms in all, which
        // equals 1000 + 5 × 370. A full second of waiting after the first failure would give 3220
        // ms.
        Assert.Equal(TimeSpan.FromSeconds(1) + 5 * attemptTime, _rt.Clock.UtcNow - start);
    }

    [Fact]
    public void PlainVerbHandsOverTheFinishedExchange()
    {
        _server.Answer(LoopbackHttpServer.Status(418, "teapot", "text/plain"));
        var request = _rt.Complete<XWebRequest>(done => Core().GET("api/v1/x", null, done, -1));
        // ProtocolError marks an answer with an error status. Its body and code remain readable,
        // unlike after a transport failure, where there is no answer.
        Assert.Equal((418L, "teapot", XWebRequestResult.ProtocolError), (request.ResponseCode, request.Text, request.Result));
        Assert.StartsWith("HTTP/1.1 418", request.Error);
    }

    [Fact]
    public void SessionTokenInAValidationPathIsMaskedInRetryWarnings()
    {
        var core = _rt.Core("http://127.0.0.1:" + ClosedPort());
        using var log = new LogCapture();

        // Validation puts the token in the URL path, so a warning that printed the raw address
        // would write it to the log.
        _rt.Complete<IWSResponse>(done => XSession.FromSessionToken("s3cr3t-token").ValidateSession(core, done));

        var lines = log.Texts(LogType.Warning).ToList();
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain("s3cr3t-token", l));
        Assert.All(lines, l => Assert.Contains("/api/v1/auth/validatesession/*** method: GET", l));
    }

    /// <summary>
    /// Escapes the dots of an endpoint for use in a pattern. The method hides the Regex type's
    /// short name inside this class, which is why the type is written out in full.
    /// </summary>
    private static string Regex(string text) => System.Text.RegularExpressions.Regex.Escape(text);

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start has bound
        // it. Leaving the method disposes the listener, so connections to that port are then
        // refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
    [Fact]
    public void ARequestWhoseStepIsAlreadyStoppedSendsNothing()
    {
        _server.Answer(LoopbackHttpServer.Json("""{"success":true}"""));
        var core = Core();
        var called = false;
        using var stopped = new CancellationTokenSource();
        // Cancelling before the call tests the check ahead of sending; the zero request count
        // below shows that the server is never contacted.
        stopped.Cancel();

        var step = core.GET<BaseWSResponse>("api/v1/x", null, _ => called = true, XAPITrackCode.None, stopped.Token);
        _rt.RunUntil(() => step.IsCompleted);
        _rt.Runtime.RunUntilIdle();

        Assert.True(step.IsCanceled);
        Assert.False(called);
        Assert.Equal(0, _server.RequestCount);
    }

    // The transport's text, followed by its cause when the cause says something the text does not, and never twice.
    [Theory]
    [InlineData("refused", @"^Connection refused \(127\.0\.0\.1:\d+\)$")]
    [InlineData("drop", @"^An error occurred while sending the request\. \S.*\S$")]
    [InlineData("scheme", @"^The 'ftp' scheme is not supported\.$")]                 // no cause behind it
    public void ATransportFailureNamesItsCauseOnce(string failure, string expected)
    {
        // Each failure needs its own endpoint: a port where nothing listens, a scheme the
        // transport rejects before connecting, or the live server, which then drops the
        // connection.
        var endpoint = failure switch
        {
            "refused" => "http://127.0.0.1:" + ClosedPort(),
            "scheme" => _server.Endpoint.Replace("http:", "ftp:", StringComparison.Ordinal),
            _ => _server.Endpoint,
        };
        _server.Answer(LoopbackHttpServer.Drop());
        var core = _rt.Core(endpoint, new XServiceSettings { RequestTimeout = TimeSpan.FromSeconds(1) });

        // The text comes from a request that has used up its retries, so it also shows that six
        // failures do not pile up their messages.
        var error = Get<BaseWSResponse>(core).ErrorsString();

        Assert.Matches(expected, error);
    }
}
