using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// One row of an alarm option list. Clicking the row works its toggle (members, clips, weekdays) or opens the list it
/// leads to (filters, collections); the list does what the row stands for. Frame thread only.
/// </summary>
public sealed class AlarmOptionCardControl : ButtonBase
{
    public const float Height = 150;

    public readonly OptionCardType cardType;
    public readonly Label nameLabel;
    public readonly Toggle thisToggle;
    public readonly Panel frameImg;
    public readonly Label iconNext;
    public readonly Label loading;

    /// <summary>The download now running for this row, or none.</summary>
    public Task? currentCour;
    public CancellationTokenSource? currentCancel;

    public string thisIdol = "";
    public int thisSoundID = -1;
    public int thisDayOrder = -1;
    public int thisFilterOrder = -1;

    private readonly AlarmOptionListControl mList;

    public AlarmOptionCardControl(AlarmOptionListControl list, OptionCardType type, string name, string text) : base(name)
    {
        mList = list;
        cardType = type;
        Size = new SKSize(980, Height);
        frameImg = Add(new Panel(AppLook.Card, "frameImg") { CornerRadius = 30, BlocksInput = false }.Stretch(0, 8, 0, 8));
        TintTarget = frameImg;
        Colors = ButtonColors.From(AppLook.Card);
        nameLabel = Add(new Label(text, "nameLabel")
        {
            FontSize = 52,
            Color = AppLook.Text,
            Overflow = TextOverflow.Ellipsis,
        }.Place(50, 0, 700, Height));
        nameLabel.ShrinkToFit = true;
        nameLabel.MinFontSize = 36;
        thisToggle = Add(new Toggle("", "thisToggle").Place(860, (Height - 80) / 2, 80, 80));
        thisToggle.Mark.Color = AlarmColors.Selection();
        // The row takes the clicks, so a click on the box works as one on the row.
        thisToggle.BlocksInput = false;
        iconNext = Add(new Label(">", "iconNext") { FontSize = 60, Bold = true, Color = AppLook.AccentSoft, HorizontalAlignment = HorizontalAlignment.Center, Visible = false }
            .Place(860, 0, 80, Height));
        loading = Add(new Label("…", "loading") { FontSize = 50, Color = AppLook.TextMuted, Visible = false, HorizontalAlignment = HorizontalAlignment.Center }
            .Place(760, 0, 90, Height));
        var opensList = type is OptionCardType.Filter or OptionCardType.Event;
        thisToggle.Visible = !opensList;
        iconNext.Visible = opensList;
    }

    /// <summary>Sets the mark without the row acting on it.</summary>
    public void SetOn(bool on) => thisToggle.IsOn.Value = on;

    /// <summary>The row's action, run by the list after the toggle moved (or at once for rows that open a list).</summary>
    protected override void OnClicked()
    {
        switch (cardType)
        {
            case OptionCardType.Filter:
                mList.ApplyFilter(thisFilterOrder);
                return;
            case OptionCardType.Event:
                mList.SetEventName(thisFilterOrder);
                return;
            case OptionCardType.Repeat:
                thisToggle.IsOn.Value = !thisToggle.IsOn.Value;
                if (thisToggle.IsOn.Value) mList.SetRepeatDay(thisDayOrder);
                else mList.RemoveRepeatDay(thisDayOrder);
                return;
            case OptionCardType.Member:
                thisToggle.IsOn.Value = true;
                mList.SetMemberName(thisIdol);
                return;
            default:
                thisToggle.IsOn.Value = true;
                mList.SetSoundName(this);
                return;
        }
    }
}
