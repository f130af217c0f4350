using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// The marker of one enabled alarm on the day dial: turned to the alarm's time while its inner picture turns back,
/// so the picture stays upright. The marker artwork points to three o'clock.
/// </summary>
public sealed class AlarmIconControl : Widget
{
    /// <summary>The marker's turn, −a.</summary>
    public float rotation;

    /// <summary>The inner picture's turn, +a.</summary>
    public float iconRotation;

    public int hour;
    public int minute;

    public AlarmIconControl() : base(nameof(AlarmIconControl)) => Size = new SKSize(60, 60);

    // Its look is fixed; a new time moves it, which the renderer sees by itself.
    protected override bool MarksItsChanges => true;

    public void AlarmIconSetup(int alarmHour, int alarmMinute)
    {
        hour = alarmHour;
        minute = alarmMinute;
        var a = AlarmDialMath.MarkerTurn(alarmHour, alarmMinute);
        rotation = -a;
        iconRotation = a;
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var c = new SKPoint(Rect.MidX, Rect.MidY);
        using var fill = DialDrawing.Fill(AlarmColors.Selection(), alpha);
        canvas.DrawCircle(c, Rect.Width / 2, fill);
        using var bell = DialDrawing.Fill(SKColors.White, alpha);
        canvas.DrawCircle(c, Rect.Width / 5, bell);
    }
}
