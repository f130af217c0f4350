namespace Zentra.Server.Operations;

/// <summary>What an operator asks for when making redeem codes.</summary>
public sealed record RedeemCodeRequest(int Gems, IReadOnlyList<string> ItemKeys, int? MaxUses, int PerUser, DateTime? ExpiresOn, int Count, string? FixedCode, string Note);
