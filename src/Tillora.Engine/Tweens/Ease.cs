/*
 * Turns linear tween progress into eased progress with one stateless formula per curve; the tween
 * runner blends start and target by the result, so a value outside 0..1 overshoots them.
 */
namespace Tillora.Engine;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InBack, OutBounce, InSine, OutSine, InOutSine,
}

public static class Easing
{
    /// <summary>Maps linear progress t (0..1) through the curve; every curve maps 0 to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        const float c1 = 1.70158f, c3 = c1 + 1;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Passes 1 before settling: t = 0.5 gives 1 - 0.338 + 0.425 = 1.088. InBack mirrors
            // it, dipping to -0.088 there.
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBounce: return Bounce(t);
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Linear has no case of its own and lands here.
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // As n1 equals d1 squared, neighbouring arcs meet at 1: the first ends at t = 1/2.75, and
        // the second, lowest at 0.75, starts there with 0.25 + 0.75. Changing one constant alone
        // makes the curve jump.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
