namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// Signs and checks the sandbox store's receipts with the store's own key (not the API's). Switched off, the
/// store's receipts are worth nothing, whatever key signed them.
/// </summary>
public sealed class SandboxReceipts(byte[] key, ServerSettings settings)
{
    public const string Prefix = "zsr1";
    public const string KeyFileName = "sandbox-store.key";

    public string Sign(StoreReceiptClaims claims) => SignedToken.Create(Prefix, key, claims);

    public StoreReceiptClaims? Verify(string? receipt) =>
        settings.SandboxStoreEnabled ? SignedToken.Read<StoreReceiptClaims>(Prefix, key, receipt) : null;
}
