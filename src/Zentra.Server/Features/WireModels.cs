using System.Globalization;
using Zentra.Server.Domain;

namespace Zentra.Server.Features;

/// <summary>The JSON shapes of records shared by several answers.</summary>
internal static class WireModels
{
    /// <summary>Timestamps as RFC 3339 UTC with milliseconds, e.g. 2026-12-01T07:05:09.123Z.</summary>
    public static string Time(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static object User(UserAccount u) => new
    {
        id = u.Id,
        name = u.DisplayName,
        username = u.UserName,
        email = u.Email ?? "",
        isGuest = u.IsGuest,
        createdOn = Time(u.CreatedOn),
        updatedOn = Time(u.UpdatedOn),
    };
}
