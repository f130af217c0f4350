namespace Zentra.Engine.Video;

/// <summary>The outcome of a video operation: success, or an error kind with a message a log or a screen can show.</summary>
public readonly record struct VideoResult(VideoError Error, string Message)
{
    /// <summary>The successful result.</summary>
    public static VideoResult Ok { get; } = new(VideoError.None, "");

    /// <summary>True when <see cref="Error"/> is <see cref="VideoError.None"/>.</summary>
    public bool Succeeded => Error == VideoError.None;

    /// <summary>A failed result.</summary>
    public static VideoResult Fail(VideoError error, string message) => new(error, message);

    /// <inheritdoc />
    public override string ToString() => Succeeded ? "OK" : $"{Error}: {Message}";
}
