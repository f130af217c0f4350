namespace Zentra.App.Service;

/// <summary>The response of a request that failed at the transport level (after the engine's retries).</summary>
public sealed class NetworkErrorResult : BaseWSResponse
{
    public NetworkErrorResult() => mIsNetworkError = true;
}
