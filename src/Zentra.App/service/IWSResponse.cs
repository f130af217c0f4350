namespace Zentra.App.Service;

/// <summary>What every caller sees of a service response.</summary>
public interface IWSResponse
{
    bool Success();

    /// <summary>One text that describes the failure (the error's message, else the error items joined).</summary>
    string ErrorsString();

    APIError? APIError();

    /// <summary>The body exactly as received, when there was one.</summary>
    string? RawResult();

    /// <summary>True only when the request failed at the transport level.</summary>
    bool IsNetworkError();
}
