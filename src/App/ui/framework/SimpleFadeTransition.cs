using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// Fades the screen's canvas group (added when missing) from 0 to 1, or from 1 to 0 with <see cref="FadeOut"/>, linearly
/// over <see cref="FadeDuration"/> of scaled frame time, stepped by its own per-frame hook. At the end the alpha is set
/// to 1 (also after a fade out: the screen is deactivated by then), then the completion runs. A fade still running when
/// a new one starts is finished first (its end alpha set, its completion called).
/// </summary>
public sealed class SimpleFadeTransition : ATransitionComponent
{
    private CanvasGroup? _group;
    private Action? _callback;
    private float _remaining;
    private float _start;
    private float _end;
    private bool _running;

    public float FadeDuration { get; set; } = 0.5f;

    public bool FadeOut { get; set; }

    /// <summary>Whether a fade runs.</summary>
    public bool IsFading => _running;

    public override void Animate(RectTransform target, Action callWhenFinished)
    {
        if (_running)
        {
            var previous = _callback;
            _running = false;
            _callback = null;
            if (_group != null) _group.Alpha = _end;
            previous?.Invoke();
        }
        _group = target.GameObject.GetOrAddComponent<CanvasGroup>();
        _start = FadeOut ? 1f : 0f;
        _end = FadeOut ? 0f : 1f;
        _group.Alpha = _start;
        _remaining = FadeDuration;
        _callback = callWhenFinished;
        _running = true;
    }

    public override void Cancel()
    {
        if (!_running) return;
        _running = false;
        _callback = null;
        if (_group != null) _group.Alpha = 1f;
    }

    protected override void Update()
    {
        if (!_running || _group == null) return;
        _remaining -= Time.DeltaTime;
        if (_remaining <= 0f)
        {
            _group.Alpha = 1f;
            var callback = _callback;
            _running = false;
            _callback = null;
            callback?.Invoke();
            return;
        }
        _group.Alpha = _end + (_start - _end) * (_remaining / FadeDuration);
    }
}
