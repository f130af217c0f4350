namespace Zentra.App.Platform.Share;

/// <summary>How a share action went: whether it worked, a message for the user, and the path it produced or used.</summary>
public sealed record ShareResult(bool Succeeded, string Message, string? Path = null)
{
    public static ShareResult Ok(string message, string? path = null) => new(true, message, path);

    public static ShareResult Fail(string message) => new(false, message);
}
