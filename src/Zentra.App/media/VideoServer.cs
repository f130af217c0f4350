using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.Engine;

namespace Zentra.App.Media;

/// <summary>
/// A small HTTP server inside the app that hands one video file to players that open addresses only. It listens on
/// 127.0.0.1 alone, on a port the system picks, and serves the file only under a path that holds a token made anew at
/// each start, so another local user or a web page that guesses the port still cannot read it; every other path is
/// 404. Byte ranges are answered as video players ask for them; a request without one gets the whole file. It survives
/// scene loads; one instance serves the whole run. Started and stopped on the frame thread; requests run on
/// Kestrel's threads and read only the served path, which is fixed before the listener opens.
/// </summary>
public sealed class VideoServer : Node
{
    public const string ObjectName = "VideoServer";

    /// <summary>The body of the answer when the served file is gone (deleted or never decoded).</summary>
    public const string kMissingFileText = "The video file is not on this device any more. Close the preview and open the card again.";

    private WebApplication? mApp;
    private volatile string mVideoPath = "";
    private volatile string mToken = "";

    public VideoServer() : base(ObjectName) { }

    /// <summary>The port the listener opened; 0 while stopped.</summary>
    public int port { get; private set; }

    /// <summary>Full path of the file served.</summary>
    public string videoPath => mVideoPath;

    /// <summary>True once a local connection to <see cref="port"/> succeeded.</summary>
    public bool isReady { get; private set; }

    /// <summary>True while the listener runs.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>The address of the served file, e.g. "http://127.0.0.1:40123/TOKEN/bytes.mp4"; none while stopped.</summary>
    public Uri? Address => isPlaying ? new Uri($"http://127.0.0.1:{port}/{mToken}/{Uri.EscapeDataString(Path.GetFileName(mVideoPath))}") : null;

    /// <summary>The run's server, made and kept alive on first use.</summary>
    public static VideoServer Of(Runtime runtime) =>
        runtime.Scenes.Find(ObjectName) as VideoServer ?? runtime.Scenes.KeepAlive(new VideoServer());

    /// <summary>
    /// Serves <paramref name="videoName"/> of the vault folder "/data/"; when it is not there it is first copied from
    /// the app's shipped files.
    /// </summary>
    public async Task StartServer(string videoName, CancellationToken cancellation = default)
    {
        if (!MediaPaths.IsSafeFileName(videoName))
        {
            Log.Error("[VideoServer::Start] refused a video name that is not a safe file name: {0}", videoName);
            return;
        }
        var path = DataManager.defaultFilepath + videoName;
        if (!File.Exists(path))
        {
            Log.Info("File Not Found. Copy Delault Video");
            var source = Path.Combine(Runtime!.Paths.StreamingAssetsPath, videoName);
            Log.Info("Start Copy");
            try
            {
                Directory.CreateDirectory(DataManager.defaultFilepath);
                var bytes = await File.ReadAllBytesAsync(source, cancellation);
                await File.WriteAllBytesAsync(path, bytes, cancellation);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[VideoServer::Start] cannot copy {0}: {1}", videoName, e.Message);
            }
            Log.Info(File.Exists(path) ? "Copy Successful" : "Copy Failed");
            Log.Info("[VideoServer::Start] copied {0} => {1}", source, path);
        }
        else
        {
            Log.Info("File Already Exist");
        }
        await Serve(path, cancellation);
    }

    /// <summary>
    /// Serves the file at <paramref name="fullPath"/> under a new token, stopping an earlier listener first, and
    /// waits until a local connection to the port succeeds.
    /// </summary>
    public async Task Serve(string fullPath, CancellationToken cancellation = default)
    {
        await StopAsync();
        isReady = false;
        mVideoPath = Path.GetFullPath(fullPath);
        mToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        Log.Info("Server Started");
        var app = Build();
        try
        {
            await app.StartAsync(cancellation);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            Log.Error("[VideoServer::StartHTTPServer] exception occured: {0}", e.Message);
            await app.DisposeAsync();
            return;
        }
        mApp = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        port = new Uri(address).Port;
        Log.Info("[VideoServer::StartHTTPServer] start... port: {0}", port);
        Log.Info("[VideoServer::StartHTTPServer] STATUS : True");
        Log.Info("openingPort : " + port);
        isPlaying = true;
        var loop = Runtime?.Loop;
        while (!isReady)
        {
            cancellation.ThrowIfCancellationRequested();
            isReady = await PingHostAsync("127.0.0.1", port);
            if (isReady) break;
            Log.Info("Wait");
            if (loop is not null) await loop.Delay(TimeSpan.FromSeconds(0.1), cancellation);
            else await Task.Delay(100, cancellation);
        }
    }

    /// <summary>Stops the listener when it runs.</summary>
    public void StopServer() => _ = StopAsync();

    /// <summary>Stops the listener when it runs, and waits until it has.</summary>
    public async Task StopAsync()
    {
        if (mApp is not { } app) return;
        mApp = null;
        isPlaying = false;
        isReady = false;
        port = 0;
        // Not back on the frame thread: the app's end waits for this stop there.
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Log.Info("STOP VIDEO SERVER");
    }

    /// <summary>True when a TCP connection to the host and port succeeds; the connection is closed at once.</summary>
    public static bool PingHost(string hostUri, int portNumber) => PingHostAsync(hostUri, portNumber).GetAwaiter().GetResult();

    private static async Task<bool> PingHostAsync(string hostUri, int portNumber)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(hostUri, portNumber);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (!StopAsync().Wait(TimeSpan.FromSeconds(5))) Log.Warning("[VideoServer] the listener did not stop within 5 s");
    }

    private WebApplication Build()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseRouting();
        app.MapMethods("/{token}/{name}", [HttpMethods.Get, HttpMethods.Head], Answer);
        app.MapFallback(() => Results.NotFound());
        return app;
    }

    private IResult Answer(string token, string name, HttpContext context)
    {
        var path = mVideoPath;
        var expected = mToken;
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(token), System.Text.Encoding.ASCII.GetBytes(expected))
            || name != Path.GetFileName(path))
            return Results.NotFound();
        Log.Info("request headers:");
        foreach (var header in context.Request.Headers)
        {
            // Headers that could carry a secret or the tokened address itself stay out of the log.
            if (header.Key is "Cookie" or "Authorization" or "Referer") continue;
            Log.Info("{0}: {1}", header.Key, header.Value.ToString());
        }
        Log.Info("[VideoServer::StartHTTPServer] reading file from: {0}", path);
        if (!File.Exists(path))
        {
            Log.Error("[VideoServer::StartHTTPServer] the served file is missing: {0}", path);
            return Results.Text(kMissingFileText, "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        }
        return Results.File(path, "video/mp4", enableRangeProcessing: true);
    }
}
