namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>One browser per test class: starting Chromium costs more than a test.</summary>
public sealed class ConsoleBrowserFixture : IDisposable
{
    private readonly Lazy<ConsoleBrowser> mBrowser = new(() => new ConsoleBrowser());

    public ConsoleBrowser Browser => mBrowser.Value;

    public void Dispose()
    {
        if (mBrowser.IsValueCreated) mBrowser.Value.Dispose();
    }
}
