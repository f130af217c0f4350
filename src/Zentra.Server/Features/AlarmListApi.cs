using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>
/// The signed-in user's alarm list, so alarms follow the account: the app writes it after every save and reads it at
/// sign-in. The list is kept as the app's own stored text, checked for its shape and size, never interpreted further.
/// </summary>
public static class AlarmListApi
{
    /// <summary>Most alarms one list may hold; the app allows far fewer.</summary>
    public const int MaxEntries = 100;

    /// <summary>Longest list text accepted, in characters.</summary>
    public const int MaxLength = 64 * 1024;

    private static readonly ApiError NotAList = new(1, 400, "alarmList must be a JSON array of alarm entry texts");
    private static readonly ApiError TooLong = new(1, 400, $"alarmList holds more than {MaxEntries} alarms or {MaxLength} characters");

    public static IEndpointRouteBuilder MapAlarmListApi(this IEndpointRouteBuilder app)
    {
        var alarms = app.MapGroup("/api/v1/me/alarms").RequireSession();
        alarms.MapGetAndHead("", GetList);
        alarms.MapPost("", SaveList);
        return app;
    }

    /// <summary>The stored list ("[]" and no time before the first save).</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> GetList(HttpContext http, ZentraDbContext db)
    {
        var userId = CurrentUser.Of(http).User.Id;
        var stored = await db.AlarmLists.AsNoTracking().FirstOrDefaultAsync(a => a.UserId == userId, http.RequestAborted);
        return Api.Ok(new { alarmList = stored?.ListJson ?? "[]", updatedOn = stored is null ? null : WireModels.Time(stored.UpdatedOn) });
    }

    /// <summary>Replaces the stored list with the form field "alarmList".</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> SaveList(HttpRequest request, ZentraDbContext db, TimeProvider time)
    {
        var form = await Form.ReadAsync(request);
        var text = form.Raw("alarmList");
        if (Check(text) is { } error) return Api.Error(error);
        var ct = request.HttpContext.RequestAborted;
        var userId = CurrentUser.Of(request.HttpContext).User.Id;
        var now = time.GetUtcNow().UtcDateTime;
        var stored = await db.AlarmLists.FirstOrDefaultAsync(a => a.UserId == userId, ct);
        if (stored is null) db.AlarmLists.Add(new UserAlarmList { UserId = userId, ListJson = text, UpdatedOn = now });
        else
        {
            stored.ListJson = text;
            stored.UpdatedOn = now;
        }
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e))
        {
            // Another save of the same user made the first row meanwhile: the later write wins, as a second save would.
            db.ChangeTracker.Clear();
            var row = await db.AlarmLists.FirstAsync(a => a.UserId == userId, ct);
            row.ListJson = text;
            row.UpdatedOn = now;
            await db.SaveChangesAsync(ct);
        }
        return Api.Ok(new { updatedOn = WireModels.Time(now) });
    }

    /// <summary>Why <paramref name="text"/> is not a list the app could read back, or null when it is one.</summary>
    public static ApiError? Check(string text)
    {
        if (text.Length > MaxLength) return TooLong;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array) return NotAList;
            if (root.GetArrayLength() > MaxEntries) return TooLong;
            foreach (var element in root.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.String) return NotAList;
                using var entry = JsonDocument.Parse(element.GetString()!);
                if (entry.RootElement.ValueKind != JsonValueKind.Object) return NotAList;
            }
            return null;
        }
        catch (JsonException)
        {
            return NotAList;
        }
    }
}
