namespace Zentra.Server.Tests.Draws;

/// <summary>Pearson's chi-square goodness-of-fit test of observed counts against expected shares.</summary>
public static class ChiSquareTest
{
    // Upper 0.1 % points of the chi-square distribution by degrees of freedom: a fair draw fails once in a thousand runs.
    private static readonly double[] s_critical = [double.NaN, 10.828, 13.816, 16.266, 18.467, 20.515];

    public static double Statistic(IReadOnlyList<int> observed, IReadOnlyList<double> shares)
    {
        double total = observed.Sum();
        return observed.Select((o, i) => (o - total * shares[i]) * (o - total * shares[i]) / (total * shares[i])).Sum();
    }

    /// <summary>True when the counts fit the shares at the 0.1 % level.</summary>
    public static bool Fits(IReadOnlyList<int> observed, IReadOnlyList<double> shares) =>
        Statistic(observed, shares) < s_critical[observed.Count - 1];
}
