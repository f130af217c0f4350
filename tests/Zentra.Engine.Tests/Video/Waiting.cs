namespace Zentra.Engine.Tests.Video;

/// <summary>
/// Waits for something that happens in real time (a native player playing a clip). The limit only guards against
/// a hang; it is far above the expected time and no test measures speed with it.
/// </summary>
internal static class Waiting
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for: " + what);
            await Task.Delay(10);
        }
    }
}
