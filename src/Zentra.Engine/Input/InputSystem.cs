using System.Runtime.CompilerServices;
using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.Engine.Input;

/// <summary>
/// Routes input to a runtime's widgets: pointer events to the topmost widget under the pointer (survivors above
/// the scene), bubbling up to the first widget that handles them; keys and text to the focused widget. Hosts feed
/// it in reference-screen coordinates. Frame thread only.
/// </summary>
public sealed class InputSystem
{
    /// <summary>How far (reference pixels) a press must move before it becomes a drag.</summary>
    public const float DragThreshold = 12;

    private static readonly ConditionalWeakTable<Runtime, InputSystem> s_systems = new();

    private readonly Runtime _runtime;
    private Widget? _pressTarget;
    private Widget? _captured;
    private bool _dragging;
    private bool _pressed;
    private SKPoint _pressPosition;
    private SKPoint _lastPosition;
    private PointerButton _button;
    private readonly List<Widget> _hovered = [];

    private InputSystem(Runtime runtime)
    {
        _runtime = runtime;
        Focus = new FocusManager(runtime);
    }

    /// <summary>The input system of <paramref name="runtime"/>, made on first use.</summary>
    public static InputSystem For(Runtime runtime) => s_systems.GetValue(runtime, r => new InputSystem(r));

    /// <summary>Who has the keyboard focus.</summary>
    public FocusManager Focus { get; }

    /// <summary>Where copy and paste go; hosts set the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Where the pointer was last seen, in reference pixels.</summary>
    public SKPoint PointerPosition => _lastPosition;

    /// <summary>Raised for a key no focused widget used (for example Escape as "back").</summary>
    public event Action<KeyEventArgs>? UnhandledKey;

    /// <summary>The pointer went down at a reference-screen point.</summary>
    public void PointerDown(SKPoint position, PointerButton button = PointerButton.Primary, KeyModifiers modifiers = KeyModifiers.None)
        => Dispatch(() => PointerDownCore(position, button, modifiers));

    private void PointerDownCore(SKPoint position, PointerButton button, KeyModifiers modifiers)
    {
        if (_pressed) PointerUpCore(position, _button, modifiers);
        UiTree.Arrange(_runtime);
        _lastPosition = _pressPosition = position;
        _pressed = true;
        _button = button;
        _dragging = false;
        var hit = UiTree.HitTest(_runtime, position);
        _pressTarget = hit;
        Focus.SetFocus(Chain(hit).FirstOrDefault(w => w.Focusable));
        var e = Args(position, default, modifiers);
        _captured = Chain(hit).FirstOrDefault(w => w.OnPointerDown(e));
    }

    /// <summary>The pointer moved to a reference-screen point (pressed or hovering).</summary>
    public void PointerMove(SKPoint position, KeyModifiers modifiers = KeyModifiers.None)
        => Dispatch(() => PointerMoveCore(position, modifiers));

    private void PointerMoveCore(SKPoint position, KeyModifiers modifiers)
    {
        UiTree.Arrange(_runtime);
        var e = Args(position, position - _lastPosition, modifiers);
        _lastPosition = position;
        if (!_pressed)
        {
            UpdateHover(position);
            return;
        }
        if (_captured is { IsShown: false }) Cancel();
        if (!_dragging && SKPoint.Distance(position, _pressPosition) > DragThreshold)
        {
            var dragger = Chain(_pressTarget).FirstOrDefault(w => w.OnDragStart(e));
            if (dragger is not null)
            {
                _dragging = true;
                if (_captured is not null && _captured != dragger) _captured.OnPointerCancel();
                _captured = dragger;
            }
        }
        if (_dragging) _captured?.OnDrag(e);
        else _captured?.OnPointerMove(e);
    }

    /// <summary>The pointer went up at a reference-screen point.</summary>
    public void PointerUp(SKPoint position, PointerButton button = PointerButton.Primary, KeyModifiers modifiers = KeyModifiers.None)
        => Dispatch(() => PointerUpCore(position, button, modifiers));

    private void PointerUpCore(SKPoint position, PointerButton button, KeyModifiers modifiers)
    {
        if (!_pressed) return;
        UiTree.Arrange(_runtime);
        var e = Args(position, position - _lastPosition, modifiers);
        _lastPosition = position;
        _pressed = false;
        var captured = _captured;
        _captured = null;
        _pressTarget = null;
        if (captured is null || !captured.IsShown) return;
        if (_dragging)
        {
            _dragging = false;
            captured.OnDragEnd(e);
            return;
        }
        captured.OnPointerUp(e);
        if (Chain(UiTree.HitTest(_runtime, position)).Contains(captured)) captured.OnClick(e);
        UpdateHover(position);
    }

    /// <summary>A wheel turn over <paramref name="position"/>; positive y moves content down (towards its top).</summary>
    public void Wheel(SKPoint position, SKPoint delta, KeyModifiers modifiers = KeyModifiers.None)
        => Dispatch(() => WheelCore(position, delta, modifiers));

    private void WheelCore(SKPoint position, SKPoint delta, KeyModifiers modifiers)
    {
        UiTree.Arrange(_runtime);
        var e = new WheelEventArgs(position, delta, modifiers);
        Offer(UiTree.HitTest(_runtime, position), w => w.OnWheel(e));
    }

    /// <summary>A key went down: Tab moves the focus unless the focused widget used it.</summary>
    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None, bool isRepeat = false)
        => Dispatch(() => KeyDownCore(key, modifiers, isRepeat));

    private void KeyDownCore(Key key, KeyModifiers modifiers, bool isRepeat)
    {
        var e = new KeyEventArgs(key, modifiers, isRepeat);
        if (Offer(Focus.Focused, w => w.OnKeyDown(e))) return;
        if (key == Key.Tab && (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0)
        {
            Focus.MoveNext(backwards: e.Shift);
            return;
        }
        UnhandledKey?.Invoke(e);
    }

    /// <summary>A key went up; the focused widget and its parents may use it.</summary>
    public void KeyUp(Key key, KeyModifiers modifiers = KeyModifiers.None)
        => Dispatch(() => Offer(Focus.Focused, w => w.OnKeyUp(new KeyEventArgs(key, modifiers))));

    /// <summary>Typed text (one or more characters, any script) for the focused widget.</summary>
    public void TextInput(string text)
        => Dispatch(() => TextInputCore(text));

    private void TextInputCore(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Offer(Focus.Focused, w => w.OnTextInput(text));
    }

    /// <summary>Drops the press in progress, for example when the window loses the focus.</summary>
    public void Cancel()
    {
        var captured = _captured;
        _captured = null;
        _pressTarget = null;
        _pressed = false;
        _dragging = false;
        captured?.OnPointerCancel();
    }

    // Handlers may start async work: they run under the frame thread's context, and their failures are logged
    // rather than thrown into the host's loop. Any input may change what is shown (hover, press, caret), so a frame
    // follows it, drawing what the widgets marked as changed.
    private void Dispatch(Action dispatch)
    {
        _runtime.Loop.RequestChangedAreaRedraw();
        var previous = SynchronizationContext.Current;
        var context = _runtime.Loop.Context;
        if (previous != context) SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            dispatch();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            if (previous != context) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private PointerEventArgs Args(SKPoint position, SKPoint delta, KeyModifiers modifiers) =>
        new(position, delta, _pressed ? _pressPosition : position, _button, modifiers);

    private static IEnumerable<Widget> Chain(Widget? from)
    {
        for (var w = from; w is not null; w = w.ParentWidget) yield return w;
    }

    /// <summary>Offers an event to a widget, then to its parents, until one uses it; true when one did.</summary>
    private static bool Offer(Widget? from, Func<Widget, bool> uses) => Chain(from).Any(uses);

    private void UpdateHover(SKPoint position)
    {
        var now = Chain(UiTree.HitTest(_runtime, position)).ToList();
        foreach (var gone in _hovered.Except(now).ToList()) gone.OnHoverChanged(false);
        foreach (var come in now.Except(_hovered).ToList()) come.OnHoverChanged(true);
        _hovered.Clear();
        _hovered.AddRange(now);
    }
}
