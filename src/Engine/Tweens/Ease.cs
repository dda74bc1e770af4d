namespace Leverage.Engine.Tweens;

/// <summary>
/// Easing curves: how a tween's progress (0..1 of its time) maps to progress of its value. Every curve gives
/// exactly 0 at 0 and exactly 1 at 1; the back and elastic curves leave 0..1 in between (they overshoot).
/// </summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    /// <summary>Pulls back below the start first (by about 10% with the standard overshoot), then goes.</summary>
    InBack,
    /// <summary>Overshoots the end (by about 10% with the standard overshoot) and settles back onto it.</summary>
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    InElastic,
    OutElastic,
    InOutElastic,
}

/// <summary>The easing functions behind <see cref="Ease"/>.</summary>
public static class Easing
{
    /// <summary>The standard overshoot of the back curves: about 10% past the end for <see cref="Ease.OutBack"/>.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased progress for linear progress <paramref name="t"/>. Values of t outside 0..1 are clamped, so 0 and 1
    /// map exactly to 0 and 1 whatever the curve.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InBack => InBack(t, BackOvershoot),
            Ease.OutBack => 1f - InBack(1f - t, BackOvershoot),
            Ease.InOutBack => InOutBack(t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.InElastic => 1f - OutElastic(1f - t),
            Ease.OutElastic => OutElastic(t),
            Ease.InOutElastic => t < 0.5f ? (1f - OutElastic(1f - 2f * t)) / 2f : (1f + OutElastic(2f * t - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease curve."),
        };
    }

    static float Sq(float x) => x * x;

    static float Cube(float x) => x * x * x;

    // (s + 1)t³ − s t²: zero at 0, one at 1, dips below zero on the way when s > 0.
    static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    static float InOutBack(float t)
    {
        // The overshoot is scaled so that each half dips about as far as the single-sided curves.
        const float s = BackOvershoot * 1.525f;
        if (t < 0.5f)
        {
            float u = 2f * t;
            return u * u * ((s + 1f) * u - s) / 2f;
        }
        float v = 2f * t - 2f;
        return (v * v * ((s + 1f) * v + s) + 2f) / 2f;
    }

    // Four parabolic arcs of falling height, touching 1 at 1/2.75, 2/2.75, 2.5/2.75 and 1.
    static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // A decaying sine around 1 with a period of 0.3 of the tween.
    static float OutElastic(float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        const float c = 2f * MathF.PI / 3f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * c) + 1f;
    }
}
