using System.Numerics;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// Slides the screen in from (or out to) one side by its own width or height, snapping to whole units, optionally
/// fading its canvas group. Stops any tween still running on the screen first. The slide moves with <see cref="Ease"/>
/// on unscaled time, the fade on scaled time. At the end: the completion, then the anchored position it had before the
/// run, then alpha 1 when the run faded.
/// </summary>
public sealed class SlideScreenTransition : ATransitionComponent
{
    private readonly Action _onMoveComplete;
    private RectTransform? _target;
    private Tween? _move;
    private Tween? _fade;
    private CanvasGroup? _group;
    private Vector2 _positionBefore;
    private Action? _callWhenFinished;

    public SlideScreenTransition() => _onMoveComplete = OnMoveComplete;

    public Position Origin { get; set; } = Position.Left;

    /// <summary>Hides (slides out to <see cref="Origin"/>) instead of showing (slides in from it).</summary>
    public bool IsOutAnimation { get; set; }

    public float Duration { get; set; } = 0.5f;

    public bool DoFade { get; set; }

    /// <summary>The fade lasts <see cref="Duration"/> times this.</summary>
    public float FadeDurationPercent { get; set; } = 0.5f;

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Where the side lies relative to the rest position, for a rectangle of the given size.</summary>
    public static Vector2 OffsetFor(Position origin, Vector2 size) => origin switch
    {
        Position.Left => new Vector2(-size.X, 0f),
        Position.Right => new Vector2(size.X, 0f),
        Position.Top => new Vector2(0f, size.Y),
        Position.Bottom => new Vector2(0f, -size.Y),
        _ => Vector2.Zero,
    };

    public override void Animate(RectTransform target, Action callWhenFinished)
    {
        Tweens.Kill(target);
        _target = target;
        _callWhenFinished = callWhenFinished;
        _positionBefore = target.AnchoredPosition;
        _group = null;
        _fade = null;
        var offset = OffsetFor(Origin, target.Size);
        if (DoFade)
        {
            _group = target.GameObject.GetOrAddComponent<CanvasGroup>();
            _fade = _group.TweenAlpha(IsOutAnimation ? 0f : 1f, Duration * FadeDurationPercent);
        }
        target.AnchoredPosition = IsOutAnimation ? Vector2.Zero : offset;
        _move = target.TweenAnchoredPosition(IsOutAnimation ? offset : Vector2.Zero, Duration, snapping: true)
            .SetEase(Ease)
            .SetUnscaledTime()
            .OnComplete(_onMoveComplete);
    }

    public override void Cancel()
    {
        if (_move is not { IsActive: true } move || _target == null) return;
        var target = _target;
        var group = _group;
        Clear();
        move.Kill();
        _fade?.Kill();
        _fade = null;
        Restore(target, group);
    }

    private void OnMoveComplete()
    {
        var target = _target;
        var group = _group;
        var callback = _callWhenFinished;
        Clear();
        callback?.Invoke();
        if (target != null) Restore(target, group);
    }

    private void Restore(RectTransform target, CanvasGroup? group)
    {
        target.AnchoredPosition = _positionBefore;
        if (group != null) group.Alpha = 1f;
    }

    private void Clear()
    {
        _target = null;
        _move = null;
        _group = null;
        _callWhenFinished = null;
    }
}
