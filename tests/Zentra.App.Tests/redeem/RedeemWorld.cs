using Zentra.App.Draw;
using Zentra.App.Redeem;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.App.Tests.Draw;
using Zentra.App.Tests.Platform.Store;
using Zentra.Engine.Hosting;
using Zentra.Engine.Video;
using Zentra.Server.Admin;

namespace Zentra.App.Tests.Redeem;

/// <summary>
/// One run of the app with the redeem scene against the real backend: a signed-in guest, codes made with the admin
/// command, and a headless window at the chosen size.
/// </summary>
public sealed class RedeemWorld : IDisposable
{
    public RedeemWorld(Func<IReadOnlyList<CameraDevice>>? cameras = null, int width = 1080, int height = 1920,
        IQRDecoder? decoder = null, string? endpoint = null)
    {
        App = new AppHarness();
        Core = XCore.New(endpoint ?? Backend.BaseUrl, App.Runtime);
        Context = new RedeemContext
        {
            XCore = () => Core,
            Profile = () => Profile,
            Cameras = cameras ?? (() => []),
            Decoder = decoder is null ? () => new QRDecoder() : () => decoder,
        };
        RedeemScene.Register(App.Runtime, Context);
        Host = new HeadlessHost(App.Runtime, width, height);
    }

    public LoopbackBackend Backend { get; } = new();

    public AppHarness App { get; }

    public XCore Core { get; }

    public RedeemContext Context { get; }

    public HeadlessHost Host { get; }

    /// <summary>The app's profile holder, as the scene fills it.</summary>
    public IGemShopProfile Profile { get; } = new ProfileHolderGemShopProfile();

    /// <summary>Signs in a new guest (with a session on a guest account of the backend).</summary>
    public void SignInGuest()
    {
        IWSResponse? response = null;
        App.Run(() => XUser.GuestRegister(Core, r => response = r));
        Assert.True(response!.Success(), response.ErrorsString());
    }

    /// <summary>Makes a code with the admin command; with <paramref name="qrFolder"/> its QR picture too.</summary>
    public string CreateCode(string code, string? qrFolder = null, params string[] options)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        string[] args = ["redeem-create", "--data-dir", Backend.DataDir, "--code", code, .. options];
        if (qrFolder is not null) args = [.. args, "--qr-dir", qrFolder];
        var exit = AdminCommand.RunAsync(args, output, error).GetAwaiter().GetResult();
        Assert.True(exit == 0, error.ToString());
        return output.ToString().Trim();
    }

    /// <summary>Redeems <paramref name="code"/> for a new guest account of the backend, straight over HTTP.</summary>
    public void RedeemWithAnotherAccount(string code)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Backend.BaseUrl) };
        using var register = http.PostAsync("api/v1/auth/guestRegister", new FormUrlEncodedContent([])).GetAwaiter().GetResult();
        using var json = System.Text.Json.JsonDocument.Parse(register.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        var token = json.RootElement.GetProperty("data").GetProperty("sessionToken").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/redeemcode/redeem")
        {
            Content = new FormUrlEncodedContent([new("code", code)]),
        };
        request.Headers.Add("X-Session-Token", token);
        using var redeemed = http.SendAsync(request).GetAwaiter().GetResult();
        Assert.Contains("\"success\":true", redeemed.Content.ReadAsStringAsync().GetAwaiter().GetResult(), StringComparison.Ordinal);
    }

    /// <summary>Opens the redeem scene on <paramref name="redeemType"/> and lets it settle.</summary>
    public RedeemManager Open(int redeemType = 0)
    {
        RedeemManager.SetRedeemType(redeemType);
        App.Runtime.Scenes.LoadNow(SceneNames.GachaByRedeem);
        Host.Settle();
        return App.Runtime.Scenes.Find<RedeemManager>()!;
    }

    /// <summary>Runs frames until the submission has shown an outcome.</summary>
    public void WaitForOutcome(RedeemManager manager, int maxSeconds = 30)
    {
        App.DriveUntil(() => manager.Outcome is not null && !manager.submission.IsRunning, maxSeconds);
        Host.Settle();
    }

    /// <summary>Saves a screenshot under /tmp/redeem-shots.</summary>
    public void Screenshot(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "redeem-shots");
        Directory.CreateDirectory(folder);
        Host.SaveScreenshot(Path.Combine(folder, name + ".png"));
    }

    public void Dispose()
    {
        Host.Dispose();
        App.Dispose();
        Backend.Dispose();
    }
}
