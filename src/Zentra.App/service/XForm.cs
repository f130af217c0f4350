using System.Text;

namespace Zentra.App.Service;

/// <summary>A form body: text fields in the order they were added, sent as application/x-www-form-urlencoded.</summary>
public sealed class XForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public XForm AddField(string name, string? value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>UTF-8, percent-encoded, "name=value" pairs joined by "&amp;".</summary>
    public byte[] Encode() => Encoding.ASCII.GetBytes(EncodeText());

    public string EncodeText() =>
        string.Join("&", _fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}
