namespace Zentra.Engine.UI;

/// <summary>The change a <see cref="Bindable{T}"/> reports.</summary>
public readonly record struct ValueChangedEvent<T>(T OldValue, T NewValue);
