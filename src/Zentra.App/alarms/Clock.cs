using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// An analogue clock with an optional alarm hand. With <see cref="realTime"/> it follows the runtime's local time
/// every frame, and asks for a redraw only when the shown second (or the alarm hand) changes, so a still screen with
/// a clock on it is drawn once a second, and only where the clock is. The hands' artwork points to three o'clock, so
/// the angles put twelve at the top. Frame thread only.
/// </summary>
public sealed class Clock : Widget
{
    private static readonly SKPoint Zero = new(1, 0);

    public int hour;
    public int minutes;
    public int seconds;
    public bool realTime = true;
    public float clockSpeed = 1.0f;
    public float msecs;

    public float pointerSeconds;
    public float pointerMinutes;
    public float pointerHours;

    /// <summary>The alarm hand's angle, or null while it is hidden.</summary>
    public float? alarmPointer;

    // False until the first time is set: 00:00:00 is a time to show, not the absence of one.
    private bool mShown;

    public Clock() : base(nameof(Clock)) => Size = new SKSize(500, 500);

    protected override bool MarksItsChanges => true;

    public void SetAlarmPointer(int alarmHour, int alarmMinute) => SetVisual(ref alarmPointer, AlarmDialMath.AlarmHand(alarmHour, alarmMinute));

    public void HideAlarmPointer() => SetVisual(ref alarmPointer, null);

    /// <summary>Sets the hands for a time of day.</summary>
    public void SetTime(int h, int m, int s)
    {
        if (h == hour && m == minutes && s == seconds && mShown) return;
        mShown = true;
        Invalidate();
        hour = h;
        minutes = m;
        seconds = s;
        pointerSeconds = AlarmDialMath.SecondsHand(s);
        pointerMinutes = AlarmDialMath.MinutesHand(m);
        pointerHours = AlarmDialMath.HoursHand(h, m);
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        if (realTime) ReadTime();
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (realTime) ReadTime();
    }

    private void ReadTime()
    {
        var now = Runtime!.Clock.LocalNow;
        SetTime(now.Hour, now.Minute, now.Second);
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var c = new SKPoint(Rect.MidX, Rect.MidY);
        var r = Math.Min(Rect.Width, Rect.Height) / 2;
        using (var face = DialDrawing.Fill(AppLook.Card, alpha)) canvas.DrawCircle(c, r, face);
        using (var rim = DialDrawing.Stroke(AppLook.AccentSoft, r * 0.03f, alpha)) canvas.DrawCircle(c, r * 0.97f, rim);
        for (var i = 0; i < 12; i++)
        {
            using var tick = DialDrawing.Stroke(AppLook.TextMuted, r * (i % 3 == 0 ? 0.035f : 0.02f), alpha);
            canvas.DrawLine(DialDrawing.Along(c, r * 0.82f, i * 30, Zero), DialDrawing.Along(c, r * 0.9f, i * 30, Zero), tick);
        }
        if (alarmPointer is { } alarm)
            using (var hand = DialDrawing.Stroke(AlarmColors.Selection(), r * 0.03f, alpha)) canvas.DrawLine(c, DialDrawing.Along(c, r * 0.7f, alarm, Zero), hand);
        using (var hand = DialDrawing.Stroke(AppLook.Text, r * 0.06f, alpha)) canvas.DrawLine(c, DialDrawing.Along(c, r * 0.5f, pointerHours, Zero), hand);
        using (var hand = DialDrawing.Stroke(AppLook.Text, r * 0.04f, alpha)) canvas.DrawLine(c, DialDrawing.Along(c, r * 0.75f, pointerMinutes, Zero), hand);
        using (var hand = DialDrawing.Stroke(AppLook.Accent, r * 0.015f, alpha)) canvas.DrawLine(c, DialDrawing.Along(c, r * 0.8f, pointerSeconds, Zero), hand);
        using var pin = DialDrawing.Fill(AppLook.Accent, alpha);
        canvas.DrawCircle(c, r * 0.05f, pin);
    }
}
