using Zentra.Server.Infrastructure.Media;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// What instances sharing one deployment (<see cref="ServerSettings.Instances"/> above 1) must have in common. An
/// instance that would make a key of its own signs addresses and tokens the others refuse, and one keeping media in
/// its own data folder answers 404 for what another added; either is refused at the start rather than found by users.
/// </summary>
public static class SeveralInstances
{
    /// <summary>Each setting missing for a shared deployment, as a sentence; empty when one instance runs or all is set.</summary>
    public static IReadOnlyList<string> Missing(ServerSettings settings)
    {
        var missing = new List<string>();
        if (settings.Instances <= 1) return missing;
        if (string.IsNullOrEmpty(settings.MediaUrlKey))
            missing.Add("Zentra:MediaUrlKey (download addresses signed by one instance must verify on the others)");
        if (settings.DevIdentityEnabled && string.IsNullOrEmpty(settings.DevIdentitySigningKey))
            missing.Add("Zentra:DevIdentitySigningKey (or Zentra:DevIdentityEnabled=false)");
        if (settings.SandboxStoreEnabled && string.IsNullOrEmpty(settings.SandboxStoreSigningKey))
            missing.Add("Zentra:SandboxStoreSigningKey (or Zentra:SandboxStoreEnabled=false)");
        if (string.IsNullOrWhiteSpace(settings.Database))
            missing.Add("Zentra:Database (a PostgreSQL database every instance uses, not the data folder's own file)");
        if (!MediaStores.IsShared(settings.MediaStore))
            missing.Add("Zentra:MediaStore:Kind=s3 with its bucket, or Zentra:MediaStore:Folder on storage every instance mounts");
        return missing;
    }

    /// <summary>Throws <see cref="ServerStartException"/> naming every missing setting.</summary>
    public static void Check(ServerSettings settings)
    {
        var missing = Missing(settings);
        if (missing.Count > 0)
            throw new ServerStartException(
                $"Zentra:Instances is {settings.Instances}, but this instance would use things of its own the others do not share; set {string.Join("; ", missing)}.");
    }
}
