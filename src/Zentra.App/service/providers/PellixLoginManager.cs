using System.Globalization;
using System.Text;
using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Service.Providers;

/// <summary>
/// The long-lived driver of the partner login: calls the partner library, receives its answers (as the object named
/// "PellixConnectSDK"), keeps the partner profile, stores the partner access token and the session token in
/// protected storage, and shows the partner's reward and error popups. The first manager is <see cref="ins"/>; a
/// later one destroys itself. Frame thread only.
/// </summary>
public sealed class PellixLoginManager : Widget
{
    /// <summary>Which partner environment to use.</summary>
    public enum AppState
    {
        Staging = 0,
        Production = 1,
    }

    public const string kReceiverName = "PellixConnectSDK";
    public const string kLogTag = "[PellixConnectSDK]";
    public const string kPellixAccessTokenKey = "PellixAccessToken";
    public const string kCurrentSessionTokenKey = "currentSessionToken";
    public const string kLoginFailedText = "เข้าสู่ระบบผิดพลาด";
    public const string kGetProfileFailedText = "ดึงข้อมูลส่วนตัวผิดพลาด";
    public const string kRewardText = "ได้รับ STAR {0} ดวง";

    private static readonly CompositeFormat s_rewardText = CompositeFormat.Parse(kRewardText);

    private static readonly RuntimeLocal<ManagerSlot> s_slot = new(() => new ManagerSlot());

    /// <summary>The live manager of the current runtime.</summary>
    public static PellixLoginManager? ins
    {
        get => s_slot.Value.Manager;
        set => s_slot.Value.Manager = value;
    }

    public AppState state = AppState.Production;
    public string CLIENT_ID = "";
    public string CLIENT_SECRET = "";
    public bool debugMode = true;
    public readonly Label receivedText;
    public readonly Panel alertPopup;
    public readonly Button closeButton;
    public bool resultReceived;
    public bool receivedProfile;
    public PellixProfile? currentProfile;

    /// <summary>How many partner login or profile failures were reported; a waiting flow sees a new one.</summary>
    public int failureCount;

    private readonly IPellixConnectLibrary mLibrary;
    private readonly PellixSettings mSettings;
    private bool mStarted;

    public PellixLoginManager(IPellixConnectLibrary? library = null, PellixSettings? settings = null) : base(kReceiverName)
    {
        mLibrary = library ?? new DevPellixConnectLibrary();
        mSettings = settings ?? PellixSettings.Default;
        this.Stretch();
        alertPopup = Add(new Panel(new SKColor(0, 0, 0, 0xAA), "alertPopup") { Visible = false }.Stretch());
        var card = alertPopup.Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "alertCard") { CornerRadius = 36 }.Center(860, 520));
        receivedText = card.Add(new Label("", "receivedText")
        {
            FontSize = 52,
            Color = SKColors.White,
            HorizontalAlignment = HorizontalAlignment.Center,
            Wrap = true,
        }.Stretch(48, 60, 48, 200));
        closeButton = card.Add(new Button("OK", "closeButton").Center(360, 120, 0.5f, 1, 0, -110));
        closeButton.Clicked += CloseAlertPopup;
    }

    /// <summary>The live manager, made and kept alive first when there is none.</summary>
    public static PellixLoginManager Ensure(Runtime runtime, IPellixConnectLibrary? library = null)
    {
        if (s_slot.Of(runtime).Manager is { IsLoaded: true } live) return live;
        return runtime.Scenes.KeepAlive(new PellixLoginManager(library));
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        var slot = s_slot.Of(Runtime!);
        if (slot.Manager is { IsLoaded: true } && slot.Manager != this)
        {
            Runtime!.Loop.Post(Destroy);
            return;
        }
        slot.Manager = this;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        var slot = s_slot.Of(Runtime!);
        if (slot.Manager == this) slot.Manager = null;
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (mStarted) return;
        mStarted = true;
        StartManager();
    }

    /// <summary>Sets the client credentials for <see cref="state"/>; staging always runs the library in debug mode.</summary>
    public void StartManager()
    {
        mStarted = true;
        if (state == AppState.Production)
        {
            CLIENT_ID = mSettings.ProductionClientId;
            CLIENT_SECRET = mSettings.ProductionClientSecret;
        }
        else
        {
            CLIENT_ID = mSettings.StagingClientId;
            CLIENT_SECRET = mSettings.StagingClientSecret;
            debugMode = true;
        }
    }

    /// <summary>Starts the partner login; the answers arrive at the operations below.</summary>
    public void OpenLoginPopup()
    {
        if (CLIENT_ID.Length == 0) StartManager();
        Log.Info(kLogTag + " init with client id: {0}, debug: {1}", CLIENT_ID, debugMode ? "True" : "False");
        mLibrary.Init(CLIENT_ID, CLIENT_SECRET, debugMode);
        Log.Info(kLogTag + " login");
        mLibrary.Login(kReceiverName);
    }

    /// <summary>
    /// Opens the partner login and waits, frame by frame, for its profile; none when a failed login's popup was closed
    /// (the caller's form is usable again), after logging <paramref name="cancelledLine"/>.
    /// </summary>
    public async Task<PellixProfile?> LoginForProfile(FrameLoop loop, string cancelledLine, CancellationToken ct)
    {
        var failures = failureCount;
        OpenLoginPopup();
        while (!receivedProfile)
        {
            if (failureCount > failures && !alertPopup.Visible)
            {
                Log.Info(cancelledLine);
                return null;
            }
            await loop.NextFrame(ct);
        }
        return GetCurrentProfile() ?? new PellixProfile();
    }

    /// <summary>
    /// Takes the service's answer to a partner sign-in or link: false (logged) when it failed; otherwise hands it on and
    /// waits for the manager's result, after its reward popup if any.
    /// </summary>
    public async Task<bool> CompleteWith(IWSResponse? answer, FrameLoop loop, CancellationToken ct)
    {
        if (answer is null || !answer.Success())
        {
            Log.Info("Pellix link failed: {0}", answer?.ErrorsString() ?? "");
            return false;
        }
        Log.Info("Pellix link complete!");
        HandleResult(answer);
        while (!resultReceived) await loop.NextFrame(ct);
        return true;
    }

    /// <summary>The library's login answer: stores the access token and asks for the profile.</summary>
    public void OnLoginSuccess(string loginResultJSON)
    {
        PellixLoginToken token;
        try
        {
            token = PellixLoginToken.FromJson(loginResultJSON);
        }
        catch (XJsonFormatException)
        {
            OnLoginFailed();
            return;
        }
        Log.Info(kLogTag + " login success");
        Storage().SetString(kPellixAccessTokenKey, token.accessToken);
        Log.Info(kLogTag + " getProfile");
        mLibrary.GetProfile(token.accessToken, kReceiverName);
    }

    public void OnLoginFailed()
    {
        failureCount++;
        Log.Info(kLogTag + " Login Failed");
        OpenPopup(kLoginFailedText);
    }

    public void OnGetProfileSuccess(string profileJSON)
    {
        try
        {
            currentProfile = PellixProfile.FromJson(profileJSON);
        }
        catch (XJsonFormatException)
        {
            OnGetProfileFailed();
            return;
        }
        Log.Info(kLogTag + " received profile: {0}", currentProfile);
        receivedProfile = true;
    }

    public void OnGetProfileFailed()
    {
        failureCount++;
        Log.Info(kLogTag + " Login GetProfile Failed");
        OpenPopup(kGetProfileFailedText);
    }

    public void OnLogOut() => Log.Info(kLogTag + " Logout complete!");

    public PellixProfile? GetCurrentProfile() => currentProfile;

    /// <summary>
    /// Handles a partner sign-in or link answer: announces reward stars (the waiting flow goes on when the popup is
    /// closed, or at once without stars) and stores the session token. Any other answer is ignored.
    /// </summary>
    public void HandleResult(IWSResponse? result)
    {
        int rewardStar;
        string? sessionToken;
        switch (result)
        {
            case PellixAccountResult account:
                (rewardStar, sessionToken) = (account.rewardStar, account.sessionToken);
                break;
            case LinkingAccountResult link:
                (rewardStar, sessionToken) = (link.rewardStar, link.sessionToken);
                break;
            default:
                return;
        }
        Log.Info("Received Star: {0}", rewardStar);
        if (rewardStar <= 0) resultReceived = true;
        else OpenPopup(string.Format(CultureInfo.InvariantCulture, s_rewardText, rewardStar));
        Storage().SetString(kCurrentSessionTokenKey, sessionToken ?? "");
    }

    /// <summary>Asks the service whether the signed-in account is linked to the partner; only logs the answer.</summary>
    public async Task CheckPellixLink(XCore xcoreInst, CancellationToken cancellation = default)
    {
        if (!Storage().HasKey(kCurrentSessionTokenKey))
        {
            Log.Info("No session token available.");
            return;
        }
        IWSResponse? response = null;
        await LoginHelperAPI.CheckPellixLinked(xcoreInst, r => response = r, cancellation);
        if (response is LoginHelperAPI.CheckPellixLinkedResponse { success: true } linked) Log.Info("[alreadyLinked] = {0}", linked.alreadyLinked);
        else Log.Error("Get Linked Status Error " + (response?.ErrorsString() ?? ""));
    }

    /// <summary>Logs out of the partner library with the stored access token and resets the two flags.</summary>
    public void LogoutAndroid()
    {
        mLibrary.Logout(Storage().GetString(kPellixAccessTokenKey), kReceiverName);
        resultReceived = false;
        receivedProfile = false;
    }

    public void OpenPopup(string message)
    {
        alertPopup.Visible = true;
        receivedText.Text = message;
        BringToFront();
    }

    public void CloseAlertPopup()
    {
        alertPopup.Visible = false;
        resultReceived = true;
    }

    private ProtectedStorage Storage() => (Runtime ?? Runtime.Current).ProtectedStorage;

    private sealed class ManagerSlot
    {
        public PellixLoginManager? Manager;
    }
}
