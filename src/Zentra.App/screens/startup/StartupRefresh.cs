using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// Whether the main page shows what the app last knew while the start (backend, version check, session restore)
/// runs behind it, and what the sign-in form is to say when that restore failed. One per runtime. Frame thread only.
/// </summary>
public sealed class StartupRefresh
{
    public static StartupRefresh Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new StartupRefresh());

    /// <summary>True once this run opened the main page from the kept state (it does so once).</summary>
    public bool OpenedAtOnce { get; set; }

    /// <summary>True from the first paint from the kept state until the start behind it ended.</summary>
    public bool IsRefreshing { get; set; }

    /// <summary>What the sign-in form says once when it opens after a failed restore behind the main page.</summary>
    public string? FailureNotice { get; set; }
}
