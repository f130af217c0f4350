namespace Zentra.App.Screens.Startup;

/// <summary>How one run of the startup sequence ended, with what the screen needs to show it.</summary>
/// <param name="End">The way it ended.</param>
/// <param name="ErrorText">For <see cref="StartupEnd.VersionCheckFailed"/>: the service's error text, possibly empty.</param>
public sealed record StartupResult(StartupEnd End, string ErrorText = "");
