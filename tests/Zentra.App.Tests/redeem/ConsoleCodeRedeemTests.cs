/*
 * Follows one redeem code from the operator console to the app. The test creates a support
 * operator, signs in through a browser to make a code worth 35 gems, then registers a guest and
 * redeems the code with the app's client. LoopbackBackend serves both halves, so the code has to
 * pass through its stored state.
 */
using Zentra.App.Redeem;
using Zentra.App.Service;
using Zentra.App.Tests.Draw;
using Zentra.App.Tests.Platform.Store;
using Zentra.Server.Admin;
using Zentra.Server.Tests.OperatorConsole;

namespace Zentra.App.Tests.Redeem;

/// <summary>A code an operator makes in the console, in a real headless browser, is redeemed by the app's own service client.</summary>
public sealed class ConsoleCodeRedeemTests : IDisposable
{
    private const string Password = "a long console password";
    private readonly LoopbackBackend mBackend = new(new Dictionary<string, string?> { ["Zentra:Console:Enabled"] = "true" });
    private readonly AppHarness mApp = new();

    [Fact]
    public void ACodeMadeInTheConsoleGivesItsGemsThroughTheAppsRedeemRequest()
    {
        string name = "support-" + Guid.NewGuid().ToString("N")[..8];
        var error = new StringWriter();
        // The operator goes into the backend's own data folder, so the console can sign it in. The
        // password is read from standard input, and the error output becomes the assertion
        // message.
        Assert.True(AdminCommand.RunAsync(["operator-create", "--data-dir", mBackend.DataDir, "--name", name, "--role", "support"],
            new StringReader(Password + "\n"), new StringWriter(), error).GetAwaiter().GetResult() == 0, error.ToString());

        string code = "APP" + Random.Shared.Next(100000, 999999);
        using (var browser = new ConsoleBrowser())
        {
            browser.SignIn(mBackend.BaseUrl + "/console", name, Password);
            browser.Go(mBackend.BaseUrl + "/console/redeem");
            browser.Fill("#gems", "35");
            browser.Fill("#code", code);
            browser.ClickAndWait("#create-code");
            Assert.Contains(code, browser.Text("#notice"));
        }

        var core = XCore.New(mBackend.BaseUrl, mApp.Runtime);
        IWSResponse? guest = null;
        // The guest is registered on the same core that sends the redeem request afterwards.
        mApp.Run(() => XUser.GuestRegister(core, r => guest = r));
        Assert.True(guest!.Success(), guest.ErrorsString());
        IWSResponse? redeemed = null;
        // The code was entered as "APP" plus six digits and is sent in lower case, so redeeming
        // must ignore case.
        mApp.Run(() => RedeemAPI.Redeem(core, code.ToLowerInvariant(), r => redeemed = r));
        Assert.True(redeemed!.Success(), redeemed.ErrorsString());
        Assert.Equal(35, ((RedeemCodeResponse)redeemed).Stars());
    }

    public void Dispose()
    {
        mApp.Dispose();
        mBackend.Dispose();
    }
}
