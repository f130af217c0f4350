/*
 * Builds a full-screen popup once, hidden, and afterwards only toggles its visibility, so one
 * instance can be opened repeatedly. While loaded it listens for keys that nothing else handled;
 * OnLoad and OnUnload pair that subscription.
 */
using Zentra.App.Screens.Text;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// What a full account keeps that a guest account does not; shown over the screen that opened it. Its button or
/// Escape closes it, as the app's other popups close.
/// </summary>
public sealed class AboutLumoAccountPopup : Panel
{
    public readonly Button closeButton;

    public AboutLumoAccountPopup() : base(Ui.Dim, nameof(AboutLumoAccountPopup))
    {
        Visible = false;
        this.Stretch();
        var t = Texts.Current;
        var card = Add(new Panel(new SkiaSharp.SKColor(0x2A, 0x1F, 0x4F), "AboutAccountCard")
        {
            CornerRadius = 40,
            BorderColor = AppLook.AccentSoft.WithAlpha(0x60),
            BorderWidth = 3,
        }.Center(900, 820));
        card.Add(Ui.Text(t[TextKey.AboutAccountTitle], "AboutAccountTitle", 54, AppLook.Text, bold: true, wrap: true).Place(50, 50, 800, 120));
        card.Add(Ui.Text(t[TextKey.AboutAccountBody], "AboutAccountBody", 40, AppLook.TextMuted, align: HorizontalAlignment.Left, wrap: true).Place(60, 190, 780, 420));
        closeButton = card.Add(Ui.PrimaryButton(t[TextKey.Close], "closeButton").Place(210, 650, 480, 124));
        closeButton.Clicked += HidePopup;
    }

    /// <summary>
    /// Raised on each opening, since siblings added or raised in the meantime would otherwise cover
    /// it.
    /// </summary>
    public void ShowPopup()
    {
        Visible = true;
        BringToFront();
    }

    public void HidePopup() => Visible = false;

    protected override void OnLoad()
    {
        base.OnLoad();
        InputSystem.For(Runtime!).UnhandledKey += OnUnhandledKey;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        // The input system's event would otherwise keep a reference to the unloaded popup and go
        // on calling it.
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        // The subscription lasts while the popup is hidden too, so IsShown keeps Escape from
        // acting on it then.
        if (e.Key == Key.Escape && IsShown) HidePopup();
    }
}
