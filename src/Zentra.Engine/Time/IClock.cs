namespace Zentra.Engine;

/// <summary>The one source of time for the engine and the app. Frame timing, delays and alarm checks all read it.</summary>
public interface IClock
{
    /// <summary>Current instant (UTC offset zero).</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>The local time zone the clock reports wall-clock time in.</summary>
    TimeZoneInfo LocalZone { get; }

    /// <summary>Current wall-clock time in <see cref="LocalZone"/>.</summary>
    DateTime LocalNow => TimeZoneInfo.ConvertTime(UtcNow, LocalZone).DateTime;
}
