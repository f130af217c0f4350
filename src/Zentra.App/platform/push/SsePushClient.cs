using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Platform.Push;

/// <summary>
/// The desktop push client: a registration token per client (kept in protected storage), topic subscriptions, and
/// the backend's server-sent-events channel, reconnected with a doubling wait whenever it drops. Data messages and
/// new tokens are handed to the frame thread before the events are raised. The channel resumes after the last
/// message received ("Last-Event-ID", kept in the preferences beside the handled broadcast ids and so across
/// restarts), so the backend replays whatever was sent while it was down; the backend's "retry" field sets the first
/// wait of the back-off.
/// </summary>
/// <remarks>
/// <see cref="Start"/>, <see cref="SubscribeAsync"/> and <see cref="Dispose"/> may be called from the frame thread; the
/// connection runs on a pool thread. Logs name the backend's address without its query and never carry the token.
/// </remarks>
public sealed class SsePushClient : IPushMessaging, IDisposable
{
    public const string kTokenKey = "pushRegistrationToken";
    private const string Tag = "[SsePushClient] ";

    private readonly SsePushOptions _options;
    private readonly Runtime _runtime;
    private readonly HttpClient _http;
    private readonly ReconnectBackoff _backoff;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _registerGate = new(1, 1);
    private readonly Lock _gate = new();
    private readonly List<string> _topics = [];
    private volatile string? _token;
    // Owned by the connection loop once it runs; the frame thread keeps the stored copy.
    private string _lastEventId = "";
    private Task? _loop;
    private bool _disposed;

    public SsePushClient(SsePushOptions options, Runtime runtime, HttpMessageHandler? handler = null)
    {
        _options = options;
        _runtime = runtime;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _backoff = new ReconnectBackoff(options.InitialBackoff, options.MaxBackoff);
    }

    /// <inheritdoc />
    public event Action<object, string>? TokenReceived;

    /// <inheritdoc />
    public event Action<object, PushMessage>? MessageReceived;

    /// <summary>True while the channel is open (its "ready" event arrived and it has not dropped since).</summary>
    public bool IsConnected { get; private set; }

    /// <summary>How many times the channel has opened so far; a reconnect counts again.</summary>
    public int Connections { get; private set; }

    /// <summary>Topics this client asked for, in order.</summary>
    public IReadOnlyList<string> Topics
    {
        get { lock (_gate) return _topics.ToList(); }
    }

    /// <summary>Starts the channel (once). Reads the saved token on the calling thread (the frame thread).</summary>
    public void Start()
    {
        if (_loop is not null || _disposed) return;
        var saved = _runtime.ProtectedStorage.GetString(kTokenKey);
        _token = saved.Length > 0 ? saved : null;
        _lastEventId = HandledBroadcasts.LoadLastEventId(_runtime.Preferences);
        _loop = Task.Run(() => RunAsync(_stop.Token));
    }

    /// <inheritdoc />
    public async Task SubscribeAsync(string topic, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(topic);
        lock (_gate)
            if (!_topics.Contains(topic)) _topics.Add(topic);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, _stop.Token);
        linked.CancelAfter(_options.RequestTimeout);
        var token = await EnsureRegisteredAsync(linked.Token).ConfigureAwait(false);
        var body = new FormUrlEncodedContent([new("registrationToken", token), new("topic", topic)]);
        var answer = await PostAsync("api/v1/push/subscribe", body, linked.Token).ConfigureAwait(false);
        if (!XJson.ReadBool(answer, "success"))
            throw new InvalidOperationException("The push service refused the topic: " + XJson.ReadString(XJson.ReadObject(answer, "error"), "message"));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _http.Dispose();
        _stop.Dispose();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await ListenAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException
                                          or InvalidOperationException or JsonException)
            {
                Log.Warning(Tag + "push channel to {0} dropped: {1}", Address(), XSecretRedaction.Url(e.Message));
            }
            SetConnected(false);
            if (stop.IsCancellationRequested) break;
            var wait = _backoff.Next();
            Log.Info(Tag + "reconnecting in {0:0.###} s", wait.TotalSeconds);
            try { await Task.Delay(wait, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
        SetConnected(false);
    }

    private async Task ListenAsync(CancellationToken stop)
    {
        var token = await EnsureRegisteredAsync(stop).ConfigureAwait(false);
        string topics;
        lock (_gate) topics = string.Join(",", _topics);
        var path = "api/v1/push/stream?registrationToken=" + Uri.EscapeDataString(token) + "&topics=" + Uri.EscapeDataString(topics);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_options.BaseAddress, path));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (_lastEventId.Length > 0) request.Headers.TryAddWithoutValidation("Last-Event-ID", _lastEventId);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
        if (response.Content.Headers.ContentType?.MediaType != "text/event-stream")
        {
            var text = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
            if (text.Contains("Unknown registration token", StringComparison.Ordinal))
            {
                // The backend no longer knows this client (its database was reset): register afresh next time.
                _token = null;
                Log.Warning(Tag + "the push service no longer knows this client; registering again");
            }
            throw new InvalidOperationException($"the push channel answered {(int)response.StatusCode} without an event stream");
        }
        using var stream = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        using var reader = new StreamReader(stream);
        var parser = new SseParser();
        while (true)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
            idle.CancelAfter(_options.IdleTimeout);
            string? line;
            try
            {
                line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                throw new IOException("the push channel was silent too long");
            }
            if (line is null) throw new IOException("the push channel closed");
            var e = parser.Feed(line);
            if (parser.Retry is { } retry) _backoff.Follow(retry);
            if (e is not null) Handle(e);
        }
    }

    private void Handle(SseEvent e)
    {
        switch (e.Type)
        {
            case "ready":
                _backoff.Reset();
                SetConnected(true);
                Log.Info(Tag + "push channel open at {0}", Address());
                // The channel's position: where the backend resumes from next time (it may be behind the id sent
                // when the backend's records were reset).
                if (e.Id is { Length: > 0 } position) Remember(position, null);
                break;
            case "message":
                if (Parse(e.Data) is not { } message) break;
                var id = e.Id ?? message.MessageId;
                if (id.Length > 0 && !IsAfterLast(id))
                {
                    Log.Info(Tag + "push message {0} was received before; skipped", id);
                    break;
                }
                if (id.Length > 0) Remember(id, message);
                else _runtime.Loop.Post(() => MessageReceived?.Invoke(this, message));
                break;
        }
    }

    // The id is stored only after the message was handed on, so a message is never taken as received when the app
    // stopped before handling it.
    private void Remember(string id, PushMessage? message)
    {
        _lastEventId = id;
        _runtime.Loop.Post(() =>
        {
            try
            {
                if (message is not null) MessageReceived?.Invoke(this, message);
            }
            finally
            {
                HandledBroadcasts.SaveLastEventId(_runtime.Preferences, id);
            }
        });
    }

    private bool IsAfterLast(string id)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        return !long.TryParse(_lastEventId, System.Globalization.NumberStyles.None, invariant, out var last)
            || !long.TryParse(id, System.Globalization.NumberStyles.None, invariant, out var next)
            || next > last;
    }

    /// <summary>A "message" event's data: {"id", "topic", "data": {key: text}}; null (logged) when it is not that.</summary>
    internal static PushMessage? Parse(string json)
    {
        try
        {
            var obj = XJson.ParseObject(json);
            var pairs = new List<KeyValuePair<string, string>>();
            foreach (var (key, value) in XJson.ReadObject(obj, "data")) pairs.Add(new(key, XJson.Text(value)));
            return new PushMessage(XJson.ReadString(obj, "topic"), XJson.Text(obj["id"]), pairs);
        }
        catch (Exception ex) when (ex is XJsonFormatException or JsonException or InvalidOperationException)
        {
            Log.Warning(Tag + "a push message could not be read: {0}", ex.Message);
            return null;
        }
    }

    private async Task<string> EnsureRegisteredAsync(CancellationToken cancellation)
    {
        await _registerGate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            var known = _token;
            var fields = new List<KeyValuePair<string, string>>();
            if (known is not null) fields.Add(new("registrationToken", known));
            var answer = await PostAsync("api/v1/push/register", new FormUrlEncodedContent(fields), cancellation).ConfigureAwait(false);
            var token = XJson.ReadString(XJson.ReadObject(answer, "data"), "registrationToken");
            if (!XJson.ReadBool(answer, "success") || token.Length == 0)
                throw new InvalidOperationException("the push service gave no registration token");
            _token = token;
            if (token != known)
            {
                _runtime.Loop.Post(() =>
                {
                    _runtime.ProtectedStorage.SetString(kTokenKey, token);
                    TokenReceived?.Invoke(this, token);
                });
            }
            return token;
        }
        finally
        {
            _registerGate.Release();
        }
    }

    private async Task<JsonObject> PostAsync(string path, HttpContent body, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_options.BaseAddress, path)) { Content = body };
        if (XSession.Current?.Token is { Length: > 0 } session) request.Headers.Add(XSession.kHeaderKeyXSessionToken, session);
        request.Headers.Add(XCore.PlatformHeader, XCore.PlatformValue);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(_options.RequestTimeout);
        using var response = await _http.SendAsync(request, timeout.Token).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        try
        {
            return XJson.ParseObject(text);
        }
        catch (XJsonFormatException)
        {
            throw new InvalidOperationException($"the push service answered {(int)response.StatusCode} with no envelope");
        }
    }

    private void SetConnected(bool connected)
    {
        _runtime.Loop.Post(() =>
        {
            if (connected && !IsConnected) Connections++;
            IsConnected = connected;
        });
    }

    private string Address() => _options.BaseAddress.GetLeftPart(UriPartial.Authority);
}
