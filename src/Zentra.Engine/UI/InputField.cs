using System.Text;
using SkiaSharp;
using Zentra.Engine.Input;
using Zentra.Engine.Rendering;

namespace Zentra.Engine.UI;

/// <summary>
/// A one-line text box: caret with blink, selection (Shift+arrows, mouse drag, Ctrl+A), copy, cut and paste through
/// the input system's clipboard, password mask, character limit and Enter to submit. It takes the keyboard focus
/// on click or Tab. A password field never copies its text out. Frame thread only.
/// </summary>
public class InputField : Widget
{
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private string _text = "";
    private ShapedLine? _line;
    private ShapedLine? _placeholderLine;
    private float _scrollX;
    private DateTimeOffset _blinkStart;
    private bool _caretShown;
    private string _placeholder = "";
    private bool _isPassword;
    private char _maskChar = '•';
    private bool _interactable = true;
    private float _fontSize = 44;
    private bool _bold;
    private float _padding = 24;
    private SKColor _backgroundColor = SKColors.White;
    private SKColor _borderColor = new(0xBB, 0xBB, 0xBB);
    private SKColor _focusedBorderColor = new(0xFF, 0x5A, 0x8C);
    private SKColor _placeholderColor = new(0x99, 0x99, 0x99);
    private SKColor _selectionColor = new(0xFF, 0x5A, 0x8C, 0x55);
    private float _cornerRadius = 16;

    public InputField(string? name = null) : base(name)
    {
        BlocksInput = true;
        Color = new SKColor(0x22, 0x22, 0x22);
        Size = new SKSize(800, 110);
    }

    /// <summary>The text. Setting it cuts it to <see cref="CharacterLimit"/>, puts the caret at the end and raises <see cref="ValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set
        {
            SetTextWithoutNotify(value);
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>Grey hint shown while the text is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set => SetVisual(ref _placeholder, value);
    }

    /// <summary>Shows every character as <see cref="MaskChar"/> and refuses copy and cut.</summary>
    public bool IsPassword
    {
        get => _isPassword;
        set => SetVisual(ref _isPassword, value);
    }

    /// <summary>The character a password shows for each of its characters.</summary>
    public char MaskChar
    {
        get => _maskChar;
        set => SetVisual(ref _maskChar, value);
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>A field that is not interactable takes neither focus nor text.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => SetVisual(ref _interactable, value);
    }

    /// <summary>Which characters typing and pasting may add (all when null), e.g. <see cref="Digits"/> for a code.</summary>
    public Func<char, bool>? AllowedCharacters { get; set; }

    /// <summary>Allows only the digits 0-9.</summary>
    public static bool Digits(char c) => c is >= '0' and <= '9';

    /// <summary>Text size in reference pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetVisual(ref _fontSize, value);
    }

    public bool Bold
    {
        get => _bold;
        set => SetVisual(ref _bold, value);
    }

    /// <summary>Inner space between the box's edge and the text.</summary>
    public float Padding
    {
        get => _padding;
        set => SetVisual(ref _padding, value);
    }

    public SKColor BackgroundColor
    {
        get => _backgroundColor;
        set => SetVisual(ref _backgroundColor, value);
    }

    public SKColor BorderColor
    {
        get => _borderColor;
        set => SetVisual(ref _borderColor, value);
    }

    public SKColor FocusedBorderColor
    {
        get => _focusedBorderColor;
        set => SetVisual(ref _focusedBorderColor, value);
    }

    public SKColor PlaceholderColor
    {
        get => _placeholderColor;
        set => SetVisual(ref _placeholderColor, value);
    }

    public SKColor SelectionColor
    {
        get => _selectionColor;
        set => SetVisual(ref _selectionColor, value);
    }

    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetVisual(ref _cornerRadius, value);
    }

    /// <summary>How long the caret stays on, then off.</summary>
    public TimeSpan CaretBlinkInterval { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Caret index in <see cref="Text"/> (0..length).</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    /// <summary>Start of the selected range.</summary>
    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);

    /// <summary>End (exclusive) of the selected range.</summary>
    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);

    /// <summary>True when a range is selected.</summary>
    public bool HasSelection => CaretPosition != SelectionAnchor;

    /// <summary>The selected part of the text (empty without a selection).</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>What the box shows: the text, or the mask.</summary>
    public string DisplayText => IsPassword ? new string(MaskChar, _text.Length) : _text;

    /// <summary>True when focused and in the "on" half of the blink.</summary>
    public bool IsCaretVisible
    {
        get
        {
            if (!IsFocused || Runtime is null || CaretBlinkInterval <= TimeSpan.Zero) return IsFocused;
            var phase = (Runtime.Clock.UtcNow - _blinkStart).Ticks / CaretBlinkInterval.Ticks;
            return phase % 2 == 0;
        }
    }

    public override bool Focusable => Interactable;

    /// <summary>Raised when the text changed, by typing, pasting, deleting or code.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when the field loses the focus.</summary>
    public event Action<string>? EditEnded;

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        var clean = Clean(value ?? "");
        _text = CharacterLimit > 0 ? Limit(clean, CharacterLimit) : clean;
        CaretPosition = SelectionAnchor = _text.Length;
        ResetBlink();
        Invalidate();
    }

    /// <summary>Takes the keyboard focus.</summary>
    public void Activate() => Input?.Focus.SetFocus(this);

    /// <summary>Selects the whole text, caret at the end.</summary>
    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (clamped to the text).</summary>
    public void Select(int anchor, int caret)
    {
        SelectionAnchor = Math.Clamp(anchor, 0, _text.Length);
        CaretPosition = Math.Clamp(caret, 0, _text.Length);
        ResetBlink();
        Invalidate();
    }

    /// <summary>Replaces the selection with <paramref name="text"/> as typing would: control characters dropped, the limit kept.</summary>
    public void Insert(string text)
    {
        text = Clean(text);
        if (AllowedCharacters is { } allowed && !text.All(allowed)) text = new string(text.Where(allowed).ToArray());
        var kept = _text.Length - (SelectionEnd - SelectionStart);
        if (CharacterLimit > 0) text = Limit(text, Math.Max(0, CharacterLimit - kept));
        if (text.Length == 0 && !HasSelection) return;
        var start = SelectionStart;
        Replace(start, SelectionEnd, text);
        Select(start + text.Length, start + text.Length);
    }

    protected internal override bool OnPointerDown(PointerEventArgs e)
    {
        if (!Interactable || e.Button != PointerButton.Primary) return true;
        var index = IndexAt(e.Position);
        Select((e.Modifiers & KeyModifiers.Shift) != 0 ? SelectionAnchor : index, index);
        return true;
    }

    protected internal override void OnPointerMove(PointerEventArgs e)
    {
        if (IsFocused) Select(SelectionAnchor, IndexAt(e.Position));
    }

    protected internal override bool OnDragStart(PointerEventArgs e) => IsFocused;

    protected internal override void OnDrag(PointerEventArgs e) => OnPointerMove(e);

    protected internal override void OnFocusChanged(bool focused)
    {
        ResetBlink();
        Invalidate();
        if (!focused)
        {
            SelectionAnchor = CaretPosition;
            EditEnded?.Invoke(_text);
        }
    }

    protected internal override bool OnTextInput(string text)
    {
        if (!IsFocused || !Interactable) return false;
        Insert(text);
        return true;
    }

    protected internal override bool OnKeyDown(KeyEventArgs e)
    {
        if (!IsFocused || !Interactable) return false;
        var line = Shaped();
        switch (e.Key)
        {
            case Key.Left:
                Move(HasSelection && !e.Shift ? SelectionStart : line.PreviousStop(CaretPosition), e.Shift);
                return true;
            case Key.Right:
                Move(HasSelection && !e.Shift ? SelectionEnd : line.NextStop(CaretPosition), e.Shift);
                return true;
            case Key.Home:
                Move(0, e.Shift);
                return true;
            case Key.End:
                Move(_text.Length, e.Shift);
                return true;
            case Key.Backspace:
                if (HasSelection) Insert("");
                else if (CaretPosition > 0) DeleteRange(PreviousChar(CaretPosition), CaretPosition);
                return true;
            case Key.Delete:
                if (HasSelection) Insert("");
                else if (CaretPosition < _text.Length) DeleteRange(CaretPosition, line.NextStop(CaretPosition));
                return true;
            case Key.Enter:
                Submitted?.Invoke(_text);
                return true;
            case Key.A when e.Control:
                SelectAll();
                return true;
            case Key.C when e.Control:
                if (!IsPassword && HasSelection) Input?.Clipboard.SetText(SelectedText);
                return true;
            case Key.X when e.Control:
                if (!IsPassword && HasSelection)
                {
                    Input?.Clipboard.SetText(SelectedText);
                    Insert("");
                }
                return true;
            case Key.V when e.Control:
                if (Input?.Clipboard.GetText() is { Length: > 0 } pasted) Insert(pasted.Replace("\r\n", " ").Replace('\n', ' '));
                return true;
            default:
                // Printable keys arrive again as typed text; they are this field's, not the app's shortcuts.
                return e.Key is (>= Key.A and <= Key.Z) or (>= Key.D0 and <= Key.D9) or Key.Space;
        }
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var rect = Rect;
        Fill(canvas, rect, BackgroundColor, alpha, SKPaintStyle.Fill);
        var inner = new SKRect(rect.Left + Padding, rect.Top, rect.Right - Padding, rect.Bottom);
        var line = Shaped();
        KeepCaretInView(line, inner.Width);
        var (ascent, descent, _) = TextShaper.Metrics(FontSize, Bold);
        var baseline = rect.MidY - (ascent + descent) / 2 + ascent;
        canvas.Save();
        canvas.ClipRect(inner);
        var x0 = inner.Left - _scrollX;
        if (HasSelection && IsFocused)
            Fill(canvas, new SKRect(x0 + line.CaretX(SelectionStart), baseline - ascent, x0 + line.CaretX(SelectionEnd), baseline + descent), SelectionColor, alpha, SKPaintStyle.Fill);
        if (_text.Length == 0 && Placeholder.Length > 0)
        {
            if (_placeholderLine?.Text != Placeholder)
            {
                _placeholderLine?.Dispose();
                _placeholderLine = TextShaper.Shape(Placeholder, FontSize, Bold);
            }
            DrawBlob(canvas, _placeholderLine, inner.Left, baseline, PlaceholderColor, alpha);
        }
        else DrawBlob(canvas, line, x0, baseline, Color, alpha);
        if (IsCaretVisible)
        {
            var cx = x0 + line.CaretX(CaretPosition);
            Fill(canvas, new SKRect(cx - 1.5f, baseline - ascent, cx + 1.5f, baseline + descent), Color, alpha, SKPaintStyle.Fill);
        }
        canvas.Restore();
        var border = rect;
        border.Inflate(-1.5f, -1.5f);
        Fill(canvas, border, IsFocused ? FocusedBorderColor : BorderColor, alpha, SKPaintStyle.Stroke);
    }

    // The caret blinks by itself: the screen is drawn again when it turns on or off, and the loop wakes for that.
    protected override void OnUpdate(TimeSpan deltaTime)
    {
        var shown = IsCaretVisible;
        if (shown != _caretShown)
        {
            _caretShown = shown;
            Invalidate();
        }
        if (!IsFocused || Runtime is null || CaretBlinkInterval <= TimeSpan.Zero) return;
        var interval = CaretBlinkInterval.Ticks;
        var elapsed = Math.Max(0, (Runtime.Clock.UtcNow - _blinkStart).Ticks);
        Runtime.Loop.RequestFrame(_blinkStart + TimeSpan.FromTicks((elapsed / interval + 1) * interval));
    }

    protected override void OnUnload()
    {
        _line?.Dispose();
        _line = null;
        _placeholderLine?.Dispose();
        _placeholderLine = null;
    }

    private ShapedLine Shaped()
    {
        var display = DisplayText;
        if (_line is null || _line.Text != display)
        {
            _line?.Dispose();
            _line = TextShaper.Shape(display, FontSize, Bold);
        }
        return _line;
    }

    private int IndexAt(SKPoint referencePoint)
    {
        var local = ToLocal(referencePoint);
        return Shaped().IndexAt(local.X - (Rect.Left + Padding) + _scrollX);
    }

    private void KeepCaretInView(ShapedLine line, float width)
    {
        var caret = line.CaretX(CaretPosition);
        if (caret - _scrollX > width) _scrollX = caret - width;
        if (caret - _scrollX < 0) _scrollX = caret;
        _scrollX = Math.Clamp(_scrollX, 0, Math.Max(0, line.Width - width + 3));
    }

    private void Move(int index, bool extend) => Select(extend ? SelectionAnchor : index, index);

    private void DeleteRange(int start, int end)
    {
        Replace(start, end, "");
        Select(start, start);
    }

    private void Replace(int start, int end, string text)
    {
        var next = string.Concat(_text.AsSpan(0, start), text, _text.AsSpan(end));
        if (next == _text) return;
        _text = next;
        Invalidate();
        ValueChanged?.Invoke(_text);
    }

    private void ResetBlink() => _blinkStart = Runtime?.Clock.UtcNow ?? default;

    // Backspace takes one character (a Thai mark alone, as phones do), keeping surrogate pairs whole.
    private int PreviousChar(int index) =>
        index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;

    private void DrawBlob(SKCanvas canvas, ShapedLine line, float x, float baseline, SKColor color, float alpha)
    {
        if (line.Blob is null) return;
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = color.WithAlpha((byte)(color.Alpha * alpha));
        canvas.DrawText(line.Blob, x, baseline, _paint);
    }

    private void Fill(SKCanvas canvas, SKRect rect, SKColor color, float alpha, SKPaintStyle style)
    {
        if (color.Alpha == 0) return;
        _paint.Style = style;
        _paint.StrokeWidth = 3;
        _paint.Color = color.WithAlpha((byte)(color.Alpha * alpha));
        if (CornerRadius > 0 && (style == SKPaintStyle.Stroke || rect == Rect)) canvas.DrawRoundRect(rect, CornerRadius, CornerRadius, _paint);
        else canvas.DrawRect(rect, _paint);
    }

    private static string Clean(string text)
    {
        if (text.All(c => !char.IsControl(c))) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    private static string Limit(string text, int limit)
    {
        if (text.Length <= limit) return text;
        if (limit <= 0) return "";
        // Do not cut a surrogate pair in half.
        if (char.IsHighSurrogate(text[limit - 1])) limit--;
        return text[..limit];
    }
}
