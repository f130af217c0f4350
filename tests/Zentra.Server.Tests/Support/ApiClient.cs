/*
 * Builds the requests the tests send to one server and turns each response into a Reply. GetAsync
 * and PostAsync both go through SendAsync, which reads the whole body before the response is
 * disposed.
 */
using System.Net;
using System.Text.Json;

namespace Zentra.Server.Tests.Support;

/// <summary>An HTTP client that speaks to the service as the app does: form bodies, the two headers, envelopes.</summary>
public sealed class ApiClient(string baseUrl) : IDisposable
{
    public HttpClient Http { get; } = new() { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };

    public Task<Reply> PostAsync(string path, string? token = null, params (string Name, string Value)[] fields) =>
        SendAsync(HttpMethod.Post, path, token, fields);

    public Task<Reply> GetAsync(string path, string? token = null, IDictionary<string, string>? headers = null) =>
        SendAsync(HttpMethod.Get, path, token, null, headers);

    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token, (string Name, string Value)[]? fields, IDictionary<string, string>? headers = null)
    {
        // The base address ends in a slash and the path loses its leading one, so "/api/v1/x" and
        // "api/v1/x" reach the same address.
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        request.Headers.TryAddWithoutValidation("X-Session-Token", token ?? "");
        request.Headers.TryAddWithoutValidation("platform", "android");
        // Adds to the headers above and replaces none: a "platform" given here would be sent as a
        // second value.
        foreach (var (k, v) in headers ?? new Dictionary<string, string>()) request.Headers.TryAddWithoutValidation(k, v);
        // Null means no body, as for GET; an empty array still sends an empty form.
        if (fields is not null)
            request.Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, body);
    }

    public void Dispose() => Http.Dispose();
}
