/*
 * Checks what the redeem scene shows and sends for a code, from typing or a reported scan through
 * the submission to the text and page of the answer. Most tests use the shared world with its real
 * backend, while those that need a broken connection or a fixed answer build their own world on a
 * loopback server. A test signs in and creates its codes first, then opens the scene, submits and
 * waits for the outcome. The balance arrives later than the outcome, so it is waited for
 * separately.
 */
using Zentra.App.Redeem;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Redeem;

public sealed class RedeemScreenTests : IDisposable
{
    private readonly RedeemWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// Needs the typed page to be showing, since it clicks that page's field and button. It returns
    /// once the submission has ended with an outcome.
    /// </summary>
    private void TypeAndSubmit(RedeemManager manager, string code)
    {
        mWorld.Host.Click(manager.codeControl.codeInput);
        mWorld.Host.Type(code);
        mWorld.Host.Click(manager.codeControl.SubmitButton);
        mWorld.WaitForOutcome(manager);
    }

    [Fact]
    public void ATypedCodeIsRedeemedAndTheHolderCarriesTheNewBalance()
    {
        mWorld.SignInGuest();
        mWorld.CreateCode("STARS50", null, "--gems", "50");
        var manager = mWorld.Open();
        Assert.Equal(RedeemManager.TypedCodePage, manager.ShownRedeemPage);
        Assert.True(manager.codeControl.Visible);
        Assert.False(manager.qrScanner.Visible);

        TypeAndSubmit(manager, "STARS50");

        Assert.Equal("ไดัรับ STAR 50 ดวง", manager.Outcome);
        Assert.Equal(RedeemManager.ResultPage, manager.currentPage);
        Assert.True(mWorld.App.LogLines.Contains("SubmitCode : STARS50"));
        Assert.Equal(1, manager.submission.Sent);
        // The profile reload runs after the page switch: the holder carries the balance once it ends.
        mWorld.App.DriveUntil(() => mWorld.Profile.Gems == 50);
        mWorld.Host.Settle();
        // The holder is a static instance, so this checks the value other scenes would read and
        // not only the world's own view of it.
        Assert.Equal(50, LumoReminderServer.Models.ProfileHolder.Instance!.profile!.gem);
    }

    [Theory]
    [InlineData("unknown", "ไม่มีโค้ดนี้อยู่")]
    [InlineData("used-up", "โค้ดนี้มีผู้ใช้สิทธ์เต็มจำนวนแล้ว")]
    [InlineData("already-used", "คุณได้ใช้โค้ดนี้ไปแล้ว")]
    [InlineData("expired", "Redeem error code unknown")]
    public void AFailedCodeShowsItsTextAndStaysOnThePage(string kind, string expected)
    {
        mWorld.SignInGuest();
        // The default arm makes the expired code, whose expiry lies in the past. The first arm
        // creates nothing, so the backend has no such code.
        string code = kind switch
        {
            "unknown" => "NOSUCHCODE",
            "used-up" => mWorld.CreateCode("ONEUSE", null, "--gems", "5", "--max-uses", "1"),
            "already-used" => mWorld.CreateCode("ONCEEACH", null, "--gems", "5", "--per-user", "1"),
            _ => mWorld.CreateCode("LONGGONE", null, "--gems", "5", "--expires", "2020-01-31"),
        };
        var manager = mWorld.Open();
        if (kind is "used-up" or "already-used")
        {
            // Both codes allow one use, and what differs is who spends it: another account uses up
            // the total, while the same guest uses up its own share.
            if (kind == "used-up") mWorld.RedeemWithAnotherAccount(code);
            else
            {
                TypeAndSubmit(manager, code);
                // The first redemption succeeds and leaves the result page showing, so the typed
                // page has to be brought back before the code can be entered again.
                mWorld.Host.Click(manager.AnotherButton);
            }
        }

        TypeAndSubmit(manager, code);

        Assert.Equal(expected, manager.Outcome);
        Assert.Equal(0, manager.currentPage);
        Assert.True(mWorld.App.LogLines.Contains("redeem failed with message: "));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADroppedConnectionShowsTheUnknownErrorText(bool serverThere)
    {
        // Started in both cases, but only used as the endpoint when serverThere is true. Otherwise
        // the app calls a reserved port and this server must see no request.
        using var server = LoopbackHttpServer.Start().Answer(LoopbackHttpServer.Drop());
        using var offline = new RedeemWorld(endpoint: serverThere ? server.Endpoint : "http://127.0.0.1:" + LoopbackPort.Reserve());
        var manager = offline.Open();

        offline.Host.Click(manager.codeControl.codeInput);
        offline.Host.Type("ANYCODE");
        offline.Host.Click(manager.codeControl.SubmitButton);
        offline.WaitForOutcome(manager, maxSeconds: 60);

        Assert.Equal(RedeemTexts.UnknownError, manager.Outcome);
        Assert.Equal(0, manager.currentPage);
        // Proves which failure was met: a request that reached the server and was dropped, or one
        // that never got there.
        Assert.Equal(serverThere, server.RequestCount > 0);
    }

    /// <summary>
    /// The star count is cut and not rounded, so 12.9 shows as 12. A success moves to page 1 even
    /// when there is no text to show, and an error stays on page 0.
    /// </summary>
    [Theory]
    // Answers the backend does not give today: a fractional reward, a reward the app cannot show, a new error id.
    [InlineData("{\"success\":true,\"data\":{\"itemType\":1,\"fulfillment\":{\"star\":12.9}}}", "ไดัรับ STAR 12 ดวง", 1)]
    [InlineData("{\"success\":true,\"data\":{\"itemType\":2,\"fulfillment\":{}}}", "", 1)]
    [InlineData("{\"success\":false,\"error\":{\"id\":104,\"httpStatus\":410,\"message\":\"expired\"}}", "Redeem error code unknown", 0)]
    public void TheAnswerDecidesTextAndPage(string answer, string text, int page)
    {
        using var server = LoopbackHttpServer.Start().Answer(LoopbackHttpServer.Json(answer));
        using var world = new RedeemWorld(endpoint: server.Endpoint);
        var manager = world.Open();

        // Hands the text to the scanner's callback on a frame, past camera and decoder. The spaces
        // at both ends would reveal any trimming on the way out.
        world.App.OnFrame(() => manager.qrScanner.QRFound(" code as read "));
        // IsRunning alone could be false before the submission starts, so a request must have
        // arrived too.
        world.App.DriveUntil(() => !manager.submission.IsRunning && server.RequestCount > 0);

        Assert.Equal(text, manager.receivedText.Text);
        Assert.Equal(page, manager.currentPage);
        var request = server.Requests.First();
        Assert.Equal(("POST", "/api/v1/redeemcode/redeem"), (request.Method, request.Path));
        // The code goes out exactly as it was read.
        Assert.Equal(" code as read ", Uri.UnescapeDataString(request.Body["code=".Length..]));
        if (text.Length == 0) Assert.True(world.App.LogLines.Contains("redeem code success, but client cannot show the result"));
    }

    [Fact]
    public void ACodeSeenAgainWhileItIsBeingRedeemedIsSentOnce()
    {
        mWorld.SignInGuest();
        // Five uses per user mean the backend would accept a second submission: sent twice, the
        // code would give 14 gems and not 7.
        mWorld.CreateCode("TWICE", null, "--gems", "7", "--per-user", "5");
        var manager = mWorld.Open(RedeemManager.QRPage);

        Task? first = null, second = null;
        // Both calls fall in the same frame, so the second comes while the first is still waiting
        // for its answer.
        mWorld.App.OnFrame(() =>
        {
            first = manager.qrScanner.QRFound("TWICE");
            second = manager.qrScanner.QRFound("TWICE");
        });
        mWorld.App.Drive(Task.WhenAll(first!, second!));
        // Another second of frames gives a delayed second submission time to show up in the count.
        mWorld.App.Drive(mWorld.App.Runtime.Loop.Delay(TimeSpan.FromSeconds(1)));

        Assert.Equal(1, manager.submission.Sent);
        Assert.Equal("ไดัรับ STAR 7 ดวง", manager.Outcome);
        mWorld.App.DriveUntil(() => mWorld.Profile.Gems == 7);
    }

    /// <summary>
    /// Types 0 and 1 both lead to the typed page, and only 2 leads to the QR page.
    /// </summary>
    [Theory]
    [InlineData(0, RedeemManager.TypedCodePage)]
    [InlineData(1, RedeemManager.TypedCodePage)]
    [InlineData(2, RedeemManager.QRPage)]
    public void TheSceneShowsThePageOfTheRedeemType(int redeemType, int shown)
    {
        var manager = mWorld.Open(redeemType);
        Assert.Equal(shown, manager.ShownRedeemPage);
        Assert.Equal(shown == RedeemManager.TypedCodePage, manager.codeControl.Visible);
        Assert.Equal(shown == RedeemManager.QRPage, manager.qrScanner.Visible);
    }

    [Fact]
    public void TheSideMenuOffersTheRegisteredScene()
    {
        // The entries are filtered by the runtime's scenes, so this one depends on the scene
        // registration done in the world's constructor.
        var shown = Zentra.App.Screens.Shell.SideMenuEntries.Of(mWorld.App.Runtime).Shown(mWorld.App.Runtime.Scenes);
        Assert.Contains(shown, e => e.Scene == Zentra.App.Screens.SceneNames.GachaByRedeem);
    }

    [Fact]
    public void TheSelectorSwitchesPagesAndTheTypeOutlivesTheScene()
    {
        var manager = mWorld.Open();
        mWorld.Host.Click(manager.selector.QRButton);
        Assert.Equal(RedeemManager.QRPage, RedeemManager.GetRedeemType());
        Assert.True(manager.qrScanner.Visible);
        Assert.False(manager.codeControl.Visible);

        // Open writes its argument into the stored type, so the stored value is passed back in to
        // reach the second load unchanged.
        var again = mWorld.Open(RedeemManager.GetRedeemType());
        Assert.Equal(RedeemManager.QRPage, again.ShownRedeemPage);
    }
}
