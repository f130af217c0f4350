using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Gallery;

/// <summary>
/// One filter button of a row, one of a group (only one is on): turning it on applies its filter through the row
/// that made it. Frame thread only.
/// </summary>
public sealed class FilterButtonControl : ToggleBase
{
    public readonly Label labelText;
    private readonly Panel mBackground;

    /// <summary>The filter text ("All" or a collection code).</summary>
    public string textValue = "";

    /// <summary>The button's place in its row; "All" is 0.</summary>
    public int order;

    public CreateFilterTab? creator;

    public FilterButtonControl() : base(nameof(FilterButtonControl))
    {
        mBackground = Add(new Panel(AppLook.Card, "background") { CornerRadius = 40, BlocksInput = false }.Stretch());
        labelText = Add(Ui.Text("", "labelText", 40, AppLook.Text, bold: true).Stretch(16, 0, 16, 0));
        labelText.ShrinkToFit = true;
        labelText.MinFontSize = 26;
        labelText.BlocksInput = false;
        IsOn.BindValueChanged(e =>
        {
            mBackground.Color = e.NewValue ? AppLook.Accent : AppLook.Card;
            mBackground.BorderColor = e.NewValue ? AppLook.AccentSoft : SKColors.Transparent;
            mBackground.BorderWidth = e.NewValue ? 3 : 0;
            ApplyFilter();
        }, runOnceImmediately: false);
    }

    /// <summary>The toggle itself, for clicks.</summary>
    public ToggleBase toggle => this;

    /// <summary>Stores the filter, its row and its place; the label shows the collection's name ("All" shows as "ALL").</summary>
    public void ButtonSetup(string filterName, CreateFilterTab createFilterTab, int btnOrder)
    {
        textValue = filterName;
        creator = createFilterTab;
        order = btnOrder;
        Name = "filter_" + filterName;
        labelText.Text = LumoReminderServer.Models.NameManager.GetCollectionString(filterName);
    }

    /// <summary>Called when the button's state changed: a button now on applies its filter.</summary>
    public void ApplyFilter()
    {
        if (IsOn.Value) creator?.ApplyButtonFilter(textValue, order);
    }
}
