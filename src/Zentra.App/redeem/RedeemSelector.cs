/*
 * Turns a tab click into a stored redeem type and a page change; RedeemManager.ShowRedeemPage then
 * calls back into Mark, so the highlight also follows page changes that no click started.
 */
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine.UI;

namespace Zentra.App.Redeem;

/// <summary>The two buttons that choose between the typed-code page and the QR page. Frame thread only.</summary>
public sealed class RedeemSelector : Widget
{
    private static readonly SKColor Idle = new(0x4A, 0x38, 0x78);
    private readonly RedeemManager mManager;

    public RedeemSelector(RedeemManager manager) : base(nameof(RedeemSelector))
    {
        // The manager is still running its own constructor here, so it is only stored, not called.
        mManager = manager;
        var texts = Texts.Current;
        TextButton = Add(new Button(texts[TextKey.RedeemTypeTab], "TypeTab").Place(0, 0, 470, 100));
        TextButton.Label.FontSize = 40;
        TextButton.Clicked += SetRedeemTypeText;
        // Two 470-wide tabs and a 20 gap fill the 960 width the manager gives: 490 + 470 = 960.
        QRButton = Add(new Button(texts[TextKey.RedeemScanTab], "ScanTab").Place(490, 0, 470, 100));
        QRButton.Label.FontSize = 40;
        QRButton.Clicked += SetRedeemTypeQR;
        Mark(RedeemManager.TypedCodePage);
    }

    public Button TextButton { get; }

    public Button QRButton { get; }

    public void SetRedeemTypeText() => Choose(RedeemManager.TypedCodePage);

    public void SetRedeemTypeQR() => Choose(RedeemManager.QRPage);

    /// <summary>Shows which page is chosen.</summary>
    public void Mark(int page)
    {
        TextButton.Colors = page == RedeemManager.QRPage ? ButtonColors.From(Idle) : AppLook.PrimaryButton;
        QRButton.Colors = page == RedeemManager.QRPage ? AppLook.PrimaryButton : ButtonColors.From(Idle);
    }

    private void Choose(int page)
    {
        // ShowRedeemPage does not record the choice; the stored type outlives this scene, and the
        // next RedeemManager opens on it in OnLoad.
        RedeemManager.SetRedeemType(page);
        mManager.ShowRedeemPage(page);
    }
}
