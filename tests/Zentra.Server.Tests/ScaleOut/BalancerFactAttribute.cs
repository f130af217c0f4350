namespace Zentra.Server.Tests.ScaleOut;

/// <summary>
/// A check of a real deployment behind a balancer, run by tools/scale-out-test.sh (which starts PostgreSQL, the
/// S3 stand-in, an SMTP sink, three instances and haproxy and says where through ZENTRA_SCALE_*); skipped otherwise.
/// </summary>
public sealed class BalancerFactAttribute : FactAttribute
{
    public BalancerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZENTRA_SCALE_BALANCER")))
            Skip = "runs in tools/scale-out-test.sh, against instances behind haproxy";
    }
}
