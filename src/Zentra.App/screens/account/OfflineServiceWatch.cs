using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The offline main page's banner: says the app is offline and that alarms still ring, asks every few seconds whether
/// the service answers again, and once it does says so and offers to go online (the sign-in screen's startup runs
/// again and restores the saved session). Shown only while "isOffline" = 1. Frame thread only.
/// </summary>
public sealed class OfflineServiceWatch : Panel
{
    public const string kServiceBackLine = "[OfflineServiceWatch] the service answers again; offering to go online";

    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(3);

    public readonly Label bannerText;
    public readonly Button goOnlineButton;

    public OfflineServiceWatch() : base(new SKColor(0x1B, 0x12, 0x3D, 0xF0), nameof(OfflineServiceWatch))
    {
        CornerRadius = 32;
        BorderColor = AppLook.AccentSoft.WithAlpha(0x80);
        BorderWidth = 3;
        Visible = false;
        var t = Texts.Current;
        bannerText = Add(Ui.Text(t[TextKey.OfflineBanner], "bannerText", 36, AppLook.Text, align: HorizontalAlignment.Left, wrap: true).Place(36, 14, 928, 122));
        goOnlineButton = Add(Ui.PrimaryButton(t[TextKey.GoOnline], "goOnlineButton").Place(700, 25, 270, 100));
        goOnlineButton.Label.FontSize = 40;
        goOnlineButton.Visible = false;
        goOnlineButton.Clicked += GoOnline;
    }

    /// <summary>The request engine whose service is asked; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>Whether the service answered since the page opened.</summary>
    public bool ServiceIsBack { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        if (Runtime!.Preferences.GetInt(PrefKeys.isOffline) != 1) return;
        Visible = true;
        StartStep(Watch);
    }

    private async Task Watch(CancellationToken ct)
    {
        var loop = Runtime!.Loop;
        while (!ct.IsCancellationRequested)
        {
            await loop.Delay(CheckInterval, ct);
            if (ServiceClient() is not { } core || !await ServiceReachability.IsReachable(core.apiURLEndpoint, ct)) continue;
            Log.Info(kServiceBackLine);
            ServiceIsBack = true;
            bannerText.Text = Texts.Of(Runtime!)[TextKey.ServiceBackBanner];
            // The button takes the banner's right end.
            bannerText.Place(36, 14, 640, 122);
            goOnlineButton.Visible = true;
            return;
        }
    }

    /// <summary>Leaves offline mode: the sign-in screen runs the startup again and restores the session.</summary>
    public void GoOnline()
    {
        Log.Info("[OfflineServiceWatch] going online");
        Runtime!.Preferences.SetInt(PrefKeys.isOffline, 0);
        Runtime.Scenes.Load(SceneNames.Login);
    }
}
