namespace Zentra.Engine.UI;

/// <summary>
/// A value that tells listeners when it changes. Widgets keep their state in bindables so the look can follow the
/// behaviour without the two knowing each other. Frame thread only.
/// </summary>
public sealed class Bindable<T>
{
    private T _value;

    /// <summary>Creates a bindable holding <paramref name="initial"/>.</summary>
    public Bindable(T initial = default!) => _value = initial;

    /// <summary>The current value. Setting a different value raises <see cref="ValueChanged"/>.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            ValueChanged?.Invoke(new ValueChangedEvent<T>(old, value));
        }
    }

    /// <summary>Raised after the value changed, with the old and the new value.</summary>
    public event Action<ValueChangedEvent<T>>? ValueChanged;

    /// <summary>Subscribes <paramref name="onChange"/>; with <paramref name="runOnceImmediately"/> it also runs now.</summary>
    public void BindValueChanged(Action<ValueChangedEvent<T>> onChange, bool runOnceImmediately = false)
    {
        ValueChanged += onChange;
        if (runOnceImmediately) onChange(new ValueChangedEvent<T>(_value, _value));
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetSilently(T value) => _value = value;

    public static implicit operator T(Bindable<T> bindable) => bindable.Value;

    public override string ToString() => _value?.ToString() ?? "";
}
