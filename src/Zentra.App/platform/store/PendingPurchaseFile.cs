using System.Globalization;
using System.Text.Json;
using Zentra.Engine;

namespace Zentra.App.Platform.Store;

/// <summary>
/// The purchases paid in the store and not yet confirmed, kept in the data folder so that a purchase survives the
/// app being closed between the store and the backend. Every change is written atomically before it counts.
/// Frame thread only.
/// </summary>
public sealed class PendingPurchaseFile
{
    public const string FileName = "pending-purchases.json";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private readonly string mPath;
    private readonly List<SandboxPurchase> mPurchases;

    public PendingPurchaseFile(string folder)
    {
        mPath = Path.Combine(folder, FileName);
        mPurchases = Load(mPath);
    }

    public string FilePath => mPath;

    public IReadOnlyList<SandboxPurchase> Purchases => mPurchases;

    public SandboxPurchase? Find(string transactionId) => mPurchases.FirstOrDefault(p => p.transactionId == transactionId);

    /// <summary>Adds a purchase (a known transaction is kept as it is) and writes the file. False when already present.</summary>
    /// <exception cref="IOException">The file could not be written; the purchase is then not kept.</exception>
    public bool Add(SandboxPurchase purchase)
    {
        if (Find(purchase.transactionId) is not null) return false;
        mPurchases.Add(purchase);
        try
        {
            Save();
        }
        catch
        {
            mPurchases.Remove(purchase);
            throw;
        }
        return true;
    }

    /// <summary>Removes a confirmed purchase and writes the file. False when it was not there.</summary>
    public bool Remove(string transactionId)
    {
        var index = mPurchases.FindIndex(p => p.transactionId == transactionId);
        if (index < 0) return false;
        var removed = mPurchases[index];
        mPurchases.RemoveAt(index);
        try
        {
            Save();
        }
        catch
        {
            mPurchases.Insert(index, removed);
            throw;
        }
        return true;
    }

    private void Save() =>
        AtomicFile.WriteAllText(mPath, JsonSerializer.Serialize(mPurchases, s_json), UnixFileMode.UserRead | UnixFileMode.UserWrite);

    private static List<SandboxPurchase> Load(string path)
    {
        if (!File.Exists(path)) return [];
        try
        {
            var list = JsonSerializer.Deserialize<List<SandboxPurchase>>(File.ReadAllText(path), s_json) ?? [];
            return list.Where(p => !string.IsNullOrEmpty(p.transactionId) && !string.IsNullOrEmpty(p.receipt)).ToList();
        }
        catch (JsonException e)
        {
            // Keep the damaged file for inspection instead of overwriting what may be the only copy of a paid receipt.
            var keep = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Copy(path, keep, overwrite: true);
            Log.Error("[SandboxStore] pending purchase file is damaged ({0}); kept as {1}", e.Message, Path.GetFileName(keep));
            return [];
        }
    }
}
