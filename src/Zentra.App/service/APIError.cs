/*
 * Holds what BaseWSResponse reads from an answer's "error" object when "success" is false.
 */
namespace Zentra.App.Service;

/// <summary>The service's error record of a failed operation.</summary>
public sealed class APIError
{
    public int errorID;
    public int httpStatus;
    /// <summary>
    /// May be null; BaseWSResponse.ErrorsString then returns an empty text and does not fall back
    /// to the errors array.
    /// </summary>
    public string? message;

    public APIError() { }

    public APIError(int errorID, int httpStatus, string? message)
    {
        this.errorID = errorID;
        this.httpStatus = httpStatus;
        this.message = message;
    }

    public override string ToString() => $"APIError({errorID}, {httpStatus}, {message})";
}
