namespace Zentra.App.Platform.Share;

/// <summary>How a share action went: whether it worked, a message for the user, and the path it produced or used.</summary>
public sealed record ShareResult(bool Succeeded, string Message, string? Path = null)
{
    /// <summary>
    /// A later word on an action that goes on after it returned (a folder opener that may still fail): completes with
    /// the result that replaces this one, or null when there is nothing more to say.
    /// </summary>
    public Task<ShareResult?>? Later { get; init; }

    public static ShareResult Ok(string message, string? path = null) => new(true, message, path);

    public static ShareResult Fail(string message) => new(false, message);
}
