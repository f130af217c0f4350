using Zentra.Engine.UI;

namespace Zentra.Engine.Input;

/// <summary>Which widget gets the keys and typed text; Tab and Shift+Tab move it in tree order. Frame thread only.</summary>
public sealed class FocusManager
{
    private readonly Runtime _runtime;
    private Widget? _focused;

    internal FocusManager(Runtime runtime) => _runtime = runtime;

    /// <summary>The widget with the keyboard focus; null when none, or when it left the tree or was hidden.</summary>
    public Widget? Focused
    {
        get
        {
            if (_focused is { IsLoaded: false } gone)
            {
                // A destroyed widget is not told anything more; its screen is gone.
                gone.IsFocused = false;
                _focused = null;
                FocusChanged?.Invoke(null);
            }
            else if (_focused is { IsShown: false }) SetFocus(null);
            return _focused;
        }
    }

    /// <summary>Raised after the focus moved, with the new holder.</summary>
    public event Action<Widget?>? FocusChanged;

    /// <summary>Gives the focus to <paramref name="widget"/> (when it can take it) or to nobody.</summary>
    public void SetFocus(Widget? widget)
    {
        if (widget is not null && (!widget.Focusable || !widget.IsShown)) widget = null;
        if (widget == _focused) return;
        var old = _focused;
        _focused = widget;
        if (old is not null)
        {
            old.IsFocused = false;
            old.OnFocusChanged(false);
        }
        if (widget is not null)
        {
            widget.IsFocused = true;
            widget.OnFocusChanged(true);
        }
        FocusChanged?.Invoke(widget);
    }

    /// <summary>Moves the focus to the next (or previous) focusable widget in tree order, wrapping around.</summary>
    public void MoveNext(bool backwards = false)
    {
        var candidates = UiTree.Widgets(_runtime).Where(w => w.Focusable && w.IsShown).ToList();
        if (candidates.Count == 0) return;
        var index = _focused is null ? -1 : candidates.IndexOf(_focused);
        int next;
        if (index < 0) next = backwards ? candidates.Count - 1 : 0;
        else next = (index + (backwards ? -1 : 1) + candidates.Count) % candidates.Count;
        SetFocus(candidates[next]);
    }
}
