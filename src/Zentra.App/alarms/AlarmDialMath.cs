namespace Zentra.App.Alarms;

/// <summary>
/// The angles (degrees, counter-clockwise about the screen's normal, as the dial artwork expects) and fill amounts of
/// the clock and the day dial. The drawings put the artwork's zero direction so that these angles show midnight at
/// the top.
/// </summary>
public static class AlarmDialMath
{
    public static float SecondsHand(int seconds) => -(seconds * 6f + 270);

    public static float MinutesHand(int minutes) => -(minutes * 6f + 270);

    public static float HoursHand(int hour, int minutes) => -(minutes * 0.5f + hour * 30f + 270);

    public static float AlarmHand(int alarmHour, int alarmMinute) => -(alarmHour * 30f + 270 + alarmMinute * 0.5f);

    /// <summary>Share of the day gone at this time: the day dial's arc.</summary>
    public static float DayFill(int hour, int minute) => minute / 1440f + hour / 24f;

    public static float DayPointer(int hour, int minute) => -(hour * 15f + 180 + minute * 0.25f);

    /// <summary>The turn a of an alarm marker; the marker turns −a and its picture +a, so the picture stays upright.</summary>
    public static float MarkerTurn(int hour, int minute) => hour * 15f + 270 + minute * 0.25f;

    /// <summary>Screens this short for their width get the clock at 0.7 of its size.</summary>
    public static bool IsShortScreen(float width, float height) => width > 0 && height / width <= 1.4f;

    public const float ShortScreenScale = 0.7f;
}
