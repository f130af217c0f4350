/*
 * Translates key codes and modifier state from Raylib into the engine's own types, so widgets
 * never see the library's enums. WindowHost's pumping code passes pressed, repeated and released
 * keys through the mapping and drops those that come back as Unknown. The mapping is pure, while
 * the modifier query reads live window state and so needs an open window.
 */
using Raylib_cs;
using Zentra.Engine.Input;

namespace Zentra.Engine.Hosting;

/// <summary>Maps the window library's keys to the engine's.</summary>
internal static class RaylibKeys
{
    /// <summary>Keys that repeat while held, as editing expects.</summary>
    public static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.PageUp, KeyboardKey.PageDown,
    ];

    /// <summary>
    /// The three ranges map by offset, so both enums must keep these runs contiguous and in the
    /// same order: C is 2 past A and becomes Key.A + 2. Keypad Enter merges with Enter; unlisted
    /// keys, such as keypad digits, give Unknown.
    /// </summary>
    public static Key Map(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Insert => Key.Insert,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.LeftShift => Key.LeftShift,
        KeyboardKey.RightShift => Key.RightShift,
        KeyboardKey.LeftControl => Key.LeftControl,
        KeyboardKey.RightControl => Key.RightControl,
        KeyboardKey.LeftAlt => Key.LeftAlt,
        KeyboardKey.RightAlt => Key.RightAlt,
        KeyboardKey.LeftSuper => Key.LeftSuper,
        KeyboardKey.RightSuper => Key.RightSuper,
        _ => Key.Unknown,
    };

    /// <summary>
    /// Samples the state from the last event poll, so events pumped in one pass share the same
    /// flags.
    /// </summary>
    public static KeyModifiers Modifiers()
    {
        var mods = KeyModifiers.None;
        // Either side sets the same flag, so releasing one Shift while holding the other keeps it.
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        if (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)) mods |= KeyModifiers.Super;
        return mods;
    }
}
