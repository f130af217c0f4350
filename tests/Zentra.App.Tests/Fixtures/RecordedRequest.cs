namespace Zentra.App.Tests.Fixtures;

/// <summary>One request as the loopback server received it.</summary>
public sealed record RecordedRequest(string Method, string PathAndQuery, string Path, IReadOnlyDictionary<string, string> Headers,
    string Body, string? ContentType)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}
