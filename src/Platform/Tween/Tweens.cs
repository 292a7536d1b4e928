using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Tween;

/// <summary>
/// Makes and controls tweens. Value tweens read their start value through the getter when they begin to move and
/// write through the setter each frame; they use <see cref="DefaultEase"/> unless told otherwise, sequences are linear.
/// Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of new value tweens.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Make(new ValueTween<float>(getter, setter, end, duration, FloatMath.Instance));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Make(new ValueTween<Vector2>(getter, setter, end, duration, Vector2Math.Instance));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Make(new ValueTween<Vector3>(getter, setter, end, duration, Vector3Math.Instance));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Make(new ValueTween<Color>(getter, setter, end, duration, ColorMath.Instance));

    /// <summary>A punch of a vector value: out by up to <paramref name="punch"/> and back to the start, swinging <paramref name="vibrato"/> half-times.</summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Make(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>Reveals <paramref name="endText"/> from the left over the duration; unrevealed places show random characters of <paramref name="scrambleChars"/>.</summary>
    public static Tween ScrambleText(Action<string> setter, string endText, float duration, string scrambleChars, Random? random = null)
    {
        var t = TweenEngine.Add(new ScrambleTextTween(setter, endText, duration, scrambleChars, random));
        t.EaseType = Ease.Linear;
        return t;
    }

    /// <summary>A tween that only waits, then runs <paramref name="callback"/> as its completion.</summary>
    public static Tween Delay(float seconds, Action? callback = null)
    {
        var t = TweenEngine.Add(new ValueTween<float>(static () => 0f, static _ => { }, 0f, seconds, FloatMath.Instance));
        if (callback != null) t.CompleteAction += callback;
        return t;
    }

    /// <summary>An empty sequence, playing from the tween stage of the frame it was made in.</summary>
    public static Sequence Sequence() => TweenEngine.Add(new Sequence());

    private static Tween Make(Tween t)
    {
        t.EaseType = DefaultEase;
        return TweenEngine.Add(t);
    }

    /// <summary>Kills every live tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in TweenEngine.Tweens.ToArray())
        {
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes (and so kills) every live tween of the target; returns how many.</summary>
    public static int Complete(object target) => Kill(target, complete: true);

    public static void KillAll(bool complete = false)
    {
        foreach (var t in TweenEngine.Tweens.ToArray()) t.Kill(complete);
    }

    /// <summary>Whether a live tween has this target.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in TweenEngine.Tweens)
            if (t.IsActive && Equals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Number of live top-level tweens and sequences.</summary>
    public static int ActiveCount => TweenEngine.Count;
}
