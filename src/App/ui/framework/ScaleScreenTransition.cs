using System.Numerics;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// Grows the screen from a thin line (first across, then up) or shrinks it to nothing, optionally fading its canvas
/// group. Stops any tween still running on the screen first. The scale moves with <see cref="Ease"/> on unscaled time,
/// the fade on scaled time. At the end: the completion, then scale (1, 1, 1), then alpha 1 when the screen has a canvas group.
/// </summary>
public sealed class ScaleScreenTransition : ATransitionComponent
{
    private readonly Action _onMoveComplete;
    private RectTransform? _target;
    private Tween? _move;
    private Tween? _fade;
    private Action? _callWhenFinished;

    public ScaleScreenTransition() => _onMoveComplete = OnMoveComplete;

    /// <summary>Hides (shrinks) instead of showing (grows).</summary>
    public bool IsOutAnimation { get; set; }

    public float Duration { get; set; } = 0.5f;

    public bool DoFade { get; set; }

    /// <summary>The fade lasts <see cref="Duration"/> times this.</summary>
    public float FadeDurationPercent { get; set; } = 0.5f;

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>
    /// Showing grows the width over <see cref="Duration"/> times this, then the height over <see cref="Duration"/> minus
    /// this (in seconds, as the screens' timings were tuned with it).
    /// </summary>
    public float XYSplit { get; set; } = 0.25f;

    public override void Animate(RectTransform target, Action callWhenFinished)
    {
        Tweens.Kill(target);
        _target = target;
        _callWhenFinished = callWhenFinished;
        _fade = null;
        if (DoFade)
        {
            var group = target.GameObject.GetOrAddComponent<CanvasGroup>();
            _fade = group.TweenAlpha(IsOutAnimation ? 0f : 1f, Duration * FadeDurationPercent);
        }
        if (IsOutAnimation)
        {
            _move = target.TweenScale(0f, Duration).SetEase(Ease).SetUnscaledTime().OnComplete(_onMoveComplete);
            return;
        }
        target.LocalScale = new Vector3(0f, 0.02f, 0f);
        _move = Tweens.Sequence()
            .Append(target.TweenScaleX(1f, Duration * XYSplit).SetEase(Ease))
            .Append(target.TweenScaleY(1f, Duration - XYSplit).SetEase(Ease))
            .SetTarget(target)
            .SetUnscaledTime()
            .OnComplete(_onMoveComplete);
    }

    public override void Cancel()
    {
        if (_move is not { IsActive: true } move || _target == null) return;
        var target = _target;
        Clear();
        move.Kill();
        _fade?.Kill();
        _fade = null;
        Restore(target);
    }

    private void OnMoveComplete()
    {
        var target = _target;
        var callback = _callWhenFinished;
        Clear();
        callback?.Invoke();
        if (target != null) Restore(target);
    }

    private void Clear()
    {
        _target = null;
        _move = null;
        _callWhenFinished = null;
    }

    private static void Restore(RectTransform target)
    {
        target.LocalScale = Vector3.One;
        var group = target.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 1f;
    }
}
