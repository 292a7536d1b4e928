namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The kit's easing equations (start + (end - start) x curve(t) unless said otherwise).</summary>
public static class EaseManager
{
    public static float EasingFromType(float start, float end, float t, EaseType type) => type switch
    {
        EaseType.easeInQuad => easeInQuad(start, end, t),
        EaseType.easeOutQuad => easeOutQuad(start, end, t),
        EaseType.easeInOutQuad => easeInOutQuad(start, end, t),
        EaseType.easeInCubic => easeInCubic(start, end, t),
        EaseType.easeOutCubic => easeOutCubic(start, end, t),
        EaseType.easeInOutCubic => easeInOutCubic(start, end, t),
        EaseType.easeInQuart => easeInQuart(start, end, t),
        EaseType.easeOutQuart => easeOutQuart(start, end, t),
        EaseType.easeInOutQuart => easeInOutQuart(start, end, t),
        EaseType.easeInQuint => easeInQuint(start, end, t),
        EaseType.easeOutQuint => easeOutQuint(start, end, t),
        EaseType.easeInOutQuint => easeInOutQuint(start, end, t),
        EaseType.easeInSine => easeInSine(start, end, t),
        EaseType.easeOutSine => easeOutSine(start, end, t),
        EaseType.easeInOutSine => easeInOutSine(start, end, t),
        EaseType.easeInExpo => easeInExpo(start, end, t),
        EaseType.easeOutExpo => easeOutExpo(start, end, t),
        EaseType.easeInOutExpo => easeInOutExpo(start, end, t),
        EaseType.easeInCirc => easeInCirc(start, end, t),
        EaseType.easeOutCirc => easeOutCirc(start, end, t),
        EaseType.easeInOutCirc => easeInOutCirc(start, end, t),
        EaseType.linear => linear(start, end, t),
        EaseType.spring => spring(start, end, t),
        EaseType.easeInBounce => easeInBounce(start, end, t),
        EaseType.easeOutBounce => easeOutBounce(start, end, t),
        EaseType.easeInOutBounce => easeInOutBounce(start, end, t),
        EaseType.easeInBack => easeInBack(start, end, t),
        EaseType.easeOutBack => easeOutBack(start, end, t),
        EaseType.easeInOutBack => easeInOutBack(start, end, t),
        EaseType.easeInElastic => easeInElastic(start, end, t),
        EaseType.easeOutElastic => easeOutElastic(start, end, t),
        EaseType.easeInOutElastic => easeInOutElastic(start, end, t),
        _ => linear(start, end, t),
    };

    public static float linear(float start, float end, float value) => start + (end - start) * value;

    public static float clerp(float start, float end, float value)
    {
        const float min = 0f;
        const float max = 360f;
        var half = Math.Abs((max - min) / 2f);
        if (end - start < -half) return start + (max - start + end) * value;
        if (end - start > half) return start - (max - end + start) * value;
        return start + (end - start) * value;
    }

    public static float spring(float start, float end, float value)
    {
        value = Math.Clamp(value, 0, 1);
        value = (MathF.Sin(value * MathF.PI * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f) + value) * (1f + 1.2f * (1f - value));
        return start + (end - start) * value;
    }

    public static float easeInQuad(float start, float end, float value) => (end - start) * value * value + start;

    public static float easeOutQuad(float start, float end, float value) => -(end - start) * value * (value - 2) + start;

    public static float easeInOutQuad(float start, float end, float value)
    {
        var c = end - start;
        return value < 0.5f ? c * 2 * value * value + start : -c / 2 * ((2 * value - 1) * (2 * value - 3) - 1) + start;
    }

    public static float easeInCubic(float start, float end, float value) => (end - start) * value * value * value + start;

    public static float easeOutCubic(float start, float end, float value)
    {
        value--;
        return (end - start) * (value * value * value + 1) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        var c = end - start;
        value *= 2;
        if (value < 1) return c / 2 * value * value * value + start;
        value -= 2;
        return c / 2 * (value * value * value + 2) + start;
    }

    public static float easeInQuart(float start, float end, float value) => (end - start) * value * value * value * value + start;

    public static float easeOutQuart(float start, float end, float value)
    {
        value--;
        return -(end - start) * (value * value * value * value - 1) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        var c = end - start;
        value *= 2;
        if (value < 1) return c / 2 * value * value * value * value + start;
        value -= 2;
        return -c / 2 * (value * value * value * value - 2) + start;
    }

    public static float easeInQuint(float start, float end, float value) => (end - start) * value * value * value * value * value + start;

    public static float easeOutQuint(float start, float end, float value)
    {
        value--;
        return (end - start) * (value * value * value * value * value + 1) + start;
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        var c = end - start;
        value *= 2;
        if (value < 1) return c / 2 * value * value * value * value * value + start;
        value -= 2;
        return c / 2 * (value * value * value * value * value + 2) + start;
    }

    public static float easeInSine(float start, float end, float value) => -(end - start) * MathF.Cos(value * (MathF.PI / 2)) + (end - start) + start;

    public static float easeOutSine(float start, float end, float value) => (end - start) * MathF.Sin(value * (MathF.PI / 2)) + start;

    public static float easeInOutSine(float start, float end, float value) => -(end - start) / 2 * (MathF.Cos(MathF.PI * value) - 1) + start;

    public static float easeInExpo(float start, float end, float value) => (end - start) * MathF.Pow(2, 10 * (value - 1)) + start;

    public static float easeOutExpo(float start, float end, float value) => (end - start) * (-MathF.Pow(2, -10 * value) + 1) + start;

    public static float easeInOutExpo(float start, float end, float value)
    {
        var c = end - start;
        value *= 2;
        if (value < 1) return c / 2 * MathF.Pow(2, 10 * (value - 1)) + start;
        value--;
        return c / 2 * (-MathF.Pow(2, -10 * value) + 2) + start;
    }

    public static float easeInCirc(float start, float end, float value) => -(end - start) * (MathF.Sqrt(1 - value * value) - 1) + start;

    public static float easeOutCirc(float start, float end, float value)
    {
        value--;
        return (end - start) * MathF.Sqrt(1 - value * value) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        var c = end - start;
        value *= 2;
        if (value < 1) return -c / 2 * (MathF.Sqrt(1 - value * value) - 1) + start;
        value -= 2;
        return c / 2 * (MathF.Sqrt(1 - value * value) + 1) + start;
    }

    public static float easeInBounce(float start, float end, float value)
    {
        var c = end - start;
        return c - easeOutBounce(0, c, 1f - value) + start;
    }

    public static float easeOutBounce(float start, float end, float value)
    {
        var c = end - start;
        if (value < 1 / 2.75f) return c * (7.5625f * value * value) + start;
        if (value < 2 / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return c * (7.5625f * value * value + 0.75f) + start;
        }
        if (value < 2.5 / 2.75)
        {
            value -= 2.25f / 2.75f;
            return c * (7.5625f * value * value + 0.9375f) + start;
        }
        value -= 2.625f / 2.75f;
        return c * (7.5625f * value * value + 0.984375f) + start;
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        var c = end - start;
        if (value < 0.5f) return easeInBounce(0, c, value * 2) * 0.5f + start;
        return easeOutBounce(0, c, value * 2 - 1f) * 0.5f + c * 0.5f + start;
    }

    public static float easeInBack(float start, float end, float value)
    {
        const float s = 1.70158f;
        return (end - start) * value * value * ((s + 1) * value - s) + start;
    }

    public static float easeOutBack(float start, float end, float value)
    {
        const float s = 1.70158f;
        value--;
        return (end - start) * (value * value * ((s + 1) * value + s) + 1) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        var s = 1.70158f * 1.525f;
        var c = end - start;
        value *= 2;
        if (value < 1) return c / 2 * (value * value * ((s + 1) * value - s)) + start;
        value -= 2;
        return c / 2 * (value * value * ((s + 1) * value + s) + 2) + start;
    }

    public static float punch(float amplitude, float value)
    {
        if (value == 0 || value == 1) return 0;
        const float period = 0.3f;
        return amplitude * MathF.Pow(2, -10 * value) * MathF.Sin(value * (2 * MathF.PI) / period);
    }

    public static float easeInElastic(float start, float end, float value)
    {
        var c = end - start;
        const float d = 1f;
        const float p = d * 0.3f;
        if (value == 0) return start;
        if (value == 1) return start + c;
        var a = c;
        var s = p / 4;
        value--;
        return -(a * MathF.Pow(2, 10 * value) * MathF.Sin((value * d - s) * (2 * MathF.PI) / p)) + start;
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        var c = end - start;
        const float d = 1f;
        const float p = d * 0.3f;
        if (value == 0) return start;
        if (value == 1) return start + c;
        var a = c;
        var s = p / 4;
        return a * MathF.Pow(2, -10 * value) * MathF.Sin((value * d - s) * (2 * MathF.PI) / p) + c + start;
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        var c = end - start;
        const float d = 1f;
        const float p = d * 0.3f;
        if (value == 0) return start;
        value *= 2;
        if (value == 2) return start + c;
        var a = c;
        var s = p / 4;
        if (value < 1)
        {
            value--;
            return -0.5f * (a * MathF.Pow(2, 10 * value) * MathF.Sin((value * d - s) * (2 * MathF.PI) / p)) + start;
        }
        value--;
        return a * MathF.Pow(2, -10 * value) * MathF.Sin((value * d - s) * (2 * MathF.PI) / p) * 0.5f + c + start;
    }
}
