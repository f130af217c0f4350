/*
 * Takes a complete set of settings for a group of three instances, blanks one at a time and
 * expects Build to refuse with a message naming it. A last test builds with the full set, which
 * shows that the refusals come from the blanked setting and not from the set itself.
 */
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

/// <summary>An instance told it is one of several refuses to start with anything of its own.</summary>
public sealed class SeveralInstancesRefusalTests
{
    /// <summary>
    /// Makes a new dictionary on each call, so blanking a setting in one case does not reach the
    /// next.
    /// </summary>
    private static Dictionary<string, string?> Shared() => new(InstanceGroup.SharedSettings(3, Path.Combine(Path.GetTempPath(), "zentra-shared-media")))
    {
        ["Zentra:Database"] = "Host=127.0.0.1;Database=never_opened",
    };

    [Theory]
    [InlineData("Zentra:MediaUrlKey")]
    [InlineData("Zentra:DevIdentitySigningKey")]
    [InlineData("Zentra:SandboxStoreSigningKey")]
    [InlineData("Zentra:Database")]
    [InlineData("Zentra:MediaStore:Folder")]
    public void AMissingSharedSettingStopsTheStartAndIsNamed(string setting)
    {
        var settings = Shared();
        settings[setting] = "";
        string dir = Path.Combine(Path.GetTempPath(), "zentra-refusal-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var e = Assert.Throws<ServerStartException>(() => ZentraServerHost.Build(new ServerStartOptions { DataDir = dir, Configuration = settings }));
            // The media folder is reported by the alternative to use: "Zentra:MediaStore:Folder"
            // is looked for as "Zentra:MediaStore:Kind=s3". The other names contain no ":Folder"
            // and are looked for unchanged.
            Assert.Contains(setting.Replace(":Folder", ":Kind=s3", StringComparison.Ordinal), e.Message);
        }
        finally
        {
            // Delete throws on a missing folder, so this relies on Build creating the data folder
            // even when it refuses.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task WithEverySharedSettingTheInstanceBuilds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zentra-refusal-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // There is nothing to assert: the test passes when Build does not throw.
            await using var app = ZentraServerHost.Build(new ServerStartOptions { DataDir = dir, Configuration = Shared() });
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
