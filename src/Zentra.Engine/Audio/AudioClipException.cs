namespace Zentra.Engine.Audio;

/// <summary>
/// A sound file that cannot be loaded: unreadable, unsupported, corrupt, empty or too long. The message names the
/// clip and says what is wrong in words a log reader understands; <see cref="Error"/> gives the kind.
/// </summary>
public sealed class AudioClipException : Exception
{
    public AudioClipException(AudioClipError error, string clipName, string message, Exception? inner = null)
        : base($"Audio clip \"{clipName}\": {message}", inner)
    {
        Error = error;
        ClipName = clipName;
    }

    public AudioClipError Error { get; }

    public string ClipName { get; }
}
