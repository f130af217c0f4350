namespace Zentra.App.Alarms;

/// <summary>Days of the week, numbered as the platform's day of week: Sunday first, 0 to 6.</summary>
public enum RepeatDayEnum
{
    Sunday = 0,
    Monday = 1,
    Tuesday = 2,
    Wednesday = 3,
    Thursday = 4,
    Friday = 5,
    Saturday = 6,
}
