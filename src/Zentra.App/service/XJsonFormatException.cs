namespace Zentra.App.Service;

/// <summary>A body or member that cannot be read as the JSON the reader needs (not JSON, or not an object).</summary>
public sealed class XJsonFormatException : Exception
{
    public XJsonFormatException(string message) : base(message) { }

    public XJsonFormatException(string message, Exception inner) : base(message, inner) { }
}
