using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>What the draw scenes work with; by default the app's own instances, read when used.</summary>
public sealed class GachaContext
{
    public Func<XCore?> XCore { get; init; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>
    /// The base address of the event-picture web server ("/images/event-popup.png" below it); none shows no
    /// event popups.
    /// </summary>
    public Func<string?> EventPictureBase { get; init; } = () => null;

    /// <summary>Fetches the event pictures; they come from a plain web server, without the service's headers.</summary>
    public Func<HttpClient> EventPictureClient { get; init; } = () => s_http;

    public static GachaContext Default { get; } = new();

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>The app's one profile holder, made when none exists yet.</summary>
    public static ProfileHolder Holder(Runtime runtime)
    {
        if (ProfileHolder.Instance is { } holder) return holder;
        var made = new ProfileHolder();
        runtime.Scenes.KeepAlive(made);
        return ProfileHolder.Instance ?? made;
    }
}
