namespace Zentra.Server.Infrastructure.Http;

/// <summary>An error the service answers with: its id, HTTP status and the message the app shows.</summary>
public sealed record ApiError(int Id, int HttpStatus, string Message)
{
    public ApiError WithMessage(string message) => this with { Message = message };
}
