using System.Globalization;
using System.Net.Http.Headers;
using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// The request engine: sends every request of the app to the service with the session and platform headers,
/// retries transport failures, and turns each finished exchange into a parsed response. It never throws for a
/// failed request: each request step ends with exactly one completion call, on the frame thread (none when the
/// step is cancelled first).
/// </summary>
/// <remarks>Requests may be started from the frame thread or elsewhere; their work and completions run on the frame thread.</remarks>
public sealed class XCore
{
    /// <summary>Retries after the first attempt for transport failures.</summary>
    public const int kRetryLimit = 5;

    public const string PlatformHeader = "platform";
    public const string PlatformValue = "android";

    /// <summary>The raw result of every DELETE response, whose body is never read.</summary>
    public const string DeleteRawResult = "DELETE response body is not read";

    internal const string RetryTag = "[WebService::ProcessWebRequestWithRetry]";

    private static readonly TimeSpan RetrySpacing = TimeSpan.FromSeconds(1);

    private readonly Runtime? mRuntime;
    private Func<int, CancellationToken, Task>? mNetworkErrorFirstOrderHandler;

    private XCore(string urlEndpoint, Runtime? runtime, XServiceSettings? settings)
    {
        apiURLEndpoint = urlEndpoint;
        mRuntime = runtime;
        Settings = settings ?? XServiceSettings.Default;
    }

    /// <summary>Base address of every request, without a trailing slash.</summary>
    public string apiURLEndpoint { get; }

    /// <summary>Time limits of this engine's requests.</summary>
    public XServiceSettings Settings { get; }

    /// <summary>The runtime whose frame thread and clock the requests use: the one given at creation, else the current one.</summary>
    public Runtime Runtime => mRuntime ?? Runtime.Current;

    /// <summary>An engine for <c>config.URLEndPoint()</c>; logs the endpoint.</summary>
    public static XCore FromConfig(IXAPIConfig config, Runtime? runtime = null, XServiceSettings? settings = null)
    {
        var core = new XCore(config.URLEndPoint(), runtime, settings);
        Log.Info("set apiURLEndPoint: " + XSecretRedaction.Url(core.apiURLEndpoint));
        return core;
    }

    /// <summary>An engine for the given endpoint, without logging.</summary>
    public static XCore New(string urlEndpoint, Runtime? runtime = null, XServiceSettings? settings = null) =>
        new(urlEndpoint, runtime, settings);

    /// <summary>
    /// Installs a handler that, given a request's track code, yields a step the engine runs to its end before it
    /// reports a transport failure.
    /// </summary>
    public void SetNetworkErrorHandler(Func<int, CancellationToken, Task>? handler) => mNetworkErrorFirstOrderHandler = handler;

    /// <summary>Sets "platform" to "android".</summary>
    public static void AppendPlatformHeader(Dictionary<string, string> headers) => headers[PlatformHeader] = PlatformValue;

    /// <summary>Starts a step on the main-thread dispatcher of the current runtime, so it survives scene changes. Frame thread only.</summary>
    public static XStepHandle S(Func<CancellationToken, Task> routine) => S(Runtime.Current, routine);

    /// <summary>Starts a step on the main-thread dispatcher of <paramref name="runtime"/>. Frame thread only.</summary>
    public static XStepHandle S(Runtime runtime, Func<CancellationToken, Task> routine)
    {
        var dispatcher = XSystemDispatcher.CurrentDispatcher(runtime);
        var stop = CancellationTokenSource.CreateLinkedTokenSource(dispatcher.Lifetime);
        var task = dispatcher.StartStep(async _ =>
        {
            try
            {
                await routine(stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Stopped through the handle: ends quietly, like a step of an unloaded node.
            }
        });
        return new XStepHandle(stop, task);
    }

    // ---- plain verbs: the callback receives the finished exchange ----

    public Task GET(string apiPath, Dictionary<string, string>? headers, Action<XWebRequest> callback, int apiTrackCode,
        CancellationToken cancellation = default) =>
        Plain(HttpMethod.Get, apiPath, headers, null, callback, apiTrackCode, cancellation);

    public Task POST(string apiPath, XForm? postData, Dictionary<string, string>? headers, Action<XWebRequest> callback,
        int apiTrackCode, CancellationToken cancellation = default) =>
        Plain(HttpMethod.Post, apiPath, headers, postData ?? new XForm(), callback, apiTrackCode, cancellation);

    public Task PUT(string apiPath, XForm? putData, Dictionary<string, string>? headers, Action<XWebRequest> callback,
        int apiTrackCode, CancellationToken cancellation = default) =>
        Plain(HttpMethod.Put, apiPath, headers, putData ?? new XForm(), callback, apiTrackCode, cancellation);

    public Task DELETE(string apiPath, Dictionary<string, string>? headers, Action<XWebRequest> callback, int apiTrackCode,
        CancellationToken cancellation = default) =>
        Plain(HttpMethod.Delete, apiPath, headers, null, callback, apiTrackCode, cancellation);

    // ---- typed verbs: the callback receives the parsed response ----

    public Task GET<T>(string apiPath, Dictionary<string, string>? headers, Action<IWSResponse>? callback, int apiTrackCode,
        CancellationToken cancellation = default) where T : BaseWSResponse, new() =>
        Typed<T>(HttpMethod.Get, apiPath, headers, null, callback, apiTrackCode, cancellation);

    public Task POST<T>(string apiPath, XForm? postData, Dictionary<string, string>? headers, Action<IWSResponse>? callback,
        int apiTrackCode, CancellationToken cancellation = default) where T : BaseWSResponse, new() =>
        Typed<T>(HttpMethod.Post, apiPath, headers, postData ?? new XForm(), callback, apiTrackCode, cancellation);

    public Task PUT<T>(string apiPath, XForm? putData, Dictionary<string, string>? headers, Action<IWSResponse>? callback,
        int apiTrackCode, CancellationToken cancellation = default) where T : BaseWSResponse, new() =>
        Typed<T>(HttpMethod.Put, apiPath, headers, putData ?? new XForm(), callback, apiTrackCode, cancellation);

    public Task DELETE<T>(string apiPath, Dictionary<string, string>? headers, Action<IWSResponse>? callback, int apiTrackCode,
        CancellationToken cancellation = default) where T : BaseWSResponse, new() =>
        Typed<T>(HttpMethod.Delete, apiPath, headers, null, callback, apiTrackCode, cancellation);

    /// <summary>
    /// <c>await core.OnFrameThread()</c> continues on this engine's frame thread. Every service step awaits it first,
    /// so that its later continuations, and so its completion, run on the frame thread wherever it was started.
    /// </summary>
    internal FrameThreadSwitch OnFrameThread() => new(Runtime.Loop);

    /// <summary>The full address of a path below the endpoint: leading "/" removed, joined with one "/".</summary>
    public string URLFor(string apiPath) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", apiURLEndpoint, apiPath.TrimStart('/'));

    /// <summary>
    /// Turns a finished exchange into the response a typed caller receives: the network error, the parsed
    /// <typeparamref name="T"/>, or the generic error response for a body that is not usable.
    /// </summary>
    public static IWSResponse PostProcessRequest<T>(XWebRequest request) where T : BaseWSResponse, new()
    {
        if (request.IsTransportFailure) return Utility.SimpleNetworkError(request);
        var isDelete = request.Method == HttpMethod.Delete.Method;
        try
        {
            var response = new T();
            if (isDelete)
            {
                // A DELETE is judged by its status alone.
                response.success = !request.IsHttpError;
                if (request.IsHttpError) response.apiError = new APIError(0, (int)request.ResponseCode, "");
                response.rawResult = DeleteRawResult;
            }
            else
            {
                response.ParseFromJsonString(request.Text);
            }
            return response;
        }
        catch (Exception e) when (e is XJsonFormatException or FormatException or InvalidOperationException
                                      or ArgumentException or OverflowException)
        {
            return Utility.SimpleWebRequestError(request);
        }
    }

    private async Task Plain(HttpMethod method, string apiPath, Dictionary<string, string>? headers, XForm? body,
        Action<XWebRequest> callback, int apiTrackCode, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(callback);
        await OnFrameThread();
        var request = await ProcessRequest(method, apiPath, headers, body, apiTrackCode, cancellation);
        callback(request);
    }

    private async Task Typed<T>(HttpMethod method, string apiPath, Dictionary<string, string>? headers, XForm? body,
        Action<IWSResponse>? callback, int apiTrackCode, CancellationToken cancellation) where T : BaseWSResponse, new()
    {
        await OnFrameThread();
        var request = await ProcessRequest(method, apiPath, headers, body, apiTrackCode, cancellation);
        if (callback is null) return;
        callback(PostProcessRequest<T>(request));
    }

    private async Task<XWebRequest> ProcessRequest(HttpMethod method, string apiPath, Dictionary<string, string>? headers,
        XForm? body, int apiTrackCode, CancellationToken cancellation)
    {
        var runtime = Runtime;
        cancellation.ThrowIfCancellationRequested();

        var url = URLFor(apiPath);
        headers ??= new Dictionary<string, string>();
        headers[XSession.kHeaderKeyXSessionToken] = XSession.Current?.Token ?? "";
        AppendPlatformHeader(headers);
        // Headers are taken once, when the request is prepared; every attempt sends the same ones.
        var sent = headers.ToArray();
        var bodyBytes = body?.Encode();

        HttpRequestMessage Generate()
        {
            var message = new HttpRequestMessage(method, url);
            if (bodyBytes is not null)
            {
                message.Content = new ByteArrayContent(bodyBytes);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            foreach (var (name, value) in sent)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                if (message.Content is not null)
                {
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            return message;
        }

        var collectBody = method != HttpMethod.Delete;
        var request = await ProcessWebRequestWithRetry(Generate, method.Method, url, kRetryLimit, collectBody, runtime, cancellation);
        if (request.IsTransportFailure && mNetworkErrorFirstOrderHandler is { } handler)
            await handler(apiTrackCode, cancellation);
        return request;
    }

    private async Task<XWebRequest> ProcessWebRequestWithRetry(Func<HttpRequestMessage> generator, string method, string url,
        int retryLimit, bool collectBody, Runtime runtime, CancellationToken cancellation)
    {
        var retry = 0;
        // Recorded once: only a retry within the first second after the first attempt started is held back.
        var retryOn = runtime.Clock.UtcNow;
        var shownUrl = XSecretRedaction.Url(url);
        while (true)
        {
            var request = await SendOnce(generator, method, url, collectBody, cancellation);
            if (!request.IsTransportFailure) return request;
            retry++;
            if (retry > retryLimit)
            {
                Log.Warning("{0} failed to request api: {1} method: {2} due to error: {3}... after retried for {4} times",
                    RetryTag, shownUrl, method, request.Error, kRetryLimit);
                return request;
            }
            Log.Warning("{0} failed to request api: {1} method: {2} due to error: {3}... retry {4}/{5}",
                RetryTag, shownUrl, method, request.Error, retry, kRetryLimit);
            var elapsed = runtime.Clock.UtcNow - retryOn;
            if (elapsed < RetrySpacing) await runtime.Loop.Delay(RetrySpacing - elapsed, cancellation);
        }
    }

    private async Task<XWebRequest> SendOnce(Func<HttpRequestMessage> generator, string method, string url, bool collectBody,
        CancellationToken cancellation)
    {
        var request = new XWebRequest(method, url);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(Settings.RequestTimeout);
        try
        {
            using var message = generator();
            var completion = collectBody ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead;
            using var response = await XHttp.Shared.SendAsync(message, completion, limit.Token);
            string? text = null;
            if (collectBody) text = await response.Content.ReadAsStringAsync(limit.Token);
            request.Answered(response.StatusCode, response.ReasonPhrase, response.Version, text);
            request.ETag = response.Headers.ETag?.ToString();
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            request.Failed("Request timeout");
        }
        catch (Exception e)
        {
            request.Failed(Describe(e));
        }
        return request;
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        if (inner is null || inner.Message == e.Message || e.Message.Contains(inner.Message, StringComparison.Ordinal))
            return e.Message;
        return e.Message + " " + inner.Message;
    }
}
