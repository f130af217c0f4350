/*
 * Maps linear tween progress to curved progress without keeping state: Apply clamps the input and
 * picks a formula by Ease, leaving the piecewise bounce to Bounce.
 */
namespace Zentra.Engine.UI;

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1; some overshoot between).</summary>
public static class Easing
{
    /// <summary>Eases progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Apply(Ease ease, float t)
    {
        // Past the end some curves turn back: unclamped, OutQuad at 1.5 would give 0.75.
        t = Math.Clamp(t, 0, 1);
        // Linear has no arm and takes the default; OutBack peaks near 1.1 around t = 0.58.
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            Ease.OutBounce => Bounce(t),
            _ => t,
        };
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The assignment runs before the right-hand t is read, so both factors are the shifted
        // value, squaring it.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        // At t = 1 this gives 0.140625 + 0.984375 = 1.
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
