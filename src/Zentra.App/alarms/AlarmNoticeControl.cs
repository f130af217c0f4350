using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>Two lines of <see cref="AlarmNotices"/> on the main page; refreshed when the page shows and each minute.</summary>
public sealed class AlarmNoticeControl : Widget
{
    public const int kLines = 2;

    public readonly Label[] lines = new Label[kLines];

    public AlarmNoticeControl() : base(nameof(AlarmNoticeControl))
    {
        BlocksInput = false;
        for (var i = 0; i < kLines; i++)
        {
            // A long notice wraps to a second line and shrinks rather than being cut.
            lines[i] = Add(Ui.Text("", "noticeLine" + i, 32, AppLook.Text, wrap: true, align: HorizontalAlignment.Left));
            lines[i].ShrinkToFit = true;
            lines[i].MinFontSize = 16;
            lines[i].Place(0, i * 72, 1000, 70);
        }
    }

    /// <summary>Shows the current notices; an error or a missed call in the warning colour.</summary>
    public void Refresh()
    {
        if (Runtime is not { } runtime) return;
        var notices = AlarmNotices.For(runtime);
        // One notice gets the whole height; two share it.
        var shown = Math.Clamp(notices.Count, 1, kLines);
        var height = Size.Height / shown;
        for (var i = 0; i < kLines; i++)
        {
            lines[i].Place(0, i * height, Size.Width, height - 2);
            var notice = i < notices.Count ? notices[i] : null;
            var text = notice?.Text ?? "";
            if (lines[i].Text != text) lines[i].Text = text;
            lines[i].Color = notice is { IsWarning: false } ? AppLook.AccentSoft : Ui.ErrorColor;
        }
    }
}
