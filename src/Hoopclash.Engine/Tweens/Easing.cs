/*
 * Turns tween progress into a blend factor: Evaluate picks a formula by Ease, and TweenJob calls
 * it when no custom curve is set. The factor scales the step from start value to end value, so a
 * result below 0 or above 1 overshoots that range. The bounce curves share OutBounce, and nothing
 * here keeps state between calls.
 */
namespace Hoopclash.Engine;

/// <summary>The easing functions: 0 maps to 0, 1 to 1 (except the shakes, which return to 0).</summary>
public static class Easing
{
    private const float Back = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // 2^-10 is about 0.001 rather than 0, so the guard makes the start exact; OutExpo
            // guards its end likewise.
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // Dips below 0 before rising: t = 0.5 gives 0.25 * (1.35 - 1.70), about -0.088.
            case Ease.InBack: return t * t * ((Back + 1) * t - Back);
            case Ease.OutBack: { var u = t - 1; return u * u * ((Back + 1) * u + Back) + 1; }
            case Ease.InOutBack:
            {
                const float s = Back * 1.525f;
                return t < 0.5f
                    ? (2 * t) * (2 * t) * ((s + 1) * 2 * t - s) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((s + 1) * (t * 2 - 2) + s) + 2) / 2;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutElastic:
                if (t <= 0) return 0;
                // Unguarded, t = 1 would give about 1.0005, because the sine there is 0.5 and
                // 2^-10 has not reached 0.
                if (t >= 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.Shake:
                // Three decaying swings either side, ending at rest.
                return MathF.Sin(t * MathF.PI * 6) * (1 - t);
            case Ease.Punch:
                // Out to the full value and back, settling.
                return t >= 1 ? 0 : MathF.Sin(t * MathF.PI * 4) * (1 - t) * (1 - t) * 1.6f;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so neighbouring parabolas meet at 1: at t = 1/d the first gives 1 and
        // the second 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
