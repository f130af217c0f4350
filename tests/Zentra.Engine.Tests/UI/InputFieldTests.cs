/*
 * Exercises the text field the way a user would: a click gives it focus, then the headless host
 * sends typed text, keys, clicks and drags. The larger part of the editing rules sits in the
 * Sessions table, whose rows EditingSession replays step by step before it compares text, caret
 * and clipboard. The other tests cover what a row cannot express, such as focus order, events,
 * mouse selection and the caret's blinking on the manual clock. Each test has its own screen, and
 * the clipboard is reached through that screen's input.
 */
using SkiaSharp;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>One step of a typing session: text to type, or a key with modifiers, or a click at a text index.</summary>
    public sealed record Step(string? Type = null, Key Key = Key.Unknown, KeyModifiers Mods = KeyModifiers.None, string? Clipboard = null)
    {
        /// <summary>
        /// The tests for null come in the same order as in EditingSession, so the printed step is
        /// the one that is carried out.
        /// </summary>
        public override string ToString() => Type is not null ? $"type '{Type}'" : Clipboard is not null ? $"clipboard '{Clipboard}'" : $"{Mods}+{Key}";
    }

    /// <summary>
    /// T, K and Clip each fill one kind of step and leave the rest at its default, which is what
    /// lets EditingSession choose by null checks.
    /// </summary>
    private static Step T(string text) => new(Type: text);

    private static Step K(Key key, KeyModifiers mods = KeyModifiers.None) => new(Key: key, Mods: mods);

    /// <summary>
    /// This only places text on the clipboard; a row needs a Ctrl+V step after it to paste.
    /// </summary>
    private static Step Clip(string text) => new(Clipboard: text);

    private const KeyModifiers Shift = KeyModifiers.Shift;
    private const KeyModifiers Ctrl = KeyModifiers.Control;

    /// <summary>
    /// A limit of 0 means no limit, and a null clipboard means nothing was ever put there. Caret
    /// values count UTF-16 chars. The Thai word "ตั้ง" has four, and Backspace takes one at a time,
    /// so two presses leave "ตั" with the caret at 2. Arrow keys move over a whole cluster instead:
    /// Right from 0 passes the consonant and its two marks to 3, and typing "|" moves the caret to
    /// 4.
    /// </summary>
    public static TheoryData<string, int, bool, Step[], string, int, string?> Sessions => new()
    {
        // name, character limit, password, steps, expected text, expected caret, expected clipboard
        { "typing appends", 0, false, [T("abc")], "abc", 3, null },
        { "left then type inserts", 0, false, [T("ac"), K(Key.Left), T("b")], "abc", 2, null },
        { "home and end", 0, false, [T("bc"), K(Key.Home), T("a"), K(Key.End), T("d")], "abcd", 4, null },
        { "backspace deletes before caret", 0, false, [T("abc"), K(Key.Left), K(Key.Backspace)], "ac", 1, null },
        { "delete removes after caret", 0, false, [T("abc"), K(Key.Home), K(Key.Delete)], "bc", 0, null },
        { "shift+left selects, typing replaces", 0, false, [T("hello"), K(Key.Left, Shift), K(Key.Left, Shift), T("p!")], "help!", 5, null },
        { "ctrl+a then type replaces all", 0, false, [T("old"), K(Key.A, Ctrl), T("new")], "new", 3, null },
        { "ctrl+a backspace clears", 0, false, [T("old"), K(Key.A, Ctrl), K(Key.Backspace)], "", 0, null },
        { "copy puts selection on clipboard", 0, false, [T("copy me"), K(Key.Home), K(Key.Right, Shift), K(Key.Right, Shift), K(Key.Right, Shift), K(Key.Right, Shift), K(Key.C, Ctrl)], "copy me", 4, "copy" },
        { "cut removes selection", 0, false, [T("cut me"), K(Key.A, Ctrl), K(Key.X, Ctrl)], "", 0, "cut me" },
        { "paste inserts at caret", 0, false, [Clip("07:00"), T("at "), K(Key.V, Ctrl)], "at 07:00", 8, "07:00" },
        { "paste flattens line breaks", 0, false, [Clip("a\nb"), K(Key.V, Ctrl)], "a b", 3, "a\nb" },
        { "limit stops typing", 5, false, [T("abcdefg")], "abcde", 5, null },
        { "limit cuts paste", 6, false, [T("abc"), Clip("12345"), K(Key.V, Ctrl)], "abc123", 6, "12345" },
        { "limit allows replacing a selection", 3, false, [T("abc"), K(Key.Left, Shift), T("Z")], "abZ", 3, null },
        { "password never copies", 0, true, [T("secret"), K(Key.A, Ctrl), K(Key.C, Ctrl)], "secret", 6, null },
        { "password never cuts", 0, true, [T("secret"), K(Key.A, Ctrl), K(Key.X, Ctrl)], "secret", 6, null },
        { "control characters are dropped", 0, false, [T("a\tb\u0007c")], "abc", 3, null },
        { "thai typed and deleted one mark at a time", 0, false, [T("ตั้ง"), K(Key.Backspace), K(Key.Backspace)], "ตั", 2, null },
        { "arrow keys skip over thai marks", 0, false, [T("ตั้งปลุก"), K(Key.Home), K(Key.Right), T("|")], "ตั้|งปลุก", 4, null },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void EditingSession(string name, int limit, bool password, Step[] steps, string text, int caret, string? clipboard)
    {
        using var screen = new TestScreen();
        var field = screen.Add(new InputField { CharacterLimit = limit, IsPassword = password }.Place(100, 300, 880, 110));
        // The field must have focus before the first step, because typed text and keys go to the
        // focused widget.
        screen.Host.Click(field);
        Assert.True(field.IsFocused, name);
        // Steps run strictly in order, since each depends on the caret and selection left by the
        // one before. With "hello", two Shift+Left presses select "lo", so typing "p!" gives
        // "help!".
        foreach (var step in steps)
        {
            if (step.Type is not null) screen.Host.Type(step.Type);
            else if (step.Clipboard is not null) screen.Host.Input.Clipboard.SetText(step.Clipboard);
            else screen.Host.Key(step.Key, step.Mods);
        }
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        // For password rows this must still be null, which shows that copy and cut left the
        // clipboard untouched.
        Assert.Equal(clipboard, screen.Host.Input.Clipboard.GetText());
    }

    [Fact]
    public void AllowedCharactersFilterTypingAndPasting()
    {
        using var screen = new TestScreen();
        var field = screen.Add(new InputField { AllowedCharacters = InputField.Digits, CharacterLimit = 6 }.Place(100, 300, 880, 110));
        screen.Host.Click(field);
        screen.Host.Type("12a3");
        screen.Host.Input.Clipboard.SetText("4-5 6 7");
        // Typing leaves "123". The paste is filtered to "4567" first and then cut to the three
        // places left, giving "123456"; cutting before filtering would keep "4-5" and end at
        // "12345".
        screen.Host.Key(Key.V, KeyModifiers.Control);
        Assert.Equal("123456", field.Text);
    }

    [Fact]
    public void PasswordShowsOnlyTheMask()
    {
        using var screen = new TestScreen();
        var field = screen.Add(new InputField { IsPassword = true }.Place(100, 300, 880, 110));
        screen.Host.Click(field);
        screen.Host.Type("abc");
        // The mask has one bullet for each typed character, while Text keeps the real value for
        // the program.
        Assert.Equal("•••", field.DisplayText);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void TabMovesFocusThroughFieldsAndShiftTabBack()
    {
        using var screen = new TestScreen();
        var first = screen.Add(new InputField("first").Place(100, 100, 800, 100));
        var second = screen.Add(new InputField("second").Place(100, 300, 800, 100));
        // The hidden field sits between the second and third, both in order of adding and on
        // screen, so Tab has to step over it.
        var hidden = screen.Add(new InputField("hidden") { Visible = false }.Place(100, 500, 800, 100));
        var third = screen.Add(new InputField("third").Place(100, 700, 800, 100));
        var focus = screen.Host.Input.Focus;

        screen.Host.Click(first);
        screen.Host.Key(Key.Tab);
        Assert.Same(second, focus.Focused);
        // Typing proves that the text really goes to the field that the focus object reports.
        screen.Host.Type("x");
        Assert.Equal("x", second.Text);
        screen.Host.Key(Key.Tab);
        Assert.Same(third, focus.Focused);
        // From the last field Tab wraps to the first, and Shift+Tab below wraps the other way.
        screen.Host.Key(Key.Tab);
        Assert.Same(first, focus.Focused);
        screen.Host.Key(Key.Tab, KeyModifiers.Shift);
        Assert.Same(third, focus.Focused);
        Assert.False(hidden.IsFocused);
    }

    [Fact]
    public void EnterSubmitsAndClickingElsewhereEndsEditing()
    {
        using var screen = new TestScreen();
        screen.Add(new Panel(SKColors.White).Stretch());
        var field = screen.Add(new InputField().Place(100, 300, 880, 110));
        string? submitted = null, ended = null;
        var changes = new List<string>();
        field.Submitted += t => submitted = t;
        field.EditEnded += t => ended = t;
        // Typed text arrives one character at a time, so "ab" must raise this twice, with "a" and
        // then "ab".
        field.ValueChanged += changes.Add;

        screen.Host.Click(field);
        screen.Host.Type("ab");
        screen.Host.Key(Key.Enter);
        Assert.Equal("ab", submitted);
        // Enter submits without ending the edit; the field keeps its focus until the click
        // elsewhere.
        Assert.True(field.IsFocused);
        // The field ends at y = 410, so this point hits only the white panel behind it.
        screen.Host.Click(new SKPoint(500, 1500));
        Assert.False(field.IsFocused);
        Assert.Equal("ab", ended);
        Assert.Equal(["a", "ab"], changes);
        screen.Host.Type("c");
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void MouseDragSelectsAndShiftClickExtends()
    {
        using var screen = new TestScreen();
        var field = screen.Add(new InputField { Padding = 20 }.Place(100, 300, 880, 110));
        field.Text = "hello world";
        screen.Host.Click(field);
        var y = field.ScreenCenter.Y;
        // The text starts at the left padding; drag from its start to far right selects everything.
        screen.Host.Drag(new SKPoint(121, y), new SKPoint(970, y));
        Assert.Equal(0, field.SelectionStart);
        Assert.Equal(11, field.SelectionEnd);
        // A plain click drops the selection and puts the caret at 0, which becomes the fixed end
        // that the Shift+click extends from.
        screen.Host.Click(new SKPoint(121, y));
        Assert.False(field.HasSelection);
        Assert.Equal(0, field.CaretPosition);
        screen.Host.Click(new SKPoint(970, y), KeyModifiers.Shift);
        Assert.Equal("hello world", field.SelectedText);
    }

    [Fact]
    public void CaretBlinksOnTheClock()
    {
        using var screen = new TestScreen();
        var field = screen.Add(new InputField().Place(100, 300, 880, 110));
        screen.Host.Click(field);
        Assert.True(field.IsCaretVisible);
        // A half second phase fits these readings: on at focus, off at 0.6 s and on again at 1.1
        // s.
        screen.Runtime.Pulse(TimeSpan.FromSeconds(0.6));
        Assert.False(field.IsCaretVisible);
        screen.Runtime.Pulse(TimeSpan.FromSeconds(0.5));
        Assert.True(field.IsCaretVisible);
        screen.Host.Type("a");
        Assert.True(field.IsCaretVisible);
    }

    [Fact]
    public void FocusedFieldKeepsPrintableKeysButLetsEscapeThrough()
    {
        using var screen = new TestScreen();
        var field = screen.Add(new InputField().Place(100, 300, 880, 110));
        var unhandled = new List<Key>();
        // Only keys that the focused field does not take reach this event, so Q must be missing
        // although no text was typed with it.
        screen.Host.Input.UnhandledKey += e => unhandled.Add(e.Key);
        screen.Host.Click(field);
        screen.Host.Key(Key.Q);
        screen.Host.Key(Key.Escape);
        Assert.Equal([Key.Escape], unhandled);
    }

    [Fact]
    public void NonInteractableFieldTakesNoFocusOrText()
    {
        using var screen = new TestScreen();
        var field = screen.Add(new InputField { Interactable = false }.Place(100, 300, 880, 110));
        screen.Host.Click(field);
        // Text is sent even though the click gave no focus, to show that it does not reach the
        // field by another way.
        screen.Host.Type("x");
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }
}
