using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// A dimmed popup with one text label (<c>displayText</c>) and a close button, shown or hidden as a whole; Escape
/// closes it as the button does, since it covers the whole page and the keyboard must be able to leave it.
/// </summary>
public class MessagePopup : Widget
{
    public readonly Label displayText;
    public readonly Button closeButton;
    protected readonly Panel card;

    public MessagePopup(string name, SKColor? stripe = null) : base(name)
    {
        this.Stretch();
        Visible = false;
        BlocksInput = true;
        Add(new Panel(Ui.Dim, name + "Shade").Stretch());
        card = Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), name + "Card")
        {
            CornerRadius = 40,
            BorderColor = (stripe ?? AppLook.AccentSoft).WithAlpha(0xA0),
            BorderWidth = 4,
        }.Center(900, 560));
        displayText = card.Add(Ui.Text("", "displayText", 46, AppLook.Text, wrap: true).Place(50, 50, 800, 320));
        displayText.VerticalAlignment = VerticalAlignment.Middle;
        closeButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.Close], "CloseButton").Place(270, 410, 360, 110));
        closeButton.Clicked += HidePopup;
    }

    public bool IsShowing => Visible;

    public void SetText(string text)
    {
        displayText.Text = text;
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
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key != Key.Escape || !IsShown) return;
        HidePopup();
    }
}
