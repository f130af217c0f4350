using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>
/// Redeem codes: one transaction checks expiry, the user's uses and the code's uses, and gives the reward. The
/// database enforces both limits (a conditional use count, a unique (code, user, sequence) row), so racing
/// requests cannot overspend a code.
/// </summary>
public static class RedeemApi
{
    public const int ItemTypeStar = 1;

    public static IEndpointRouteBuilder MapRedeemApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/redeemcode/redeem", Redeem).RequireSession().RequireRateLimiting(RateLimits.Redeem);
        return app;
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> Redeem(HttpRequest request, ZentraDbContext db, GemService gems, TimeProvider time, ILogger<RedeemCode> logger)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        string code = RedeemCode.Normalize(form["code"]);
        var now = time.GetUtcNow().UtcDateTime;
        var redeem = code.Length == 0 ? null : await db.RedeemCodes.AsNoTracking().FirstOrDefaultAsync(c => c.Code == code, ct);
        if (redeem is null) return Api.Error(ApiErrors.RedeemCodeNotFound);
        if (redeem.Check(now, 0) == RedeemCheck.Expired) return Api.Error(ApiErrors.RedeemCodeExpired);
        string userId = CurrentUser.Of(request.HttpContext).User.Id;

        await using var tx = await db.BeginWriteTransactionAsync(ct);
        // The use is taken first: on PostgreSQL the update holds the code's row to the end of the transaction, so the
        // user's count read after it sees every redemption committed before it, and parallel redemptions of one user
        // do not all count the same number and all but one fail on the sequence. A refusal rolls the use back.
        int taken = await db.RedeemCodes
            .Where(c => c.Id == redeem.Id && (c.MaxUses == null || c.UseCount < c.MaxUses))
            .ExecuteUpdateAsync(u => u.SetProperty(c => c.UseCount, c => c.UseCount + 1), ct);
        int usedByUser = await db.Redemptions.CountAsync(r => r.RedeemCodeId == redeem.Id && r.UserId == userId, ct);
        if (redeem.Check(now, usedByUser) == RedeemCheck.UsedByUser) return Api.Error(ApiErrors.RedeemCodeAlreadyUsed);
        if (taken == 0) return Api.Error(ApiErrors.RedeemCodeUsedUp);
        db.Redemptions.Add(new Redemption { RedeemCodeId = redeem.Id, UserId = userId, Sequence = usedByUser + 1, CreatedOn = now });
        await gems.CreditAsync(userId, redeem.GemReward, "redeem", redeem.Code, ct);
        var given = await gems.GrantItemsAsync(userId, redeem.RewardItems(), "redeem", ct);
        try
        {
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e))
        {
            // A parallel request of the same user took this use.
            return Api.Error(ApiErrors.RedeemCodeAlreadyUsed);
        }
        logger.LogInformation("Code {CodeId} redeemed by account {UserId}", redeem.Id, userId);
        return Api.Ok(new
        {
            itemType = ItemTypeStar,
            fulfillment = new { star = redeem.GemReward, items = given },
            gem = await gems.BalanceAsync(userId, ct),
        });
    }
}
