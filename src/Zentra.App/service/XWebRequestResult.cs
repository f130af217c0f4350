namespace Zentra.App.Service;

/// <summary>How an HTTP exchange ended.</summary>
public enum XWebRequestResult
{
    InProgress,
    /// <summary>A status below 400 arrived.</summary>
    Success,
    /// <summary>The transport failed: no connection, dropped connection, timeout.</summary>
    ConnectionError,
    /// <summary>A status of 400 or above arrived.</summary>
    ProtocolError,
}
