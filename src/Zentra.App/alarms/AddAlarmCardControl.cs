using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Alarms;

/// <summary>The add button of the alarm list, with the reason it is grey when the list is full.</summary>
public sealed class AddAlarmCardControl : Widget
{
    public readonly Button button;

    /// <summary>Opens the quick alarm, which sets time, clip and days on one screen.</summary>
    public readonly Button quickButton;
    public readonly Label reasonLabel;

    private readonly AlarmListControl mList;

    public AddAlarmCardControl(AlarmListControl list) : base(nameof(AddAlarmCardControl))
    {
        mList = list;
        Size = new SKSize(1000, 230);
        button = Add(Ui.PrimaryButton(Texts.Current[TextKey.AddAlarm], "addAlarmButton").Place(0, 0, 620, 140));
        button.Background.CornerRadius = 40;
        button.Clicked += AddAlarmButtonAction;
        quickButton = Add(Ui.SecondaryButton(Texts.Current[TextKey.QuickAlarm], "quickAlarmButton").Place(640, 0, 360, 140));
        quickButton.Background.CornerRadius = 40;
        quickButton.Clicked += mList.ShowQuickAlarm;
        // One line that shrinks to fit: a second line would run into the first card below.
        reasonLabel = Add(Ui.Text("", "addAlarmReason", 40, AppLook.TextMuted).Place(0, 150, 1000, 70));
        reasonLabel.ShrinkToFit = true;
        reasonLabel.MinFontSize = 28;
    }

    public void AddAlarmButtonAction() => mList.ShowAddAlarm();
}
