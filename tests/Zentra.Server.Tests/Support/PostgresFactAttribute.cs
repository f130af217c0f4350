namespace Zentra.Server.Tests.Support;

/// <summary>A test of what only a shared PostgreSQL database has (several instances, notices, advisory locks):
/// skipped, with the reason, without ZENTRA_TEST_POSTGRES (tools/test-server-postgres.sh sets it).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("ZENTRA_TEST_POSTGRES")))
            Skip = "needs PostgreSQL: run tools/test-server-postgres.sh";
    }
}
