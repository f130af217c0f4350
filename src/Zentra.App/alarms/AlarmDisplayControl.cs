using System.Globalization;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// The 24-hour day dial: an arc filled to the share of the day gone, a pointer at the current time, a marker for every
/// enabled alarm and the next alarm's time in the middle. The arc and pointer follow the clock every 15 seconds; the
/// markers and the next alarm are read once, when the dial is created. It asks for a redraw only when the shown
/// minute changes. Midnight is at the top. Frame thread only.
/// </summary>
public sealed class AlarmDisplayControl : Widget
{
    public static readonly TimeSpan UpdateInterval = TimeSpan.FromSeconds(15);

    private static readonly SKPoint PointerZero = new(0, -1);
    private static readonly SKPoint MarkerZero = new(1, 0);

    /// <summary>The arc's fill, 0 to 1 of a full circle.</summary>
    public float timerBar;

    /// <summary>The pointer's angle.</summary>
    public float timePointer;

    public readonly Label nextAlarmLabel;
    public readonly Widget alarmIconGroup;
    public readonly List<AlarmIconControl> allAlarmIcon = [];
    public List<LumoAlarmEntry> allAlarm = [];
    public LumoAlarmEntry? nextAlarm;
    public int minutes;
    public int hour;

    private TimeSpan mSinceUpdate;
    private bool mShown;

    public AlarmDisplayControl() : base(nameof(AlarmDisplayControl))
    {
        Size = new SKSize(600, 600);
        alarmIconGroup = Add(new Widget("alarmIconGroup").Stretch());
        nextAlarmLabel = Add(new Label("--:--", "nextAlarmLabel")
        {
            FontSize = 110,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(420, 150));
    }

    protected override bool MarksItsChanges => true;

    /// <summary>Sets the arc and the pointer for a time of day.</summary>
    public void ShowTime(int h, int m)
    {
        if (h == hour && m == minutes && mShown) return;
        mShown = true;
        Invalidate();
        hour = h;
        minutes = m;
        timerBar = AlarmDialMath.DayFill(h, m);
        timePointer = AlarmDialMath.DayPointer(h, m);
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        var now = runtime.Clock.LocalNow;
        ShowTime(now.Hour, now.Minute);
        allAlarm = AlarmStore.Of(runtime).Entries;
        nextAlarm = NextAlarmFinder.FindNextAlarm(allAlarm, now);
        nextAlarmLabel.Text = nextAlarm is null
            ? "--:--"
            : string.Create(CultureInfo.InvariantCulture, $"{nextAlarm.hour:00}:{nextAlarm.minute:00}");
        foreach (var entry in allAlarm.Where(e => e.isEnabled))
        {
            var icon = alarmIconGroup.Add(new AlarmIconControl());
            icon.AlarmIconSetup(entry.hour, entry.minute);
            allAlarmIcon.Add(icon);
        }
        if (Host.Of(runtime) is { } host && AlarmDialMath.IsShortScreen(host.Renderer.Width, host.Renderer.Height))
            Scale = new SKPoint(1, 1);
        PlaceMarkers();
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        mSinceUpdate += deltaTime;
        if (mSinceUpdate < UpdateInterval) return;
        mSinceUpdate = TimeSpan.Zero;
        var now = Runtime!.Clock.LocalNow;
        ShowTime(now.Hour, now.Minute);
    }

    protected override void OnArranged()
    {
        base.OnArranged();
        PlaceMarkers();
    }

    private void PlaceMarkers()
    {
        var r = Math.Min(Size.Width, Size.Height) / 2 * 0.86f;
        var centre = new SKPoint(Size.Width / 2, Size.Height / 2);
        foreach (var icon in allAlarmIcon)
        {
            var at = DialDrawing.Along(centre, r, icon.rotation, MarkerZero);
            icon.Place(at.X - icon.Size.Width / 2, at.Y - icon.Size.Height / 2, icon.Size.Width, icon.Size.Height);
        }
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var c = new SKPoint(Rect.MidX, Rect.MidY);
        var r = Math.Min(Rect.Width, Rect.Height) / 2 * 0.86f;
        using (var face = DialDrawing.Fill(AppLook.Card, alpha)) canvas.DrawCircle(c, r + 40, face);
        using (var track = DialDrawing.Stroke(new SKColor(0x4A, 0x3A, 0x7A), 26, alpha)) canvas.DrawCircle(c, r, track);
        using (var arc = DialDrawing.Stroke(AppLook.AccentSoft, 26, alpha))
            canvas.DrawArc(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), -90, 360 * timerBar, false, arc);
        using var pointer = DialDrawing.Fill(AppLook.Text, alpha);
        canvas.DrawCircle(DialDrawing.Along(c, r, timePointer, PointerZero), 20, pointer);
    }
}
