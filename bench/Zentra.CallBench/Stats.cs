/*
 * Reduces a list of frame times to nearest-rank percentiles and the maximum, working on a sorted
 * copy; an empty list throws.
 */
namespace Zentra.CallBench;

/// <summary>Frame-time figures of one run, in milliseconds.</summary>
internal sealed record Stats(int Count, double P50, double P99, double Max)
{
    public static Stats Of(List<double> times)
    {
        var sorted = times.Order().ToArray();
        double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new Stats(sorted.Length, At(0.5), At(0.99), sorted[^1]);
    }
}
