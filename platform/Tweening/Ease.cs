/*
 * Turns a time fraction into eased progress with one closed formula per curve. Evaluate first
 * settles times at or beyond either end, then picks the formula by enum value; the bounce curves
 * share one private helper. It keeps no state, so calls are independent and may come from several
 * threads.
 */
namespace Kestrova.Platform.Tweening;

/// <summary>Ease curves: the standard easing curves of these names, mapping 0..1 time to 0..1 progress.</summary>
public enum Ease
{
    /// <summary>
    /// Being zero, this is what an unset Ease field holds. Later names number themselves by
    /// position, so inserting one shifts those after it.
    /// </summary>
    Linear = 0,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>6t⁵ − 15t⁴ + 10t³: starts and ends with zero speed and zero acceleration.</summary>
    SmootherStep,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart = 0,
    /// <summary>Loops go forward and back in turn.</summary>
    Yoyo = 1,
}

public static class Easing
{
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;
    /// <summary>
    /// Despite the name, this is an angle factor: applied to t * 10, it gives a full sine cycle
    /// every 0.3 of the time.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The eased progress at time <paramref name="t"/> (0..1). Ends are exact: 0 gives 0 and 1 gives 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The elastic formulas miss their ends slightly (InElastic would give about -0.0005 at 0),
        // so both ends are returned directly.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            // Back curves leave 0..1 on the way: at t = 0.5 this gives about -0.088.
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((BackInOut + 1f) * (2f * t - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half runs the helper at double speed and half height: t = 0.25 gives (1 -
            // 0.765625) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.SmootherStep: return t * t * t * (t * (t * 6f - 15f) + 10f);
            // Linear has no case of its own and lands here, as does an undefined value.
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // As n equals d squared, each parabola reaches exactly 1 where the next begins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
