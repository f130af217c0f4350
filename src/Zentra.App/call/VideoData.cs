namespace Zentra.App.Call;

/// <summary>A video call's media key and its length in seconds, as the call scene lists them.</summary>
public sealed class VideoData
{
    public string videoName = "";

    public float videoDuration;
}
