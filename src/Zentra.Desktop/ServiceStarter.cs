using Zentra.App.Alarms.Notifications;
using Zentra.App.Platform.Push;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Server;

namespace Zentra.Desktop;

/// <summary>
/// Starts the embedded backend off the frame thread while the splash (or the main page drawn from the kept state)
/// shows, then, on the frame thread, makes the service client (the "XCoreManager") and the push channel for its
/// address. With --server-url no backend starts and the client is made at once. When the backend cannot start, the
/// client still points at the usual address and the start reports the unreachable service (the sign-in screen with
/// its retry, or the kept main page offline).
/// </summary>
public sealed class ServiceStarter : Node, IDisposable
{
    private readonly DesktopOptions mOptions;
    private readonly Task<EmbeddedBackend>? mBackend;
    private SsePushClient? mPush;

    public ServiceStarter(DesktopOptions options) : base(nameof(ServiceStarter))
    {
        mOptions = options;
        if (options.ServerUrl is null) mBackend = Task.Run(() => EmbeddedBackend.StartAsync(options.DataDir, options.ServerPort));
    }

    /// <summary>True once the service client exists; frame thread.</summary>
    public bool IsReady { get; private set; }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (IsReady) return;
        Uri address;
        if (mOptions.ServerUrl is { } remote) address = new Uri(remote);
        else if (mBackend is { IsCompleted: true } started) address = AddressOf(started);
        else return;

        Runtime!.Scenes.KeepAlive(new XCoreManager(settings: XServiceSettings.Default with { BaseAddress = address }));
        // Push messages come over the backend's push channel; the remote-notification manager links to it.
        mPush = new SsePushClient(new SsePushOptions { BaseAddress = address }, Runtime);
        mPush.Start();
        PushMessaging.Set(Runtime, mPush);
        IsReady = true;
    }

    public void Dispose()
    {
        mPush?.Dispose();
        if (mBackend is null) return;
        try
        {
            mBackend.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (ServerStartException)
        {
            // Nothing started, nothing to stop.
        }
    }

    private Uri AddressOf(Task<EmbeddedBackend> started)
    {
        if (started.IsCompletedSuccessfully) return started.Result.Address;
        var error = started.Exception?.GetBaseException();
        Log.Error("[DesktopApp] the embedded backend did not start: {0}", error?.Message ?? "unknown error");
        return new Uri($"http://127.0.0.1:{mOptions.ServerPort}");
    }
}
