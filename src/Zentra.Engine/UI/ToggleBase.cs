namespace Zentra.Engine.UI;

/// <summary>The behaviour of an on/off switch: a click flips <see cref="IsOn"/>, or asks its group. Frame thread only.</summary>
public abstract class ToggleBase : ButtonBase
{
    private ToggleGroup? _group;

    protected ToggleBase(string? name = null) : base(name) => IsOn.ValueChanged += e =>
    {
        if (e.NewValue) _group?.TurnedOn(this);
    };

    /// <summary>Whether the toggle is on; set it from code to switch without a click.</summary>
    public Bindable<bool> IsOn { get; } = new();

    /// <summary>The group in which at most one toggle is on; null for a free toggle.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
        }
    }

    protected override void OnClicked()
    {
        if (_group is not null && IsOn.Value && !_group.AllowSwitchOff) return;
        IsOn.Value = !IsOn.Value;
    }
}
