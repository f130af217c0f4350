/*
 * Runs an SMTP listener inside the test process so that tests can read the mail a server sends.
 * StartAsync hands one queue both to the message store, which fills it as mails arrive, and to the
 * returned object, where WaitForAsync polls it. The object is built only once the endpoint is up,
 * because its port is unknown before then. Disposal stops the listener and waits briefly for it.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using SmtpServer;
using SmtpServer.ComponentModel;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Zentra.Server.Tests.Support;

/// <summary>An SMTP server on a free loopback port, without TLS or sign-in, keeping every mail it receives.</summary>
public sealed class SmtpStandIn : IAsyncDisposable
{
    private readonly SmtpServer.SmtpServer mServer;
    private readonly Task mRunning;

    public ConcurrentQueue<string> Messages { get; } = new();
    public int Port { get; }

    private SmtpStandIn(SmtpServer.SmtpServer server, Task running, int port, ConcurrentQueue<string> messages) =>
        (mServer, mRunning, Port, Messages) = (server, running, port, messages);

    public static async Task<SmtpStandIn> StartAsync()
    {
        var messages = new ConcurrentQueue<string>();
        var options = new SmtpServerOptionsBuilder().ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, 0))).Build();
        var listeners = new EndpointListenerFactory();
        // Asynchronous continuations keep the rest of StartAsync from running inside the
        // listener's event handler.
        var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the server starts, so the event cannot be missed. The endpoint asks
        // for port 0, and only the started listener knows the port the system chose.
        listeners.EndpointStarted += (_, e) => started.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);
        var services = new ServiceProvider();
        services.Add(listeners);
        services.Add(new Keeper(messages));
        var server = new SmtpServer.SmtpServer(options, services);
        var running = server.StartAsync(CancellationToken.None);
        int port = await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return new SmtpStandIn(server, running, port, messages);
    }

    /// <summary>Waits until <paramref name="count"/> mails arrived (at most 10 s).</summary>
    public async Task<IReadOnlyList<string>> WaitForAsync(int count)
    {
        // 200 polls of 50 ms make the 10 s. Running out of time does not throw: the caller gets
        // whatever has arrived and must check the count itself.
        for (int i = 0; i < 200 && Messages.Count < count; i++) await Task.Delay(50);
        return [.. Messages];
    }

    public async ValueTask DisposeAsync()
    {
        mServer.Shutdown();
        // A shutdown slower than 5 s is tolerated, but any other failure of the server task
        // surfaces here.
        try { await Task.WhenAll(mServer.ShutdownTask, mRunning).WaitAsync(TimeSpan.FromSeconds(5)); } catch (TimeoutException) { }
    }

    private sealed class Keeper(ConcurrentQueue<string> messages) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            messages.Enqueue(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
