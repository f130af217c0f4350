namespace Zentra.Engine.Input;

/// <summary>A key press as widgets see it. <see cref="IsRepeat"/> is true for auto-repeat of a held key.</summary>
public sealed record KeyEventArgs(Key Key, KeyModifiers Modifiers, bool IsRepeat = false)
{
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>The shortcut modifier (Control on this desktop).</summary>
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}
