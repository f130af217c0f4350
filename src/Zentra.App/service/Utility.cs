using System.Globalization;
using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>Ready-made responses for failed exchanges, and the service's date-time format.</summary>
public static class Utility
{
    /// <summary>The response of a transport failure: network-error flag set, the client's error text as the one item.</summary>
    public static NetworkErrorResult SimpleNetworkError(XWebRequest request) => new()
    {
        success = false,
        errors = [request.Error ?? ""],
        rawResult = request.Text,
    };

    /// <summary>
    /// The response of a finished exchange whose body is not usable: the client's error text as the one item, the
    /// body as raw result, and an error record that carries the HTTP status as its id and no message.
    /// </summary>
    public static BaseWSResponse SimpleWebRequestError(XWebRequest request) => new()
    {
        success = false,
        mIsNetworkError = false,
        errors = [request.Error ?? ""],
        rawResult = request.Text,
        apiError = new APIError((int)request.ResponseCode, 0, null),
    };

    /// <summary>
    /// Reads one of the service's timestamps (ISO 8601 / RFC 3339, a fraction of any length) as a local date-time:
    /// the fraction is made exactly six digits, a zone ("Z" or an offset) converts to the device's zone, and text
    /// without a zone is taken as local time.
    /// </summary>
    /// <exception cref="FormatException">The text is not a date and time.</exception>
    public static DateTime ParseDatetime(string text) => ParseDatetime(text, LocalZone());

    /// <summary><see cref="ParseDatetime(string)"/> into a given zone.</summary>
    public static DateTime ParseDatetime(string text, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(text);
        var normalized = NormalizeFraction(text);
        var parsed = DateTime.Parse(normalized, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind | DateTimeStyles.AllowWhiteSpaces);
        if (parsed.Kind == DateTimeKind.Unspecified) return parsed;
        var instant = DateTimeOffset.Parse(normalized, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces);
        var local = TimeZoneInfo.ConvertTime(instant, zone).DateTime;
        return ReferenceEquals(zone, TimeZoneInfo.Local) ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
    }

    /// <summary><see cref="ParseDatetime"/> that reports a text it cannot read instead of throwing.</summary>
    public static bool TryParseDatetime(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            value = ParseDatetime(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>"yyyy-MM-dd" and "HH:mm:sszzz" joined by "T", e.g. 2020-01-31T07:05:09+07:00.</summary>
    public static string DateTimeRFC3339ToString(DateTime dateTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0}T{1}",
            dateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            dateTime.ToString("HH:mm:sszzz", CultureInfo.InvariantCulture));

    /// <summary>The fraction rule alone: a text with a "." gets a fraction of exactly six digits.</summary>
    public static string NormalizeFraction(string text)
    {
        var dot = text.IndexOf('.');
        if (dot < 0) return text;
        var dateTime = text[..dot];
        var tail = text[(dot + 1)..];
        var secondDot = tail.IndexOf('.');
        if (secondDot >= 0) tail = tail[..secondDot];

        var zoneAt = -1;
        foreach (var zoneChar in (ReadOnlySpan<char>)['Z', '+', '-'])
        {
            zoneAt = tail.IndexOf(zoneChar);
            if (zoneAt >= 0) break;
        }
        var fraction = zoneAt >= 0 ? tail[..zoneAt] : tail;
        fraction = fraction.Length >= 6 ? fraction[..6] : fraction.PadRight(6, '0');
        return zoneAt >= 0 ? dateTime + "." + fraction + tail[zoneAt..] : dateTime + "." + fraction;
    }

    // The engine's clock names the device's zone; without a running engine the machine's zone stands in.
    private static TimeZoneInfo LocalZone() => Runtime.CurrentOrNull?.Clock.LocalZone ?? TimeZoneInfo.Local;
}
