using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Alarms;

/// <summary>The add button of the alarm list, with the reason it is grey when the list is full.</summary>
public sealed class AddAlarmCardControl : Widget
{
    public readonly Button button;
    public readonly Label reasonLabel;

    private readonly AlarmListControl mList;

    public AddAlarmCardControl(AlarmListControl list) : base(nameof(AddAlarmCardControl))
    {
        mList = list;
        Size = new SKSize(1000, 230);
        button = Add(Ui.PrimaryButton(Texts.Current[TextKey.AddAlarm], "addAlarmButton").Place(0, 0, 1000, 140));
        button.Background.CornerRadius = 40;
        button.Clicked += AddAlarmButtonAction;
        reasonLabel = Add(Ui.Text("", "addAlarmReason", 40, AppLook.TextMuted, wrap: true).Place(0, 150, 1000, 70));
    }

    public void AddAlarmButtonAction() => mList.ShowAddAlarm();
}
