namespace Zentra.Server.Infrastructure.Http;

/// <summary>A domain rule refused a change; handlers turn it into its error envelope.</summary>
public sealed class ApiException(ApiError error) : Exception(error.Message)
{
    public ApiError Error { get; } = error;
}
