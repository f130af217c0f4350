using System.Text.Json;
using Zentra.Engine;

namespace Zentra.App.Service.Providers;

/// <summary>
/// The test identities made on this machine, per provider, in "test-identities.json" of the data folder. It is kept
/// apart from the preferences store on purpose: a sign-in of another user clears that store, and the identities are
/// the tester's, not the signed-in user's. Written atomically; an unreadable file counts as empty.
/// </summary>
public sealed class TestIdentityStore
{
    public const string FileName = "test-identities.json";

    private readonly string mPath;
    private List<TestIdentity>? mIdentities;

    public TestIdentityStore(string dataFolder) => mPath = Path.Combine(dataFolder, FileName);

    /// <summary>The store in the current runtime's data folder.</summary>
    public static TestIdentityStore ForCurrentRuntime() => new(Runtime.Current.Paths.PersistentDataPath);

    /// <summary>The identities of <paramref name="provider"/>, newest first.</summary>
    public IReadOnlyList<TestIdentity> All(string provider) =>
        Read().Where(i => i.provider == provider).Reverse().ToList();

    /// <summary>Adds the identity, or moves an identity with the same provider and subject to the newest place.</summary>
    public void Remember(TestIdentity identity)
    {
        if (identity.subject.Length == 0) return;
        var list = Read();
        list.RemoveAll(i => i.provider == identity.provider && i.subject == identity.subject);
        list.Add(identity);
        Directory.CreateDirectory(Path.GetDirectoryName(mPath)!);
        AtomicFile.WriteAllText(mPath, JsonSerializer.Serialize(list));
    }

    private List<TestIdentity> Read()
    {
        if (mIdentities is not null) return mIdentities;
        mIdentities = [];
        if (!File.Exists(mPath)) return mIdentities;
        try
        {
            var stored = JsonSerializer.Deserialize<List<TestIdentity>>(File.ReadAllText(mPath));
            if (stored is not null) mIdentities.AddRange(stored.Where(i => i is { provider: not null, subject.Length: > 0 }));
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Log.Warning("[TestIdentityStore] {0} is not readable ({1}); starting with no test identities", mPath, e.Message);
        }
        return mIdentities;
    }
}
