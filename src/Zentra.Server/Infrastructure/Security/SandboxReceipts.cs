namespace Zentra.Server.Infrastructure.Security;

/// <summary>Signs and checks the sandbox store's receipts with the store's own key (not the API's).</summary>
public sealed class SandboxReceipts(ServerSettings settings)
{
    public const string Prefix = "zsr1";
    private readonly byte[] mKey = SignedToken.KeyBytes(settings.SandboxStoreSigningKey);

    public string Sign(StoreReceiptClaims claims) => SignedToken.Create(Prefix, mKey, claims);

    public StoreReceiptClaims? Verify(string? receipt) => SignedToken.Read<StoreReceiptClaims>(Prefix, mKey, receipt);
}
