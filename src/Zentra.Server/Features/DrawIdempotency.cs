using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>
/// The "Idempotency-Key" header of a draw: a client makes one key per tap and sends it with every repeat of that
/// draw, so an answer lost after the charge costs nothing more. The key is kept on the draw's record, unique per
/// user in the database; a repeat is answered from that record.
/// </summary>
public static class DrawIdempotency
{
    public const string HeaderName = "Idempotency-Key";

    /// <summary>Set on an answer that repeats an earlier draw's result instead of drawing.</summary>
    public const string ReplayedHeaderName = "Idempotent-Replayed";

    public const int MaxLength = 64;

    /// <summary>The request's key: none without the header; <paramref name="valid"/> false for a malformed one.</summary>
    public static string? Read(HttpRequest request, out bool valid)
    {
        valid = true;
        if (!request.Headers.TryGetValue(HeaderName, out var values)) return null;
        string key = values.ToString();
        valid = values.Count == 1 && key.Length is > 0 and <= MaxLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
        return valid ? key : null;
    }

    /// <summary>The user's earlier draw made under <paramref name="key"/>, if any.</summary>
    public static Task<DrawRecord?> FindAsync(ZentraDbContext db, string userId, string key, CancellationToken ct) =>
        db.Draws.AsNoTracking().FirstOrDefaultAsync(d => d.UserId == userId && d.IdempotencyKey == key, ct);

    /// <summary>
    /// The answer to a repeat: the first draw's result as it was answered then, or a refusal when the key was
    /// used for another box or draw size (a client bug that must not be mistaken for the same draw).
    /// </summary>
    public static JsonHttpResult<ApiEnvelope> Replay(HttpContext http, DrawRecord first, string collectionId, string gachaponKey)
    {
        if (first.CollectionId != collectionId || first.GachaponKey != gachaponKey) return Api.Error(ApiErrors.IdempotencyKeyReused);
        http.Response.Headers[ReplayedHeaderName] = "true";
        return Api.Ok(DrawsApi.Answer(first));
    }

    /// <summary>The won cards of a record, in drawn order.</summary>
    public static List<DrawnCard> Items(DrawRecord record) =>
        JsonSerializer.Deserialize<List<DrawnCard>>(record.ItemsJson) ?? [];

    public static string ItemsJson(IEnumerable<DrawnCard> cards) => JsonSerializer.Serialize(cards);
}
