namespace Hauler.Engine;

/// <summary>Easing curves by their standard names. Every curve maps 0 to 0 and 1 to 1 except
/// <see cref="punch"/>, which kicks out and comes back to 0.</summary>
#pragma warning disable IDE1006 // the curves keep their standard lower-camel names
public enum EaseType
{
    linear,
    spring,
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    easeInBack, easeOutBack, easeInOutBack,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInElastic, easeOutElastic, easeInOutElastic,
    punch,
}
#pragma warning restore IDE1006

/// <summary>How a tween carries on after its first run: stop, start over, or run back to the start and repeat.</summary>
public enum LoopType { none, loop, pingPong }

/// <summary>The easing functions: progress t in [0, 1] to eased progress (which may overshoot for back,
/// elastic and spring).</summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;
    const float BackInOut = BackOvershoot * 1.525f;

    /// <summary>Eased progress of <paramref name="t"/> (clamped to [0, 1]) under <paramref name="ease"/>.</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        switch (ease)
        {
            case EaseType.linear: return t;
            // A damped cosine: overshoots by about a fifth at a third of the way, settles exactly at 1.
            case EaseType.spring: return 1f - Pow(1f - t, 4) * MathF.Cos(3f * MathF.PI * t);
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeOutQuad: return 1f - Sq(1f - t);
            case EaseType.easeInOutQuad: return InOut(t, 2);
            case EaseType.easeInCubic: return t * t * t;
            case EaseType.easeOutCubic: return 1f - Pow(1f - t, 3);
            case EaseType.easeInOutCubic: return InOut(t, 3);
            case EaseType.easeInQuart: return Pow(t, 4);
            case EaseType.easeOutQuart: return 1f - Pow(1f - t, 4);
            case EaseType.easeInOutQuart: return InOut(t, 4);
            case EaseType.easeInQuint: return Pow(t, 5);
            case EaseType.easeOutQuint: return 1f - Pow(1f - t, 5);
            case EaseType.easeInOutQuint: return InOut(t, 5);
            case EaseType.easeInSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case EaseType.easeOutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case EaseType.easeInOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case EaseType.easeInExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case EaseType.easeOutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.easeInOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
            case EaseType.easeInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.easeOutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case EaseType.easeInOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - Sq(2f * t)))
                    : 0.5f * (1f + MathF.Sqrt(1f - Sq(2f - 2f * t)));
            case EaseType.easeInBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case EaseType.easeOutBack:
            {
                float u = t - 1f;
                return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
            }
            case EaseType.easeInOutBack:
            {
                float u = 2f * t;
                if (u < 1f) return 0.5f * u * u * ((BackInOut + 1f) * u - BackInOut);
                u -= 2f;
                return 0.5f * (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f);
            }
            case EaseType.easeInBounce: return 1f - BounceOut(1f - t);
            case EaseType.easeOutBounce: return BounceOut(t);
            case EaseType.easeInOutBounce:
                return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * (1f + BounceOut(2f * t - 1f));
            case EaseType.easeInElastic:
                if (t <= 0f || t >= 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f));
            case EaseType.easeOutElastic:
                if (t <= 0f || t >= 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case EaseType.easeInOutElastic:
            {
                if (t <= 0f || t >= 1f) return t;
                float s = MathF.Sin((20f * t - 11.125f) * (2f * MathF.PI / 4.5f));
                return t < 0.5f ? -0.5f * MathF.Pow(2f, 20f * t - 10f) * s : 0.5f * MathF.Pow(2f, 10f - 20f * t) * s + 1f;
            }
            // A kick that decays back to rest: out, a little past the start, then still at 0.
            case EaseType.punch: return Sq(1f - t) * MathF.Sin(3f * MathF.PI * t);
            default: return t;
        }
    }

    /// <summary>Parses a curve name ("easeOutBack"; case does not matter). False for an unknown name.</summary>
    public static bool TryParse(string? name, out EaseType ease)
    {
        ease = EaseType.easeOutExpo;
        return !string.IsNullOrEmpty(name) && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    static float Sq(float x) => x * x;

    static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    // Symmetric in-out of the power curve t^n: the in half scaled into [0, 0.5], the out half mirrored.
    static float InOut(float t, int n)
        => t < 0.5f ? 0.5f * Pow(2f * t, n) : 1f - 0.5f * Pow(2f - 2f * t, n);

    static float BounceOut(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
