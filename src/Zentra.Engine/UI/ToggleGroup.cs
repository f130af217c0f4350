namespace Zentra.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Unless <see cref="AllowSwitchOff"/>,
/// clicking the toggle that is on leaves it on. Frame thread only.
/// </summary>
public sealed class ToggleGroup
{
    private readonly List<ToggleBase> _toggles = [];

    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles in the group, in the order they joined.</summary>
    public IReadOnlyList<ToggleBase> Toggles => _toggles;

    /// <summary>The toggle that is on, if any.</summary>
    public ToggleBase? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn.Value);

    /// <summary>Raised after the toggle that is on changed (null when all went off).</summary>
    public event Action<ToggleBase?>? ActiveChanged;

    /// <summary>Turns every toggle off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff()
    {
        var hadActive = ActiveToggle is not null;
        foreach (var toggle in _toggles) toggle.IsOn.Value = false;
        if (hadActive) ActiveChanged?.Invoke(null);
    }

    internal void Add(ToggleBase toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        toggle.IsOn.ValueChanged += OnToggleChanged;
        if (toggle.IsOn.Value) TurnedOn(toggle);
    }

    internal void Remove(ToggleBase toggle)
    {
        if (!_toggles.Remove(toggle)) return;
        toggle.IsOn.ValueChanged -= OnToggleChanged;
    }

    internal void TurnedOn(ToggleBase on)
    {
        foreach (var other in _toggles)
            if (other != on) other.IsOn.Value = false;
        ActiveChanged?.Invoke(on);
    }

    private void OnToggleChanged(ValueChangedEvent<bool> e)
    {
        if (!e.NewValue && ActiveToggle is null) ActiveChanged?.Invoke(null);
    }
}
