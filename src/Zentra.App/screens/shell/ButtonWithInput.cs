using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// Keeps a button usable only while its input field holds at least one character (a code to redeem, a name), so an
/// empty form cannot be sent. Attach it anywhere in the screen. Frame thread only.
/// </summary>
public sealed class ButtonWithInput : Node
{
    public readonly InputField inputField;
    public readonly ButtonBase button;

    public ButtonWithInput(InputField inputField, ButtonBase button) : base(nameof(ButtonWithInput))
    {
        this.inputField = inputField;
        this.button = button;
        inputField.ValueChanged += _ => HandleButton();
        HandleButton();
    }

    /// <summary>Makes the button usable when the input is not empty.</summary>
    public void HandleButton() => button.Interactable.Value = inputField.Text.Length > 0;
}
