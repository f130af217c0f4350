using Zentra.Engine;

namespace Zentra.App;

/// <summary>
/// What the host hands the app for one run, beside the services it registers on <see cref="Runtime.Services"/>:
/// the hooks into the desktop (system browser, identity chooser) and whether the service client exists yet. The
/// desktop's composition root fills it before the first scene loads; a test's runtime gets the defaults.
/// </summary>
public sealed class AppServices
{
    /// <summary>The services of <paramref name="runtime"/>, made with the defaults the first time they are asked for.</summary>
    public static AppServices Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new AppServices());

    /// <summary>The services of the current runtime, or null when none runs.</summary>
    public static AppServices? Current => Runtime.CurrentOrNull is { } runtime ? Of(runtime) : null;

    /// <summary>
    /// Whether the service client exists; the splash holds its last frame until it does (the host starts the
    /// service beside the splash). Ready at once unless the host says otherwise.
    /// </summary>
    public Func<bool> ServiceReady { get; set; } = () => true;

    /// <summary>Opens an address in the system browser. None: the address is only logged.</summary>
    public Action<string>? OpenUrl { get; set; }
}
