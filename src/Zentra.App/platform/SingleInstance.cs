using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.App.Platform;

/// <summary>
/// One running app per data folder. The first launch takes the folder's lock and listens on the app socket; a later
/// launch (by the user or by the alarm agent) hands its arguments over and exits. The running app then takes the
/// arguments as its launch extras and gains the focus, which makes the launch watcher read them.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    private static readonly TimeSpan ForwardTimeout = TimeSpan.FromSeconds(10);

    private readonly InstanceLock _lock;
    private LineServer? _server;

    private SingleInstance(InstanceLock instanceLock, string dataDir)
    {
        _lock = instanceLock;
        DataDir = dataDir;
    }

    public string DataDir { get; }

    public string SocketPath => SocketPaths.App(DataDir);

    /// <summary>Raised on a listener thread with the arguments of each later launch.</summary>
    public event Action<IReadOnlyList<string>>? ArgumentsReceived;

    /// <summary>
    /// Becomes the running instance of <paramref name="dataDir"/>, or returns null when another app holds it. Throws
    /// <see cref="DataFolderUnwritableException"/> when the folder cannot be created or written, which would otherwise
    /// look like a lock held by another app.
    /// </summary>
    public static SingleInstance? TryAcquire(string dataDir)
    {
        var full = Path.GetFullPath(dataDir);
        InstanceLock? instanceLock;
        try
        {
            Directory.CreateDirectory(full);
            ProbeWrite(full);
            instanceLock = InstanceLock.TryAcquire(Path.Combine(full, "app.lock"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnwritableException(full, e.Message, e);
        }
        return instanceLock is null ? null : new SingleInstance(instanceLock, full);
    }

    /// <summary>
    /// Hands <paramref name="args"/> to the running instance of <paramref name="dataDir"/>. Waits while that instance
    /// is still starting and not yet listening. Returns whether it took them.
    /// </summary>
    public static bool Forward(string dataDir, IReadOnlyList<string> args, TimeSpan? timeout = null)
    {
        var path = SocketPaths.App(Path.GetFullPath(dataDir));
        var deadline = DateTime.UtcNow + (timeout ?? ForwardTimeout);
        AgentResponse answer;
        do
        {
            answer = LineClient.Send(path, new AgentRequest { Op = AgentOps.Launch, Args = args.ToList() }, TimeSpan.FromSeconds(2));
            if (answer.Ok || answer.Error?.Code != AgentErrorCodes.Unreachable) break;
            Thread.Sleep(20);
        }
        while (DateTime.UtcNow < deadline);
        if (!answer.Ok) Log.Error("[SingleInstance] the running app did not take the arguments: {0}", answer.Error?.Message);
        return answer.Ok;
    }

    /// <summary>
    /// Starts listening. Each later launch's arguments become <see cref="LaunchExtras.Current"/> on the frame thread of
    /// <paramref name="runtime"/>, followed by a focus gain.
    /// </summary>
    public void Listen(Runtime runtime)
    {
        ArgumentsReceived += args =>
        {
            runtime.Loop.Post(() => LaunchExtras.Set(runtime, LaunchExtras.Parse(args)));
            runtime.RaiseFocusChanged(true);
        };
        _server = LineServer.Start(SocketPath, Answer);
        Log.Info("[SingleInstance] listening on {0}", SocketPath);
    }

    public void Dispose()
    {
        _server?.Dispose();
        _lock.Dispose();
    }

    // Permission bits alone do not tell (root writes through them, a read-only mount refuses everyone), so write.
    private static void ProbeWrite(string folder)
    {
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        stream.WriteByte(0);
    }

    private string Answer(string line)
    {
        var request = ProtocolCodec.DecodeRequest(line, out var error);
        AgentResponse response;
        if (request is null) response = new AgentResponse { Ok = false, Error = error };
        else if (request.Op != AgentOps.Launch) response = AgentResponse.Failure(AgentErrorCodes.UnknownOp, $"unknown op \"{request.Op}\"");
        else
        {
            Log.Info("[SingleInstance] a later launch handed over {0} argument(s)", request.Args?.Count ?? 0);
            ArgumentsReceived?.Invoke(request.Args ?? []);
            response = AgentResponse.Success();
        }
        return ProtocolCodec.Encode(response);
    }
}
