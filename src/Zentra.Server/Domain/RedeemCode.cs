namespace Zentra.Server.Domain;

/// <summary>A redeem code with its reward, expiry and use limits.</summary>
public sealed class RedeemCode
{
    public string Id { get; set; } = NewId.Create();
    /// <summary>Upper-case code without surrounding spaces.</summary>
    public string Code { get; set; } = "";
    public int GemReward { get; set; }
    /// <summary>Item ids given with the code, separated by ",".</summary>
    public string RewardItemIds { get; set; } = "";
    /// <summary>Uses over all users; null for no limit.</summary>
    public int? MaxUses { get; set; }
    public int UseCount { get; set; }
    /// <summary>Uses per user (1 for a single-use-per-user code).</summary>
    public int PerUserLimit { get; set; } = 1;
    public DateTime? ExpiresOn { get; set; }
    public string Note { get; set; } = "";
    public DateTime CreatedOn { get; set; }

    /// <summary>Whether a user who used the code <paramref name="usedByUser"/> times may use it now; the code's
    /// overall limit is enforced by the conditional use-count update, not here.</summary>
    public RedeemCheck Check(DateTime now, int usedByUser) =>
        ExpiresOn is { } expires && expires <= now ? RedeemCheck.Expired
        : usedByUser >= PerUserLimit ? RedeemCheck.UsedByUser
        : RedeemCheck.Allowed;

    public IEnumerable<string> RewardItems() =>
        RewardItemIds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static string Normalize(string code) => code.Trim().ToUpperInvariant();
}
