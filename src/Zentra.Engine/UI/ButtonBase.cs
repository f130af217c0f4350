using Zentra.Engine.Input;

namespace Zentra.Engine.UI;

/// <summary>
/// The behaviour of anything clickable: hover and press state, an interactable switch, the click event, and the
/// state colours of a <see cref="TintTarget"/>. Looks are built by subclasses. Frame thread only.
/// </summary>
public abstract class ButtonBase : Widget
{
    private Widget? _tintTarget;
    private ButtonColors _colors = ButtonColors.Default;

    protected ButtonBase(string? name = null) : base(name)
    {
        BlocksInput = true;
        Interactable.ValueChanged += _ => ApplyTint();
        Hovered.ValueChanged += _ => ApplyTint();
        Pressed.ValueChanged += _ => ApplyTint();
    }

    /// <summary>A button that is not interactable still blocks the pointer but never clicks.</summary>
    public Bindable<bool> Interactable { get; } = new(true);

    /// <summary>True while the pointer rests over the button.</summary>
    public Bindable<bool> Hovered { get; } = new();

    /// <summary>True while the pointer holds the button down.</summary>
    public Bindable<bool> Pressed { get; } = new();

    /// <summary>Raised when the button is clicked (released over itself while interactable).</summary>
    public event Action? Clicked;

    /// <summary>The widget whose colour follows the state; null leaves colours alone.</summary>
    public Widget? TintTarget
    {
        get => _tintTarget;
        set
        {
            _tintTarget = value;
            ApplyTint();
        }
    }

    /// <summary>The colours <see cref="TintTarget"/> takes in each state.</summary>
    public ButtonColors Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyTint();
        }
    }

    /// <summary>Clicks the button from code, as if the user had; does nothing when not interactable.</summary>
    public void Click()
    {
        if (!Interactable.Value) return;
        OnClicked();
        Clicked?.Invoke();
    }

    /// <summary>Runs before <see cref="Clicked"/> listeners; toggles flip here.</summary>
    protected virtual void OnClicked() { }

    /// <summary>Recolours <see cref="TintTarget"/> for the current state.</summary>
    protected void ApplyTint()
    {
        if (TintTarget is null) return;
        TintTarget.Color = !Interactable.Value ? Colors.Disabled
            : Pressed.Value ? Colors.Pressed
            : Hovered.Value ? Colors.Hover
            : Colors.Normal;
    }

    protected internal override bool OnPointerDown(PointerEventArgs e)
    {
        if (Interactable.Value && e.Button == PointerButton.Primary) Pressed.Value = true;
        return true;
    }

    protected internal override void OnPointerUp(PointerEventArgs e) => Pressed.Value = false;

    protected internal override void OnPointerCancel() => Pressed.Value = false;

    protected internal override void OnClick(PointerEventArgs e)
    {
        if (e.Button == PointerButton.Primary) Click();
    }

    protected internal override void OnHoverChanged(bool hovered) => Hovered.Value = hovered;
}
