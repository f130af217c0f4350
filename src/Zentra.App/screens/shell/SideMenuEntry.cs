namespace Zentra.App.Screens.Shell;

/// <summary>
/// One line of the side menu: its text and either the scene it opens or, for a page's own commands (sign-out, say),
/// what it does. A scene entry is shown only when that scene is registered.
/// </summary>
public sealed record SideMenuEntry(string Text, string? Scene = null, Action? Action = null);
