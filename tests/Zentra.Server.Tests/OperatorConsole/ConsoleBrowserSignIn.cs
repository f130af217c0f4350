namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>Signing in to a <see cref="ConsoleServer"/> with its operators' password.</summary>
public static class ConsoleBrowserSignIn
{
    public static void SignIn(this ConsoleBrowser browser, ConsoleServer server, string name, string password = ConsoleServer.Password) =>
        browser.SignIn(server.ConsoleUrl(), name, password);
}
