using System.Globalization;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>One number of the time wheel; when it becomes the centred one it reports itself to its wheel.</summary>
public sealed class NumberPickerControl : Widget
{
    public readonly Label numLabel;

    public bool isHour;

    /// <summary>The picker this item reports to.</summary>
    public TimePickerControl? picker;

    public NumberPickerControl(string name) : base(name)
    {
        numLabel = Add(new Label("", "numLabel")
        {
            FontSize = 96,
            Bold = true,
            Color = AppLook.TextMuted,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Stretch());
        Size = new SKSize(260, 150);
    }

    public void NumberSetup(string text) => numLabel.Text = text;

    public void SelectThisNumber()
    {
        var value = int.Parse(numLabel.Text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (isHour) picker?.SetHour(value);
        else picker?.SetMinute(value);
    }
}
