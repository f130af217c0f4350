namespace Zentra.Engine.Input;

/// <summary>Which pointer button an event is about.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}
