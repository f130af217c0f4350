namespace Zentra.Server.Tests.Support;

/// <summary>A clock the test moves by hand (expiry of tokens and download addresses).</summary>
public sealed class TestClock : TimeProvider
{
    private DateTimeOffset mNow = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => mNow;
    public void Advance(TimeSpan by) => mNow = mNow.Add(by);
}
