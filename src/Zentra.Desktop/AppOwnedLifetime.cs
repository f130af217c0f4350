using Microsoft.Extensions.Hosting;

namespace Zentra.Desktop;

/// <summary>
/// The embedded backend's lifetime: it starts and stops only when the app says so, and takes no process signals.
/// </summary>
internal sealed class AppOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
