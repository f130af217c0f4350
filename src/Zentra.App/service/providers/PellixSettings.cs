namespace Zentra.App.Service.Providers;

/// <summary>The app's client credentials at the partner service, per environment. Settings: the secrets are never logged.</summary>
public sealed record PellixSettings
{
    public string ProductionClientId { get; init; } = "zentra_android";

    public string StagingClientId { get; init; } = "staging_zentra_android";

    /// <summary>The production client secret (20 letters and digits); the development provider does not check it.</summary>
    public string ProductionClientSecret { get; init; } = "zentraDevSecret00001";

    /// <summary>The staging client secret (24 characters).</summary>
    public string StagingClientSecret { get; init; } = "zentra-staging-secret-01";

    public static PellixSettings Default { get; } = new();
}
