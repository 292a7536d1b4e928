/*
 * Builds ready-made tweens for UI components by handing Tweens a getter and setter closed over the
 * component, then setting that component as target. The call itself moves nothing: the tween is
 * registered with TweenEngine, and its getter is read only when it begins to move after any delay,
 * so the start is the value at that moment. Settings such as SetDelay or SetRelative can therefore
 * still be chained onto the result.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Platform.Tween;

/// <summary>Tweens of UI properties; each has the tweened component as its target, so <see cref="Tweens.Kill"/> on it stops them.</summary>
public static class UiTweens
{
    /// <summary>
    /// Writes both axes on each update, so it overrides a single-axis position tween ticked earlier
    /// in the same frame. Snapping rounds the written value, not the end setting.
    /// </summary>
    public static Tween TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt).SetSnapping(snapping);

    /// <summary>
    /// The setter reads the position again at each write and replaces X alone, so a Y tween or
    /// other code can move the other axis meanwhile.
    /// </summary>
    public static Tween TweenAnchoredPositionX(this RectTransform rt, float x, float duration, bool snapping = false) =>
        Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, x, duration).SetTarget(rt).SetSnapping(snapping);

    /// <summary>
    /// Counterpart of the X version; running both gives each axis its own duration and ease.
    /// </summary>
    public static Tween TweenAnchoredPositionY(this RectTransform rt, float y, float duration, bool snapping = false) =>
        Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, y, duration).SetTarget(rt).SetSnapping(snapping);

    /// <summary>All three scale axes to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this RectTransform rt, float end, float duration) => rt.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// The end is absolute unless SetRelative is chained, which adds rather than multiplies: from
    /// scale 1, a relative end of 0.5 gives 1.5.
    /// </summary>
    public static Tween TweenScale(this RectTransform rt, Vector3 end, float duration) =>
        Tweens.To(() => rt.LocalScale, v => rt.LocalScale = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Keeps the current Y and Z by copying the scale at write time, so it can run beside
    /// TweenScaleY.
    /// </summary>
    public static Tween TweenScaleX(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.LocalScale.X, v => rt.LocalScale = rt.LocalScale with { X = v }, end, duration).SetTarget(rt);

    public static Tween TweenScaleY(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.LocalScale.Y, v => rt.LocalScale = rt.LocalScale with { Y = v }, end, duration).SetTarget(rt);

    /// <summary>Z rotation to <paramref name="endDegrees"/>; with <c>SetRelative()</c> it turns by that many degrees.</summary>
    public static Tween TweenRotateZ(this RectTransform rt, float endDegrees, float duration) =>
        Tweens.To(() => rt.RotationZ, v => rt.RotationZ = v, endDegrees, duration).SetTarget(rt);

    /// <summary>A scale punch (grows by <paramref name="punch"/> and springs back).</summary>
    public static Tween TweenPunchScale(this RectTransform rt, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => rt.LocalScale, v => rt.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(rt);

    /// <summary>
    /// The punch works on Vector3, so the position is widened with a zero Z and the setter drops Z
    /// again.
    /// </summary>
    public static Tween TweenPunchPosition(this RectTransform rt, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => new Vector3(rt.AnchoredPosition, 0), v => rt.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(punch, 0), duration, vibrato, elasticity).SetTarget(rt);

    /// <summary>
    /// The interpolation does not clamp, so an ease that overshoots hands the setter values beyond
    /// the end.
    /// </summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);

    /// <summary>
    /// Takes Tweens.DefaultEase as it is at creation; a steady fill needs SetEase with Ease.Linear.
    /// </summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    /// <summary>
    /// Writes alpha along with the other channels, so it competes with a TweenFade on the same
    /// graphic; the one ticked later in the frame wins.
    /// </summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        Tweens.To(() => graphic.Color, v => graphic.Color = v, end, duration).SetTarget(graphic);

    /// <summary>The graphic colour's alpha alone.</summary>
    public static Tween TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.To(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, endAlpha, duration).SetTarget(graphic);

    /// <summary>Reveals <paramref name="endText"/> with random characters of <paramref name="scrambleChars"/> in the places not revealed yet.</summary>
    public static Tween TweenScrambleText(this Label label, string endText, float duration, string scrambleChars, Random? random = null) =>
        Tweens.ScrambleText(v => label.Text = v, endText, duration, scrambleChars, random).SetTarget(label);
}
