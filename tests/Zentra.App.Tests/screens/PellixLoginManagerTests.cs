/*
 * Tests a partner login manager that answers through callbacks and flags. The constructor builds a
 * runtime on a temporary folder with a fixed clock and hands the manager a fake library, which
 * notes what it is asked and never calls back. The tests therefore play the library's part
 * themselves: they call the manager's On... methods with JSON text, then read its popup, its flags
 * and the protected storage. Dispose shuts the runtime down and removes the folder.
 */
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.App.Tests.Screens;

/// <summary>The partner login manager's answers and popups, with a partner library that records its calls.</summary>
public sealed class PellixLoginManagerTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-pellix-").FullName;
    private readonly Runtime mRuntime;
    private readonly RecordingLibrary mLibrary = new();
    private readonly PellixLoginManager mManager;

    /// <summary>
    /// The runtime is made current before the manager is created on it, and the queued work is run
    /// until idle so that each test begins with a settled manager.
    /// </summary>
    public PellixLoginManagerTests()
    {
        mRuntime = new Runtime(new ManualClock(new DateTimeOffset(2026, 12, 22, 7, 0, 0, TimeSpan.Zero)),
            new AppPaths(mFolder, Path.Combine(mFolder, "assets"))).MakeCurrent();
        mManager = PellixLoginManager.Ensure(mRuntime, mLibrary);
        mRuntime.RunUntilIdle();
    }

    public void Dispose()
    {
        mRuntime.Shutdown();
        Directory.Delete(mFolder, recursive: true);
    }

    /// <summary>
    /// With 0 stars there is nothing to announce, so resultReceived is set at once. With 3 stars
    /// the popup opens first and resultReceived waits for it to close.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(3, true, false)]
    public void ASignInResultAnnouncesStarsAndReleasesTheFlowWhenThePopupCloses(int stars, bool popup, bool releasedAtOnce)
    {
        mManager.HandleResult(new PellixAccountResult { success = true, rewardStar = stars, sessionToken = "partner-session" });
        Assert.Equal(popup, mManager.alertPopup.Visible);
        Assert.Equal(releasedAtOnce, mManager.resultReceived);
        if (popup) Assert.Equal("ได้รับ STAR 3 ดวง", mManager.receivedText.Text);
        Assert.Equal("partner-session", mRuntime.ProtectedStorage.GetString(PellixLoginManager.kCurrentSessionTokenKey));
        // In the 0-star case no popup is open, so this also shows that closing without one leaves
        // the flag set.
        mManager.CloseAlertPopup();
        Assert.True(mManager.resultReceived);
    }

    [Fact]
    public void AnotherAnswerIsIgnored()
    {
        // A LoginResult is not a PellixAccountResult, so success = true and a token are not enough
        // for the manager to store anything.
        mManager.HandleResult(new LoginResult { success = true, sessionToken = "x" });
        Assert.False(mManager.resultReceived);
        Assert.False(mRuntime.ProtectedStorage.HasKey(PellixLoginManager.kCurrentSessionTokenKey));
    }

    [Fact]
    public void ALoginStoresTheAccessTokenAsksForTheProfileAndTheLogoutUsesIt()
    {
        mManager.OpenLoginPopup();
        Assert.Equal(("zentra_android", true), (mLibrary.InitClientId, mLibrary.InitDebug));
        // The fake never answers Login, so the test delivers the library's JSON itself. Of its two
        // tokens, the access token is the one passed on to GetProfile.
        mManager.OnLoginSuccess("{\"accessToken\":\"partner-access\",\"refreshToken\":\"r\"}");
        Assert.Equal("partner-access", mLibrary.ProfileToken);
        mManager.OnGetProfileSuccess("{\"id\":\"p1\",\"name\":\"Nok\",\"lastname\":\"Fah\",\"email\":\"n@example.com\",\"source\":\"zentra\"}");
        Assert.True(mManager.receivedProfile);
        Assert.Equal(("p1", "Fah"), (mManager.GetCurrentProfile()!.id, mManager.GetCurrentProfile()!.lastname));

        // No logout callback follows here, so the profile flag must drop in the call itself.
        mManager.LogoutAndroid();
        Assert.Equal("partner-access", mLibrary.LogoutToken);
        Assert.False(mManager.receivedProfile);
    }

    [Theory]
    [InlineData("login", "เข้าสู่ระบบผิดพลาด")]
    [InlineData("profile", "ดึงข้อมูลส่วนตัวผิดพลาด")]
    [InlineData("bad-login-json", "เข้าสู่ระบบผิดพลาด")]
    public void AFailureShowsThePartnersErrorPopupAndSetsNoFlag(string failure, string text)
    {
        switch (failure)
        {
            case "login": mManager.OnLoginFailed(); break;
            case "profile": mManager.OnGetProfileFailed(); break;
            // A success callback whose text cannot be parsed must end like a failed login: same
            // message, counted once.
            default: mManager.OnLoginSuccess("not json"); break;
        }
        Assert.True(mManager.alertPopup.Visible);
        Assert.Equal(text, mManager.receivedText.Text);
        Assert.False(mManager.receivedProfile);
        Assert.False(mManager.resultReceived);
        Assert.Equal(1, mManager.failureCount);
    }

    private sealed class RecordingLibrary : IPellixConnectLibrary
    {
        public string? InitClientId;
        public bool InitDebug;
        public string? ProfileToken;
        public string? LogoutToken;

        public void Init(string clientId, string clientSecret, bool debugMode) => (InitClientId, InitDebug) = (clientId, debugMode);

        /// <summary>
        /// Checks inside the fake, so a wrong receiver name fails the test from within
        /// OpenLoginPopup.
        /// </summary>
        public void Login(string receiverName) => Assert.Equal(PellixLoginManager.kReceiverName, receiverName);

        public void GetProfile(string accessToken, string receiverName) => ProfileToken = accessToken;

        public void Logout(string accessToken, string receiverName) => LogoutToken = accessToken;
    }
}
