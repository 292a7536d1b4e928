namespace TenvoraZuvo.Platform.Tween;

/// <summary>Fluent settings of a tween; set them right after making it, before it starts to move.</summary>
public static class TweenSettings
{
    /// <param name="overshoot">Back curves: the overshoot; elastic curves: the amplitude.</param>
    public static T SetEase<T>(this T t, Ease ease, float overshoot = EaseFunctions.DefaultOvershoot, float period = EaseFunctions.DefaultPeriod) where T : Tween
    {
        t.EaseType = ease;
        t.Overshoot = overshoot;
        t.Period = period;
        return t;
    }

    /// <summary>Number of loops (-1 without end) and how each next loop starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopMode = type;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.DelaySeconds = Math.Max(0, seconds);
        return t;
    }

    /// <summary>The end value counts from the start value (end = start + given end).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.IsRelative = relative;
        return t;
    }

    /// <summary>Runs on frame time that ignores the engine's time scale.</summary>
    public static T SetUnscaledTime<T>(this T t, bool unscaled = true) where T : Tween
    {
        t.UnscaledTime = unscaled;
        return t;
    }

    /// <summary>Rounds the values to whole units.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tween
    {
        t.Snap = snapping;
        return t;
    }

    /// <summary>The object the tween belongs to, for <see cref="Tweens.Kill"/>; a destroyed engine object kills the tween.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.TargetObject = target;
        return t;
    }

    /// <summary>Runs when the tween begins to move (after its delay).</summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween
    {
        t.StartAction += action;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action action) where T : Tween
    {
        t.UpdateAction += action;
        return t;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween
    {
        t.StepCompleteAction += action;
        return t;
    }

    /// <summary>Runs when the tween reaches its end or is killed with completion; never when killed without.</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween
    {
        t.CompleteAction += action;
        return t;
    }

    /// <summary>Runs once when the tween is killed, after completing or not.</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween
    {
        t.KillAction += action;
        return t;
    }
}
