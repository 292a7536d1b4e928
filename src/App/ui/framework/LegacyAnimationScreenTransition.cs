using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// Plays a clip on the screen's <see cref="Animator"/>, forwards from its start or backwards from its end, and completes
/// after the clip's length of scaled time. A run still going when a new one starts is finished first (its completion
/// called, its wait stopped).
/// </summary>
public sealed class LegacyAnimationScreenTransition : ATransitionComponent
{
    private Action? _callback;
    private Coroutine? _routine;
    private Animator? _animator;

    public AnimationClip? Clip { get; set; }

    public bool PlayReverse { get; set; }

    public override void Animate(RectTransform target, Action callWhenFinished)
    {
        if (_callback != null)
        {
            var previous = _callback;
            StopRun();
            previous();
        }
        var animator = target.GetComponent<Animator>();
        if (animator == null)
        {
            Logger.LogEngineError("[LegacyAnimationScreenTransition] No Animation component in " + target.GameObject.Name);
            callWhenFinished();
            return;
        }
        if (Clip == null)
        {
            Logger.LogEngineError("[LegacyAnimationScreenTransition] No clip set on " + GameObject.Name + "; the transition completes at once.");
            callWhenFinished();
            return;
        }
        if (!animator.HasClip(Clip.Name)) animator.AddClip(Clip);
        animator.Play(Clip.Name, PlayReverse);
        _animator = animator;
        _callback = callWhenFinished;
        _routine = StartCoroutine(FinishAfter(Clip.Length));
    }

    public override void Cancel()
    {
        if (_callback == null) return;
        _animator?.Stop();
        StopRun();
    }

    private IEnumerator FinishAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        var callback = _callback;
        _routine = null;
        _callback = null;
        _animator = null;
        callback?.Invoke();
    }

    private void StopRun()
    {
        if (_routine != null) StopCoroutine(_routine);
        _routine = null;
        _callback = null;
        _animator = null;
    }
}
