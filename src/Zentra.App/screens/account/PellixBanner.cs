using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// Invites a user whose account is not linked to the partner service to link it: each time the page shows, asks the
/// service whether the account is linked, and shows <see cref="bannerButton"/> only when it is not; the banner opens
/// the link-account scene. Offline it asks nothing and stays hidden. Frame thread only.
/// </summary>
public sealed class PellixBanner : Widget
{
    public readonly Button bannerButton;

    public PellixBanner() : base(nameof(PellixBanner))
    {
        BlocksInput = false;
        bannerButton = Add(new Button(Texts.Current[TextKey.PellixBannerText], "bannerButton")
        {
            Colors = ButtonColors.From(new SKColor(0x1E, 0x9E, 0x8A)),
            Visible = false,
        }.Stretch());
        bannerButton.Label.FontSize = 40;
        bannerButton.Clicked += MoveToLinkPage;
    }

    /// <summary>The request engine; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>Whether the linked status was asked and answered since the page showed.</summary>
    public bool StatusKnown { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        if (runtime.Preferences.GetInt(PrefKeys.isOffline) != 0) return;
        if (!runtime.ProtectedStorage.HasKey(PrefKeys.currentSessionToken))
        {
            Log.Info("No session token available.");
            return;
        }
        if (ServiceClient() is not { } core) return;
        StartStep(async ct =>
        {
            IWSResponse? response = null;
            await LoginHelperAPI.CheckPellixLinked(core, r => response = r, ct);
            if (response is LoginHelperAPI.CheckPellixLinkedResponse { success: true } status)
            {
                Log.Info("[alreadyLinked] = {0}", status.alreadyLinked);
                bannerButton.Visible = !status.alreadyLinked;
            }
            else
            {
                Log.Error("Get Linked Status Error " + (response?.ErrorsString() ?? ""));
            }
            StatusKnown = true;
        });
    }

    /// <summary>The banner: opens the link-account scene.</summary>
    public void MoveToLinkPage() => Runtime!.Scenes.Load(SceneNames.LinkAccount);
}
